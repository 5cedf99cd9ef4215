/*
 * Builds a scene from sample data for judging the look of the UI toolkit. Build creates all the
 * pages up front, each from its own method that returns the page's root object, and keeps the
 * roots in an array. Showing a page means making one root active and the others inactive, first by
 * the requested page number and later by the tab buttons. Pieces that must appear in use, such as
 * a selected field or an open drop-down, get a FocusOnStart action that runs when the page starts.
 * Texts, amounts and states are fixed here, so nothing reads real data.
 */
using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.UiGallery;

/// <summary>The gallery's one scene: a page of toolkit pieces and tabs to switch pages.</summary>
public static class GalleryScene
{
    /// <summary>
    /// The caller registers and loads the scene under this name.
    /// </summary>
    public const string NAME = "Gallery";
    /// <summary>
    /// Sizes the page array, the tab strip and the wrap of the page number, so it must equal the
    /// number of roots assigned in Build. A smaller value makes an assignment run past the array; a
    /// larger one leaves a null entry that SetActive fails on.
    /// </summary>
    public const int PAGES = 7;

    /// <summary>
    /// The page number is zero-based and must not be negative, because a negative remainder matches
    /// no index and would leave all pages hidden. Larger numbers wrap: 7 gives 7 % 7 = 0, the first
    /// page, but Controls also sees the raw 7 and opens its drop-down.
    /// </summary>
    public static void Build(SceneBuilder scene, int page)
    {
        var camera = scene.CreateObject("Camera");
        camera.AddComponent<Zimbrel.Engine.Rendering.Camera>(c =>
        {
            c.ClearColor = Theme.Backdrop;
            c.ClearSolidColor = true;
        });
        var canvas = Widgets.Canvas(scene.Runtime);
        var pages = new GameObject[PAGES];
        pages[0] = Controls(canvas, page);
        pages[1] = PanelPage(canvas);
        pages[2] = Dialogs(canvas);
        pages[3] = Overlays(canvas);
        pages[4] = HubPage(canvas);
        pages[5] = WalletPage(canvas);
        pages[6] = HelpPage(canvas);
        // Tabs and toasts live on a canvas of their own, outside the page roots, so switching
        // pages does not hide them.
        var top = Widgets.Canvas(scene.Runtime, "Top", 10);
        var toasts = Widgets.Toaster(top);
        var tabs = scene.CreateObject("Tabs", top);
        tabs.AddComponent<UiRect>().At(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(720f, 100f));
        for (var i = 0; i < PAGES; i++)
        {
            // The click handler needs its own copy. A for loop has one shared variable, which is 7
            // once the loop ends, so handlers using it would match no page and announce page 8.
            var index = i;
            // Offsets are centred around the middle tab: with 7 tabs, i = 0 gives (0 - 3) * 100 =
            // -300 and i = 6 gives 300. Tabs 88 wide at steps of 100 leave gaps of 12 and span 688
            // of the strip's 720.
            var tab = Widgets.Button(tabs, "Tab" + i, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), ButtonKind.Secondary)
                .At(new Vector2(0.5f, 0.5f), new Vector2((i - (PAGES - 1) / 2f) * 100f, 0f), new Vector2(88f, 72f));
            tab.OnClick.AddListener(() =>
            {
                for (var j = 0; j < PAGES; j++)
                {
                    pages[j].SetActive(j == index);
                }

                toasts.Show($"Page {index + 1}");
            });
        }

        // Runs after all roots exist, since the page methods return their roots still active. A
        // request of 9, for instance, gives 9 % 7 = 2 and leaves the Dialogs root on.
        for (var i = 0; i < PAGES; i++)
        {
            pages[i].SetActive(i == page % PAGES);
        }

        // Index 3 is the Overlays page, which gets a toast at once so that a picture of it
        // includes one without a click.
        if (page % PAGES == 3)
        {
            toasts.Show("Coins added to your wallet");
        }
    }

    /// <summary>
    /// Takes the unwrapped page number, because the closed and open drop-down variants share this
    /// page and differ in that number alone.
    /// </summary>
    private static GameObject Controls(GameObject canvas, int page)
    {
        var root = Widgets.Backdrop(canvas, "Controls").GameObject;
        Widgets.Text(root, "Heading", "Zimbrel UI", Theme.TitleSize, Theme.InkOnDark, bold: true).AtTop(60f, new Vector2(640f, 70f));
        var card = Widgets.Card(root, "Card").AtTop(160f, new Vector2(660f, 960f));
        var c = card.GameObject;
        Widgets.Text(c, "Caption", "Buttons", Theme.CaptionSize, Theme.InkMuted, bold: true, align: TextAlign.MiddleLeft).AtTop(36f, new Vector2(580f, 40f));
        Widgets.Button(c, "Primary", "Withdraw").At(new Vector2(0.5f, 0f), new Vector2(-150f, 138f), new Vector2(280f, Theme.ButtonHeight));
        Widgets.Button(c, "Accent", "Play", ButtonKind.Accent, Icon.Play).At(new Vector2(0.5f, 0f), new Vector2(150f, 138f), new Vector2(280f, Theme.ButtonHeight));
        Widgets.Button(c, "Secondary", "Cancel", ButtonKind.Secondary).At(new Vector2(0.5f, 0f), new Vector2(-150f, 254f), new Vector2(280f, Theme.ButtonHeight));
        var disabled = Widgets.Button(c, "Disabled", "Disabled").At(new Vector2(0.5f, 0f), new Vector2(150f, 254f), new Vector2(280f, Theme.ButtonHeight));
        disabled.Interactable = false;

        var icons = new[] { Icon.Back, Icon.Close, Icon.Check, Icon.Coin, Icon.Speaker, Icon.SpeakerMuted, Icon.Bell, Icon.Wallet, Icon.Gift, Icon.Help, Icon.Share, Icon.User, Icon.Trophy, Icon.Star, Icon.Info, Icon.Warning, Icon.History, Icon.Copy };
        for (var i = 0; i < icons.Length; i++)
        {
            // Lays the 18 icons out in rows of 9. The column is the remainder, centred on column
            // 4, and the row comes from integer division: i = 10 gives x = (1 - 4) * 66 = -198 and
            // y = 350 + 1 * 70 = 420.
            var x = (i % 9 - 4f) * 66f;
            var y = 350f + i / 9 * 70f;
            var holder = Widgets.Icon(c, icons[i].ToString(), icons[i], Theme.Primary, 52f).At(new Vector2(0.5f, 0f), new Vector2(x, y), new Vector2(52f, 52f));
            if (icons[i] == Icon.Bell)
            {
                // The badge is parented to the bell icon, and its number is written to the label
                // on its first child.
                var badge = Widgets.Badge(holder.GameObject);
                badge.SetActive(true);
                badge.GetChild(0).GetComponent<Label>()!.Text = "3";
            }
        }

        Widgets.Text(c, "Fields", "Fields", Theme.CaptionSize, Theme.InkMuted, bold: true, align: TextAlign.MiddleLeft).AtTop(470f, new Vector2(580f, 40f));
        var email = Widgets.TextField(c, "Email", "E-mail address", TextContentType.EmailAddress).AtTop(520f, new Vector2(580f, Theme.FieldHeight));
        email.SetTextWithoutNotify("player@example.com");
        // Selecting waits for the page to start. The offsets belong to the sample address: 7 is
        // the first letter of "example" and 14 the dot after it, so a different address needs
        // different numbers.
        email.GameObject.AddComponent<FocusOnStart>(f => f.Action = () =>
        {
            email.Runtime.Ui.Selected = email;
            email.Select(7, 14);
        });
        Widgets.TextField(c, "Mobile", "Mobile number", TextContentType.IntegerNumber).AtTop(630f, new Vector2(580f, Theme.FieldHeight));
        var plans = Widgets.Dropdown(c, "Plans").AtTop(740f, new Vector2(580f, Theme.FieldHeight));
        plans.AddOptions(["1000 coins", "2500 coins", "5000 coins"]);
        // Compares with the raw number, not the remainder: page 0 shows the list closed, page 7
        // shows the same page with it open.
        if (page == PAGES)
        {
            plans.SetValueWithoutNotify(1);
            plans.GameObject.AddComponent<FocusOnStart>(f => f.Action = plans.Show);
        }
        Widgets.Button(c, "Submit", "Send", ButtonKind.Primary, Icon.Check).AtTop(850f, new Vector2(580f, Theme.ButtonHeight));
        return root;
    }

    private static GameObject PanelPage(GameObject canvas)
    {
        var panel = Widgets.Panel(canvas, "History", "Withdrawal history");
        var list = Widgets.ScrollList(panel.Root, "List");
        // The last inset, 240, keeps the list above the pager, which sits 130 from the bottom,
        // which in turn clears the 100 units taken by the tab strip.
        list.Frame.GetComponent<UiRect>()!.FillBody().Fill(Theme.SpaceM, Theme.HeaderHeight + Theme.SpaceM, Theme.SpaceM, 240f);
        var pager = Widgets.Pager(panel.Root);
        pager.Rect.AtBottom(130f, new Vector2(620f, Theme.ButtonHeight));
        pager.Page.Text = "Page 1 of 3";
        // First and Previous are disabled to agree with the fixed text, which says page 1 of 3.
        pager.First.Interactable = false;
        pager.Previous.Interactable = false;
        var template = RowTemplate(canvas);
        // Makes 25 sample rows of 100 to 2500 coins, with days 02 to 26. Multiples of 3 are
        // pending, so rows 3, 6 and so on up to 24 show the second status and colour.
        var rows = Enumerable.Range(1, 25).Select(i => (Amount: 100 * i, When: $"2026-12-{(i % 28) + 1:00}", Done: i % 3 != 0));
        // Children are found by position, so 0, 1 and 2 must stay in the order RowTemplate creates
        // them: amount, date, status.
        RowList.Fill(list.Rows, template, rows, (row, r) =>
        {
            row.GetChild(0).GetComponent<Label>()!.Text = $"{r.Amount} coins";
            row.GetChild(1).GetComponent<Label>()!.Text = r.When;
            var status = row.GetChild(2).GetComponent<Label>()!;
            status.Text = r.Done ? "Paid" : "Pending";
            status.Color = r.Done ? Theme.Success : Theme.Accent;
        });
        return panel.Root;
    }

    /// <summary>
    /// Builds the pattern row handed to RowList.Fill. It hangs on the canvas rather than on the
    /// page root, so hiding the page would not hide it; it is made inactive itself to stay out of
    /// the picture.
    /// </summary>
    private static GameObject RowTemplate(GameObject canvas)
    {
        var row = Widgets.Card(canvas, "Row").Row(0f, Theme.RowHeight);
        row.Shadow = Theme.ShadowColor with { A = 0.12f };
        row.ShadowOffset = new Vector2(0f, 3f);
        row.ShadowSoftness = 8f;
        row.CornerRadius = Theme.RadiusM;
        var o = row.GameObject;
        Widgets.Text(o, "Amount", "", Theme.BodySize, bold: true, align: TextAlign.MiddleLeft).Fill(Theme.SpaceM, 14f, 200f, 50f);
        Widgets.Text(o, "Date", "", Theme.CaptionSize, Theme.InkMuted, align: TextAlign.MiddleLeft).Fill(Theme.SpaceM, 58f, 200f, 10f);
        Widgets.Text(o, "Status", "", Theme.LabelSize, bold: true, align: TextAlign.MiddleRight).Fill(300f, 0f, Theme.SpaceM, 0f);
        o.SetActive(false);
        return o;
    }

    private static GameObject Dialogs(GameObject canvas)
    {
        var root = Widgets.Backdrop(canvas, "Dialogs").GameObject;
        var error = Widgets.ErrorDialog(root);
        error.Message.Text = "Cannot connect to destination host";
        // The dialog is a child of the page root, so although it is shown during the build, it
        // appears and disappears with its page.
        error.Show();
        return root;
    }

    private static GameObject Overlays(GameObject canvas)
    {
        var root = Widgets.Backdrop(canvas, "Overlays").GameObject;
        var exit = Widgets.ConfirmDialog(root, "DialogExit", "Leaving already?", "Your coins are safe. Come back soon!", "Quit", "Stay");
        exit.Show();
        var loader = Widgets.Loader(root);
        // The loader is built but switched off, leaving the confirm dialog as what this page
        // shows.
        loader.SetActive(false);
        return root;
    }

    private static GameObject HubPage(GameObject canvas)
    {
        var root = Widgets.Backdrop(canvas, "Hub").GameObject;
        // The x offset is a margin of 24 plus half the pill's width of 300, which puts its left
        // edge 24 from the screen's edge. Change the 150 along with the width.
        Widgets.StatPill(root, "Coins", Icon.Coin, "12450").At(new Vector2(0f, 0f), new Vector2(24f + 150f, 70f), new Vector2(300f, 76f));
        var bell = Widgets.IconButton(root, "Bell", Icon.Bell).At(new Vector2(1f, 0f), new Vector2(-150f, 70f), new Vector2(84f, 84f));
        var badge = Widgets.Badge(bell.GameObject);
        badge.SetActive(true);
        badge.GetChild(0).GetComponent<Label>()!.Text = Widgets.BadgeText(4);
        bell.GameObject.AddComponent<Swing>().Play();
        Widgets.IconButton(root, "Sound", Icon.Speaker).At(new Vector2(1f, 0f), new Vector2(-58f, 70f), new Vector2(84f, 84f));
        Widgets.Text(root, "Title", "ZIMBREL", Theme.DisplaySize * 1.3f, Theme.InkOnDark, bold: true).AtTop(190f, new Vector2(680f, 120f));
        Widgets.Text(root, "Best", "High Score : 42", Theme.HeadingSize, Theme.InkOnDarkMuted, bold: true).AtTop(310f, new Vector2(600f, 56f));
        // A radius of 60 is half the button's height of 120, which makes the ends full half
        // circles.
        Widgets.Button(root, "Play", "PLAY", ButtonKind.Accent, Icon.Play).AtBottom(300f, new Vector2(440f, 120f)).GetComponent<UiImage>()!.CornerRadius = 60f;
        var tiles = new (string, Icon)[] { ("Wallet", Icon.Wallet), ("Offers", Icon.Gift), ("Rewards", Icon.Trophy), ("Profile", Icon.User), ("Help", Icon.Help) };
        for (var i = 0; i < tiles.Length; i++)
        {
            // The 2 is the middle index of five tiles, giving offsets from -276 to 276. Adding or
            // removing a tile needs a new middle value to keep the row centred; tiles 126 wide at
            // steps of 138 leave gaps of 12.
            Widgets.Tile(root, tiles[i].Item1, tiles[i].Item1, tiles[i].Item2).At(new Vector2(0.5f, 1f), new Vector2((i - 2f) * 138f, -190f), new Vector2(126f, 132f));
        }

        return root;
    }

    private static GameObject WalletPage(GameObject canvas)
    {
        var panel = Widgets.Panel(canvas, "Wallet", "Wallet");
        var tabs = Widgets.Tabs(panel.Root, "Tabs", "Withdraw", "History").AtTop(Theme.HeaderHeight + Theme.SpaceM, new Vector2(620f, Theme.ButtonHeight));
        // Both cards fill the same area, so one has to be inactive; the withdraw card starts
        // visible. Here page is that card, not a page number.
        var page = Widgets.Card(panel.Root, "WithdrawPage").Fill(Theme.SpaceM, Theme.HeaderHeight + 150f, Theme.SpaceM, 200f).GameObject;
        var history = Widgets.Card(panel.Root, "HistoryPage").Fill(Theme.SpaceM, Theme.HeaderHeight + 150f, Theme.SpaceM, 200f).GameObject;
        history.SetActive(false);
        tabs.Pages = [page, history];
        for (var i = 0; i < 2; i++)
        {
            // Copied for the handler, as the loop variable ends at 2 and would hide both cards.
            // Child 0 must be the Withdraw button and child 1 the History button, matching the
            // order of the captions.
            var shown = i;
            tabs.GameObject.GetChild(i).GetComponent<Button>()!.OnClick.AddListener(() =>
            {
                page.SetActive(shown == 0);
                history.SetActive(shown == 1);
            });
        }
        var plans = Widgets.Dropdown(page, "Plans").AtTop(200f, new Vector2(580f, Theme.FieldHeight));
        plans.AddOptions(["1000 coins", "2500 coins"]);
        Widgets.TextField(page, "Kyc", "Mobile number", TextContentType.IntegerNumber).AtTop(310f, new Vector2(580f, Theme.FieldHeight));
        Widgets.Button(page, "Withdraw", "Withdraw").AtTop(560f, new Vector2(580f, Theme.ButtonHeight));
        // Info and Selector are bare rectangles that group their children, whose offsets are
        // therefore relative to the group: the message at 54 with height 44 ends at 98, inside the
        // 110 given to Info.
        var info = Element(page, "Info").AtTop(430f, new Vector2(580f, 110f)).GameObject;
        Widgets.Text(info, "Balance", "Balance : 12450 coins", Theme.BodySize, bold: true).AtTop(0f, new Vector2(580f, 50f));
        Widgets.Text(info, "Message", "Enter your 10 digit mobile number", Theme.CaptionSize, Theme.Danger).AtTop(54f, new Vector2(580f, 44f));
        var selector = Element(page, "Selector").AtTop(40f, new Vector2(580f, 120f)).GameObject;
        Option(selector, "Paytm", Icons.Get(Icon.RadioOn)).At(new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(270f, 100f));
        Widgets.Text(selector, "Or", "", Theme.CaptionSize);
        Option(selector, "PayPal", Icons.Get(Icon.RadioOff)).At(new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(270f, 100f));
        return panel.Root;
    }

    private static GameObject HelpPage(GameObject canvas)
    {
        var panel = Widgets.Panel(canvas, "HelpPanel", "Help");
        var card = Widgets.Card(panel.Root, "SendQueryPanel").Fill(Theme.SpaceM, Theme.HeaderHeight + Theme.SpaceM, Theme.SpaceM, 400f).GameObject;
        Widgets.Text(card, "Intro", "Ask us anything about your coins or withdrawals.", Theme.BodySize, Theme.InkMuted).AtTop(Theme.SpaceL, new Vector2(580f, 90f));
        var query = Widgets.TextArea(card, "txtQuery", "Write your query...").AtTop(140f, new Vector2(580f, 260f));
        query.Text = "My withdrawal of 2500 coins to PayPal is still pending.\nCould you check it?";
        // Selects the text area at page start, so the picture shows it in its focused look.
        query.GameObject.AddComponent<FocusOnStart>(f => f.Action = () => query.Runtime.Ui.Selected = query);
        var send = Widgets.Button(card, "Send", "Send", ButtonKind.Primary, Icon.Check).AtTop(430f, new Vector2(580f, Theme.ButtonHeight));
        Widgets.Text(card, "lblInfoQuery", "Your query has been submited.!", Theme.CaptionSize, Theme.Success).AtTop(545f, new Vector2(580f, 44f));
        // The form sits on the card that holds both the text area and the button it is told to use
        // for submitting.
        card.AddComponent<UiForm>(f => f.SubmitButton = send);
        return panel.Root;
    }

    /// <summary>
    /// Makes a secondary button look like a radio choice. The mark is passed in as a sprite and
    /// does not change by itself, so the caller decides which option looks chosen.
    /// </summary>
    private static Button Option(GameObject parent, string caption, Sprite mark)
    {
        var option = Widgets.Button(parent, caption, caption, ButtonKind.Secondary);
        option.GetComponent<UiImage>()!.CornerRadius = Theme.RadiusM;
        var radio = Widgets.Icon(option.GameObject, "Mark", Icon.RadioOff, Theme.Primary, 44f).At(new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(44f, 44f));
        // Widgets.Icon takes an Icon value while the mark is a Sprite, so the icon is created as
        // RadioOff for its size and colour and its sprite is then replaced.
        radio.Sprite = mark;
        return option;
    }

    /// <summary>
    /// Creates an object with just a UiRect under the parent and returns the rectangle, so that a
    /// placement call can be chained to it.
    /// </summary>
    private static UiRect Element(GameObject parent, string name) =>
        parent.Runtime.CreateObject(name, parent).AddComponent<UiRect>();
}
