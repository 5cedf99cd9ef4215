using System.Numerics;
using Zimbrel.Engine;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>
/// Builds the app's UI pieces in the theme's look. Every piece is made of the engine's own
/// elements (images, labels, buttons, text inputs, row containers), so screens can still reach
/// into them by name or child position; each method says which children a piece has. Pieces
/// come with a default size: place them with <see cref="UiLayout"/>. Works in a scene build and
/// at run time alike. Frame loop thread only.
/// </summary>
public static class Widgets
{
    /// <summary>A root canvas on the reference size; higher sort orders draw over lower ones.</summary>
    public static GameObject Canvas(GameRuntime runtime, string name = "Canvas", int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var canvas = runtime.CreateObject(name);
        canvas.AddComponent<UiCanvas>(c => c.SortOrder = sortOrder);
        canvas.AddComponent<UiRect>(r => r.Stretch());
        return canvas;
    }

    /// <summary>A full-screen backdrop in the theme's deep gradient, catching presses so nothing under it reacts.</summary>
    public static UiImage Backdrop(GameObject parent, string name = "Backdrop")
    {
        var image = Element(parent, name).AddComponent<UiImage>(i =>
        {
            i.Color = Theme.Backdrop;
            i.BottomColor = Theme.BackdropLow;
        });
        return image.Fill();
    }

    /// <summary>A label; by default body size, ink colour, centred, wrapping.</summary>
    public static Label Text(GameObject parent, string name, string text, float size = Theme.BodySize, ColorF? color = null, bool bold = false, TextAlign align = TextAlign.MiddleCenter)
    {
        var label = Element(parent, name).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color ?? Theme.Ink;
            l.Bold = bold;
            l.Alignment = align;
        });
        return label.At(Center, Vector2.Zero, new Vector2(600f, size * 1.6f));
    }

    /// <summary>An icon image (white icons take <paramref name="color"/>); presses pass through it.</summary>
    public static UiImage Icon(GameObject parent, string name, Icon icon, ColorF? color = null, float size = 56f)
    {
        var image = Element(parent, name).AddComponent<UiImage>(i =>
        {
            i.Sprite = Icons.Get(icon);
            i.Color = Icons.IsColored(icon) ? ColorF.White : color ?? Theme.Ink;
            i.RaycastTarget = false;
        });
        return image.At(Center, Vector2.Zero, new Vector2(size, size));
    }

    /// <summary>A white card with rounded corners and a soft shadow.</summary>
    public static UiImage Card(GameObject parent, string name, ColorF? color = null)
    {
        var image = Element(parent, name).AddComponent<UiImage>(i =>
        {
            CardLook(i);
            i.Color = color ?? Theme.Surface;
        });
        return image.At(Center, Vector2.Zero, new Vector2(640f, 400f));
    }

    /// <summary>
    /// A pill button. Child 0 is the caption label ("Text"); with an icon, child 1 is the icon
    /// ("Icon") left of the caption. Hover and press darken it, it sinks while held, and it goes
    /// grey when not interactable (set <see cref="UiControl.Interactable"/>; a disabled button
    /// ignores presses). Change its colour through its <see cref="ButtonLook"/>.
    /// </summary>
    public static Button Button(GameObject parent, string name, string caption, ButtonKind kind = ButtonKind.Primary, Icon? icon = null)
    {
        var o = Element(parent, name);
        o.AddComponent<UiImage>(i => i.CornerRadius = Theme.ButtonHeight / 2f);
        var button = AddButton(o);
        var label = Text(o, "Text", caption, Theme.LabelSize, bold: true);
        label.Fill(Theme.SpaceM, 0f, Theme.SpaceM, 0f);
        UiImage? iconImage = null;
        if (icon is { } shown)
        {
            iconImage = Icon(o, "Icon", shown, size: 44f).At(new Vector2(0f, 0.5f), new Vector2(Theme.SpaceM + 26f, 0f), new Vector2(44f, 44f));
            label.Padding = new Insets(44f + Theme.SpaceXs, 0f, 0f, 0f);
        }

        var (fill, ink) = Colors(kind);
        o.AddComponent<ButtonLook>(l =>
        {
            l.Fill = fill;
            l.Ink = ink;
            l.Caption = label;
            l.IconImage = iconImage;
            l.IconKeepsColors = icon is { } i && Icons.IsColored(i);
            if (kind == ButtonKind.Ghost)
            {
                l.DisabledInk = Theme.InkFaint;
            }
        });
        return button.At(Center, Vector2.Zero, new Vector2(440f, Theme.ButtonHeight));
    }

    /// <summary>A round icon-only button; child 0 is the icon ("Icon"). Ghost kind by default, ink for dark bars.</summary>
    public static Button IconButton(GameObject parent, string name, Icon icon, ButtonKind kind = ButtonKind.Ghost, ColorF? ink = null)
    {
        var o = Element(parent, name);
        var (fill, defaultInk) = Colors(kind);
        o.AddComponent<UiImage>(i => i.CornerRadius = Theme.IconButtonSize / 2f);
        var button = AddButton(o);
        var image = Icon(o, "Icon", icon, size: 48f);
        o.AddComponent<ButtonLook>(l =>
        {
            l.Fill = kind == ButtonKind.Ghost ? new ColorF(1f, 1f, 1f, 0f) : fill;
            l.Ink = ink ?? (kind == ButtonKind.Ghost ? Theme.InkOnDark : defaultInk);
            l.IconImage = image;
            l.IconKeepsColors = Icons.IsColored(icon);
            l.DisabledInk = kind == ButtonKind.Ghost ? new ColorF(1f, 1f, 1f, 0.35f) : Theme.DisabledInk;
        });
        if (kind == ButtonKind.Ghost)
        {
            // A faint disc on hover and press shows the round target.
            o.GetComponent<ButtonLook>()!.HoverFill = ink is null ? new ColorF(1f, 1f, 1f, 0.16f) : ink.Value.WithAlpha(0.1f);
        }

        return button.At(Center, Vector2.Zero, new Vector2(Theme.IconButtonSize, Theme.IconButtonSize));
    }

    /// <summary>
    /// A square tile for a screen's main controls: white, rounded, an icon over a caption. Child 0
    /// is the caption ("Text"), child 1 the icon ("Icon").
    /// </summary>
    public static Button Tile(GameObject parent, string name, string caption, Icon icon)
    {
        var o = Element(parent, name);
        o.AddComponent<UiImage>(i =>
        {
            i.CornerRadius = Theme.RadiusL;
            i.Shadow = Theme.ShadowColor;
            i.ShadowOffset = new Vector2(0f, 6f);
            i.ShadowSoftness = 14f;
        });
        var button = AddButton(o);
        var label = Text(o, "Text", caption, Theme.CaptionSize, bold: true).Fill(4f, 0f, 4f, 14f);
        label.Alignment = TextAlign.BottomCenter;
        label.WordWrap = false;
        var image = Icon(o, "Icon", icon, size: 60f).At(new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(60f, 60f));
        o.AddComponent<ButtonLook>(l =>
        {
            l.Fill = Theme.Surface;
            l.Ink = Theme.Ink;
            l.Caption = label;
            l.DisabledFill = Theme.SurfaceSunken;
        });
        if (!Icons.IsColored(icon))
        {
            o.AddComponent<TileIconInk>(t => t.Image = image);
        }
        return button.At(Center, Vector2.Zero, new Vector2(132f, 132f));
    }

    /// <summary>
    /// A dark glass pill with an icon and a value (a coin balance), returned for placing: child 0
    /// is the value label ("Text"), child 1 the icon ("Icon").
    /// </summary>
    public static UiImage StatPill(GameObject parent, string name, Icon icon, string value)
    {
        var o = Element(parent, name);
        var pill = o.AddComponent<UiImage>(i =>
        {
            i.Color = new ColorF(0.05f, 0.06f, 0.14f, 0.35f);
            i.CornerRadius = 38f;
            i.RaycastTarget = false;
        });
        var label = Text(o, "Text", value, Theme.HeadingSize, Theme.InkOnDark, bold: true, align: TextAlign.MiddleLeft).Fill(88f, 0f, Theme.SpaceM, 0f);
        label.WordWrap = false;
        Icon(o, "Icon", icon, Theme.InkOnDark, 56f).At(new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(56f, 56f));
        return pill.At(Center, Vector2.Zero, new Vector2(300f, 76f));
    }

    /// <summary>
    /// A segmented bar of tabs ("Tab"-named buttons are its children 0, 1, ...): the tab of the page
    /// shown is filled (give the pages to its <see cref="TabBar.Pages"/>). Bind each tab's click to
    /// the screen's page opener.
    /// </summary>
    public static TabBar Tabs(GameObject parent, string name, params string[] captions)
    {
        ArgumentNullException.ThrowIfNull(captions);
        var o = Element(parent, name);
        o.AddComponent<UiImage>(BarLook);
        for (var i = 0; i < captions.Length; i++)
        {
            var tab = Button(o, captions[i], captions[i], ButtonKind.Ghost);
            var rect = tab.GetComponent<UiRect>()!;
            rect.AnchorMin = new Vector2(i / (float)captions.Length, 0f);
            rect.AnchorMax = new Vector2((i + 1) / (float)captions.Length, 1f);
            rect.OffsetMin = new Vector2(6f, 6f);
            rect.OffsetMax = new Vector2(-6f, -6f);
            tab.GetComponent<UiImage>()!.CornerRadius = (Theme.ButtonHeight - 12f) / 2f;
            tab.GetComponent<ButtonLook>()!.Ink = Theme.InkMuted;
        }

        o.GetComponent<UiRect>()!.Place(Center, Vector2.Zero, new Vector2(600f, Theme.ButtonHeight));
        return o.AddComponent<TabBar>();
    }

    /// <summary>
    /// A paging bar (named <paramref name="name"/>): round buttons "btnFirst", "btnPrev", then the
    /// page caption ("Page"), "btnNext", "btnLast" as its children in that order. Bind the buttons
    /// and set their <see cref="UiControl.Interactable"/>; a disabled one greys out.
    /// </summary>
    public static PagerView Pager(GameObject parent, string name = "pageButtonPanel")
    {
        var bar = Element(parent, name);
        bar.AddComponent<UiImage>(BarLook);
        Button PageButton(string id, Icon icon, float anchorX, float offset)
        {
            var b = IconButton(bar, id, icon, ButtonKind.Ghost, Theme.Primary);
            b.GetComponent<ButtonLook>()!.HoverFill = Theme.Primary.WithAlpha(0.1f);
            b.GetComponent<ButtonLook>()!.DisabledInk = Theme.Disabled;
            return b.At(new Vector2(anchorX, 0.5f), new Vector2(offset, 0f), new Vector2(Theme.IconButtonSize, Theme.IconButtonSize));
        }

        var half = Theme.IconButtonSize / 2f + 6f;
        var first = PageButton("btnFirst", Ui.Icon.First, 0f, half);
        var previous = PageButton("btnPrev", Ui.Icon.ChevronLeft, 0f, half + Theme.IconButtonSize);
        var page = Text(bar, "Page", string.Empty, Theme.LabelSize, Theme.InkMuted, bold: true).Fill(2f * Theme.IconButtonSize + 12f, 0f, 2f * Theme.IconButtonSize + 12f, 0f);
        page.WordWrap = false;
        var next = PageButton("btnNext", Ui.Icon.ChevronRight, 1f, -half - Theme.IconButtonSize);
        var last = PageButton("btnLast", Ui.Icon.Last, 1f, -half);
        bar.GetComponent<UiRect>()!.Place(Center, Vector2.Zero, new Vector2(620f, Theme.ButtonHeight));
        return new PagerView { Bar = bar, First = first, Previous = previous, Next = next, Last = last, Page = page };
    }

    /// <summary>The back arrow in the top-left corner of a titled panel's header, the place every back control has.</summary>
    public static Button BackButton(GameObject parent, string name = "btnBack")
    {
        var back = IconButton(parent, name, Ui.Icon.Back);
        return back.At(Vector2.Zero, new Vector2(Theme.SpaceS + Theme.IconButtonSize / 2f, Theme.HeaderHeight / 2f), new Vector2(Theme.IconButtonSize, Theme.IconButtonSize));
    }

    /// <summary>
    /// A full-screen panel with a header bar (title, and a back control unless
    /// <paramref name="withBack"/> is false, for screens with a shared one). Content goes in as
    /// the panel's children from child 0 (place it with <see cref="UiLayout.FillBody"/>); the header
    /// stays the last child, drawn over the content.
    /// </summary>
    public static PanelView Panel(GameObject parent, string name, string title, bool withBack = true)
    {
        var root = Element(parent, name);
        root.AddComponent<UiImage>(i => i.Color = Theme.SurfaceSunken).Fill();
        var header = Element(root, "Header");
        header.AddComponent<UiImage>(i =>
        {
            i.Color = Theme.Primary;
            i.BottomColor = Theme.PrimaryDeep;
            i.Shadow = Theme.ShadowColor;
            i.ShadowOffset = new Vector2(0f, 4f);
            i.ShadowSoftness = 12f;
        }).Row(0f, Theme.HeaderHeight);
        var titleLabel = Text(header, "Title", title, Theme.HeadingSize, Theme.InkOnDark, bold: true)
            .Fill(Theme.IconButtonSize + Theme.SpaceM, 0f, Theme.IconButtonSize + Theme.SpaceM, 0f);
        titleLabel.WordWrap = false;
        var back = withBack ? BackButton(header, "Back") : null;
        root.AddComponent<PanelChrome>(c => c.Header = header);
        return new PanelView { Root = root, Header = header, Title = titleLabel, Back = back };
    }

    /// <summary>
    /// A one-line text field: child 0 is the placeholder label ("Placeholder"), child 1 the text
    /// label ("Text"). It shows a focus ring while focused. Put fields that are sent together
    /// under one <see cref="UiForm"/> (with its submit button) for Tab and Enter.
    /// </summary>
    public static TextInput TextField(GameObject parent, string name, string placeholder, TextContentType type = TextContentType.Standard)
    {
        var o = Element(parent, name);
        FieldFrame(o);
        FieldLabel(o, "Placeholder", placeholder, Theme.InkFaint);
        FieldLabel(o, "Text", string.Empty, Theme.Ink);
        var input = o.AddComponent<TextInput>(i => i.ContentType = type);
        o.AddComponent<FieldLook>();

        // A text wider than the field scrolls inside it instead of running over its edge.
        o.AddComponent<UiClip>();
        return input.At(Center, Vector2.Zero, new Vector2(600f, Theme.FieldHeight));
    }

    /// <summary>
    /// A text area for a few lines (a support query): like <see cref="TextField"/> (child 0
    /// placeholder, child 1 text), but Enter starts a new line, the text wraps and scrolls up, and
    /// Control+Enter submits its form.
    /// </summary>
    public static TextInput TextArea(GameObject parent, string name, string placeholder)
    {
        var input = TextField(parent, name, placeholder);
        input.MultiLine = true;
        for (var i = 0; i < 2; i++)
        {
            var label = input.GameObject.GetChild(i).GetComponent<Label>()!;
            label.Alignment = TextAlign.TopLeft;
            label.WordWrap = true;
            label.Fill(Theme.SpaceM, Theme.SpaceM, Theme.SpaceM, Theme.SpaceM);
        }

        return input.At(Center, Vector2.Zero, new Vector2(600f, 260f));
    }

    /// <summary>
    /// A drop-down in the field look: child 0 is the caption label ("Label") showing the chosen
    /// option, child 1 the chevron ("Arrow"). Its list opens under it in the theme's colours.
    /// </summary>
    public static Dropdown Dropdown(GameObject parent, string name)
    {
        var o = Element(parent, name);
        FieldFrame(o);
        var caption = FieldLabel(o, "Label", string.Empty, Theme.Ink);
        caption.Padding = new Insets(0f, 0f, 56f, 0f);
        Icon(o, "Arrow", Ui.Icon.ChevronDown, Theme.InkMuted, 40f).At(new Vector2(1f, 0.5f), new Vector2(-Theme.SpaceM - 20f, 0f), new Vector2(40f, 40f));
        var dropdown = o.AddComponent<Dropdown>(d =>
        {
            d.ItemHeight = Theme.FieldHeight;
            d.ItemFontSize = Theme.BodySize;
            d.ListColor = Theme.Surface;
            d.ItemTextColor = Theme.Ink;
            d.ChosenItemColor = Theme.Hex(0xE6EEFB);
            d.ListCornerRadius = Theme.RadiusM;
            d.ListShadow = Theme.ShadowColor;
        });
        o.AddComponent<FieldLook>();
        return dropdown.At(Center, Vector2.Zero, new Vector2(600f, Theme.FieldHeight));
    }

    /// <summary>
    /// A scrolling list: the frame (named <paramref name="name"/>) holds the row container
    /// ("Content", child 0) and a scroll bar (child 1). Rows scroll by wheel and drag and are
    /// clipped to the frame. Fill it with <see cref="RowList"/>.
    /// </summary>
    public static ScrollListView ScrollList(GameObject parent, string name, float spacing = Theme.SpaceS)
    {
        var frame = Element(parent, name);
        var rows = Element(frame, "Content").AddComponent<RowContainer>(r =>
        {
            r.Spacing = spacing;
            r.PaddingTop = Theme.SpaceXs;
            r.PaddingBottom = Theme.SpaceXs;
            r.WheelStep = Theme.RowHeight;
        });
        rows.Fill();
        var bar = Element(frame, "ScrollBar");
        bar.AddComponent<UiImage>(i =>
        {
            i.Color = new ColorF(Theme.InkMuted.R, Theme.InkMuted.G, Theme.InkMuted.B, 0.45f);
            i.CornerRadius = ScrollBar.WIDTH / 2f;
            i.RaycastTarget = false;
        });
        var scrollBar = bar.AddComponent<ScrollBar>(s => s.Rows = rows);
        frame.GetComponent<UiRect>()!.Stretch();
        return new ScrollListView { Frame = frame, Rows = rows, Bar = scrollBar };
    }

    /// <summary>The busy overlay ("Loader"), hidden: a shade over everything with a spinning ring and "Please wait". Show and hide its object.</summary>
    public static GameObject Loader(GameObject parent, string name = "Loader")
    {
        var root = Element(parent, name);
        root.AddComponent<UiImage>(i => i.Color = Theme.Scrim).Fill();
        var card = Card(root, "Card", Theme.ToastFill).At(Center, Vector2.Zero, new Vector2(280f, 280f));
        card.Shadow = ColorF.Clear;
        var spinner = Icon(card.GameObject, "Spinner", Ui.Icon.Spinner, Theme.InkOnDark, 112f).At(new Vector2(0.5f, 0f), new Vector2(0f, 112f), new Vector2(112f, 112f));
        spinner.GameObject.AddComponent<Spinner>();
        Text(card.GameObject, "Text", "Please wait", Theme.CaptionSize, Theme.InkOnDarkMuted).AtBottom(36f, new Vector2(260f, 44f));
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The server-call error dialog ("ErrorDialog"), hidden. Child 0 ("Message") is the card with
    /// the message text, child 1 ("Retry") the retry button; then the title, the warning sign and
    /// a close mark that just hides the dialog. Enter presses Retry.
    /// </summary>
    public static DialogView ErrorDialog(GameObject parent, string name = "ErrorDialog")
    {
        var root = Element(parent, name);
        root.AddComponent<UiImage>(i => i.Color = Theme.Scrim).Fill();

        // The card and the message are one element so that the message is child 0 and still sits on the card.
        var cardSize = new Vector2(620f, 560f);
        var message = Text(root, "Message", string.Empty, Theme.BodySize, Theme.InkMuted).At(Center, Vector2.Zero, cardSize);
        message.RichText = false;
        message.Padding = new Insets(Theme.SpaceXl, 230f, Theme.SpaceXl, 150f);
        CardLook(message.GameObject.AddComponent<UiImage>());

        var retry = Button(root, "Retry", "Retry", ButtonKind.Primary).At(Center, new Vector2(0f, cardSize.Y / 2f - 90f), new Vector2(400f, Theme.ButtonHeight));
        var title = Text(root, "Title", "Connection problem", Theme.HeadingSize, bold: true).At(Center, new Vector2(0f, -cardSize.Y / 2f + 180f), new Vector2(540f, 60f));
        Icon(root, "Sign", Ui.Icon.Warning, size: 96f).At(Center, new Vector2(0f, -cardSize.Y / 2f + 90f), new Vector2(96f, 96f));
        var close = IconButton(root, "Close", Ui.Icon.Close, ButtonKind.Ghost, Theme.InkMuted)
            .At(Center, new Vector2(cardSize.X / 2f - 56f, -cardSize.Y / 2f + 56f), new Vector2(Theme.IconButtonSize, Theme.IconButtonSize));
        close.OnClick.AddListener(() => root.SetActive(false));
        root.AddComponent<DialogKeys>(k => k.Confirm = retry);
        root.SetActive(false);
        return new DialogView { Root = root, Title = title, Message = message, Confirm = retry, Cancel = close };
    }

    /// <summary>
    /// A question with two answers (the exit dialog), hidden: the card ("Card"), title, message,
    /// the main action on the right and the way back on the left. Neither answer is bound: the
    /// screen binds them. Enter presses the main action, or the way back when the main action is
    /// <see cref="ButtonKind.Danger"/>.
    /// </summary>
    public static DialogView ConfirmDialog(GameObject parent, string name, string title, string message, string confirm, string cancel, ButtonKind confirmKind = ButtonKind.Danger)
    {
        var root = Element(parent, name);
        root.AddComponent<UiImage>(i => i.Color = Theme.Scrim).Fill();
        var card = Card(root, "Card").At(Center, Vector2.Zero, new Vector2(620f, 440f));
        var titleLabel = Text(card.GameObject, "Title", title, Theme.TitleSize, bold: true).AtTop(Theme.SpaceXl, new Vector2(540f, 64f));
        var messageLabel = Text(card.GameObject, "Message", message, Theme.BodySize, Theme.InkMuted).Fill(Theme.SpaceXl, 130f, Theme.SpaceXl, 150f);
        messageLabel.RichText = false;
        var buttonSize = new Vector2(250f, Theme.ButtonHeight);
        var cancelButton = Button(card.GameObject, "Cancel", cancel, ButtonKind.Secondary)
            .At(new Vector2(0.5f, 1f), new Vector2(-buttonSize.X / 2f - Theme.SpaceXs, -Theme.SpaceXl - buttonSize.Y / 2f), buttonSize);
        var confirmButton = Button(card.GameObject, "Confirm", confirm, confirmKind)
            .At(new Vector2(0.5f, 1f), new Vector2(buttonSize.X / 2f + Theme.SpaceXs, -Theme.SpaceXl - buttonSize.Y / 2f), buttonSize);
        // A destructive answer is never the Enter key's: there Enter takes the way back.
        root.AddComponent<DialogKeys>(k => k.Confirm = confirmKind == ButtonKind.Danger ? cancelButton : confirmButton);
        root.SetActive(false);
        return new DialogView { Root = root, Title = titleLabel, Message = messageLabel, Confirm = confirmButton, Cancel = cancelButton };
    }

    /// <summary>
    /// The toast area ("Toasts", full screen, lets presses through) with its queue; put it on the
    /// topmost canvas. Child 0 is the pill, child 0 of that its text.
    /// </summary>
    public static ToastQueue Toaster(GameObject parent, string name = "Toasts")
    {
        var root = Element(parent, name);
        root.GetComponent<UiRect>()!.Stretch();
        var pill = Element(root, "Toast");
        var group = pill.AddComponent<OpacityGroup>(g =>
        {
            g.BlocksRaycasts = false;
            g.Interactable = false;
        });
        pill.AddComponent<UiImage>(i =>
        {
            i.Color = Theme.ToastFill;
            i.CornerRadius = Theme.RadiusL;
            i.Shadow = Theme.ShadowColor;
            i.RaycastTarget = false;
        });
        pill.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        pill.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(620f, 120f));
        var text = Text(pill, "Text", string.Empty, Theme.BodySize, Theme.InkOnDark).Fill(Theme.SpaceL, Theme.SpaceS, Theme.SpaceL, Theme.SpaceS);
        text.RichText = false;
        return root.AddComponent<ToastQueue>(q =>
        {
            q.Pill = group;
            q.Text = text;
        });
    }

    /// <summary>
    /// A red count badge on the top-right corner of <paramref name="owner"/> (an icon or button),
    /// hidden; child 0 is the count text ("Count"). Show its object and set the text to use it.
    /// </summary>
    public static GameObject Badge(GameObject owner, string name = "Badge")
    {
        var badge = Element(owner, name);
        badge.AddComponent<UiImage>(i =>
        {
            i.Color = Theme.Danger;
            i.CornerRadius = 22f;
            i.Outline = Theme.Surface;
            i.OutlineWidth = 3f;
            i.RaycastTarget = false;
        }).At(Vector2.One with { Y = 0f }, new Vector2(-10f, 10f), new Vector2(48f, 44f));
        var count = Text(badge, "Count", "0", Theme.CaptionSize, Theme.InkOnDark, bold: true).Fill();
        count.WordWrap = false;
        badge.SetActive(false);
        return badge;
    }

    /// <summary>The text a count badge shows: the number up to 99, then "99+".</summary>
    public static string BadgeText(int count) => count > 99 ? "99+" : count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A bare element: an object with a rect and nothing else, to group and place others in.</summary>
    public static GameObject Element(GameObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = parent.Runtime.CreateObject(name, parent);
        o.AddComponent<UiRect>();
        return o;
    }

    private static void FieldFrame(GameObject o) =>
        o.AddComponent<UiImage>(i =>
        {
            i.Color = Theme.Surface;
            i.CornerRadius = Theme.RadiusM;
            i.Outline = Theme.Line;
            i.OutlineWidth = Theme.OutlineWidth;
        });

    private static Label FieldLabel(GameObject field, string name, string text, ColorF color)
    {
        var label = Text(field, name, text, Theme.BodySize, color, align: TextAlign.MiddleLeft).Fill(Theme.SpaceM, 0f, Theme.SpaceM, 0f);
        label.WordWrap = false;
        label.RichText = false;
        return label;
    }

    private static Button AddButton(GameObject o) =>
        o.AddComponent<Button>(b =>
        {
            b.NormalTint = Theme.NormalTint;
            b.HoverTint = Theme.HoverTint;
            b.PressedTint = Theme.PressedTint;
            b.DisabledTint = Theme.DisabledTint;
        });

    // The white pill under a row of tabs or paging buttons, lighter-shadowed than a card.
    private static void BarLook(UiImage image)
    {
        image.Color = Theme.Surface;
        image.CornerRadius = Theme.ButtonHeight / 2f;
        image.Shadow = Theme.ShadowColor with { A = 0.15f };
        image.ShadowOffset = new Vector2(0f, 4f);
        image.ShadowSoftness = 10f;
    }

    private static void CardLook(UiImage image)
    {
        image.Color = Theme.Surface;
        image.CornerRadius = Theme.RadiusL;
        image.Shadow = Theme.ShadowColor;
        image.ShadowOffset = Theme.CardShadowOffset;
        image.ShadowSoftness = Theme.CardShadowSoftness;
    }

    private static (ColorF Fill, ColorF Ink) Colors(ButtonKind kind) => kind switch
    {
        ButtonKind.Primary => (Theme.Primary, Theme.InkOnDark),
        ButtonKind.Accent => (Theme.Accent, Theme.InkOnDark),
        ButtonKind.Secondary => (Theme.SurfaceSunken, Theme.Ink),
        ButtonKind.Danger => (Theme.Danger, Theme.InkOnDark),
        _ => (new ColorF(1f, 1f, 1f, 0f), Theme.Primary),
    };
}
