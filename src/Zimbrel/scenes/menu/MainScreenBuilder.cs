/*
 * Lays out the main screen as a tree of objects under the canvas and hands the controls that need
 * linking back in a MainScreen record. Positions passed to At are element centres measured from an
 * anchor, with y running downward, so controls hung from the right or bottom edge carry negative
 * offsets. Build itself adds listeners to the share and rate buttons alone; the buttons in the
 * record are left for the caller to link. NavTile makes the tiles of the bottom row, which Build
 * sizes to hold them exactly.
 */
using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The hub's main screen over the decorative tower: the coin balance, the sound toggle and the
/// profile control at the top, the title and best score, the play control, and a row of tiles that
/// open the panels. Transparent, so the tower shows through.
/// </summary>
public static class MainScreenBuilder
{
    public const float NAV_SIZE = 124f;
    public const float NAV_GAP = 14f;
    /// <summary>
    /// Common vertical centre of the coin pill, sound and profile controls, so the three stay
    /// aligned; the 92 tall pill spans 40 to 132.
    /// </summary>
    public const float TOP_ROW = 86f;

    public static MainScreen Build(GameObject canvas)
    {
        var main = Widgets.Element(canvas, "MainScreen");
        main.GetComponent<UiRect>()!.Stretch();

        var pill = Widgets.Card(main, "Coins", new ColorF(0.04f, 0.05f, 0.16f, 0.45f))
            .At(Vector2.Zero, new Vector2(Theme.SpaceM + 150f, TOP_ROW), new Vector2(300f, 92f));
        // Half the pill's height of 92, which makes its ends full half circles; change the two
        // together.
        pill.CornerRadius = 46f;
        pill.Shadow = ColorF.Clear;
        Widgets.Icon(pill.GameObject, "Coin", Icon.Coin, size: 64f).At(new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(64f, 64f));
        // The left inset of 96 keeps the balance clear of the coin, whose right edge is at 50 + 32
        // = 82.
        var txtCoin = Widgets.Text(pill.GameObject, "txtCoin", "0", Theme.HeadingSize, Theme.InkOnDark, bold: true, TextAlign.MiddleLeft)
            .Fill(96f, 0f, Theme.SpaceM, 0f);
        txtCoin.WordWrap = false;

        var profile = Widgets.IconButton(main, "btnProfile", Icon.User)
            .At(new Vector2(1f, 0f), new Vector2(-Theme.SpaceM - (Theme.IconButtonSize / 2f), TOP_ROW), new Vector2(Theme.IconButtonSize, Theme.IconButtonSize));
        // One and a half button widths plus SpaceS puts this button's right edge SpaceS to the
        // left of the profile button's left edge.
        var sound = Widgets.IconButton(main, "Sound", Icon.Speaker)
            .At(new Vector2(1f, 0f), new Vector2(-Theme.SpaceM - (Theme.IconButtonSize * 1.5f) - Theme.SpaceS, TOP_ROW), new Vector2(Theme.IconButtonSize, Theme.IconButtonSize));

        var title = Widgets.Text(main, "Title", "ZIMBREL", 104f, Theme.InkOnDark, bold: true).AtTop(190f, new Vector2(680f, 130f));
        title.WordWrap = false;
        // On a pill of its own, as the coins are: the decorative tower's floating tile passes under it.
        var bestPill = Widgets.Card(main, "HighScorePill", new ColorF(0.04f, 0.05f, 0.16f, 0.45f)).AtTop(320f, new Vector2(400f, 68f));
        bestPill.CornerRadius = 34f;
        bestPill.Shadow = ColorF.Clear;
        var best = Widgets.Text(bestPill.GameObject, "txtHighScore", string.Empty, Theme.HeadingSize, Theme.InkOnDark, bold: true)
            .Fill(Theme.SpaceS, 0f, Theme.SpaceS, 0f);
        best.WordWrap = false;

        var play = Widgets.Button(main, "Play", "PLAY", ButtonKind.Accent, Icon.Play)
            .At(new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(440f, 120f));
        // Relies on the toolkit adding the caption as the button's first child, ahead of the icon;
        // another order would leave no label here to enlarge.
        var playLabel = play.GameObject.GetChild(0).GetComponent<Label>()!;
        playLabel.FontSize = 52f;

        // Share (a screenshot with the challenge) and rate beside the play control.
        var sharing = main.AddComponent<Zimbrel.Share.Share>();
        var shareButton = Widgets.IconButton(main, "btnShare", Icon.Share, ButtonKind.Secondary)
            .At(new Vector2(0f, 1f), new Vector2(Theme.SpaceM + 62f, -330f), new Vector2(104f, 104f));
        shareButton.OnClick.AddListener(sharing.ShareSS);
        var rateButton = Widgets.IconButton(main, "btnRate", Icon.Star, ButtonKind.Secondary)
            .At(Vector2.One, new Vector2(-Theme.SpaceM - 62f, -330f), new Vector2(104f, 104f));
        rateButton.OnClick.AddListener(sharing.rate);

        // Five tiles and the four gaps between them: 620 + 56 = 676, which fits the 720 wide
        // reference canvas. Adding a tile means changing both counts.
        var navWidth = (5 * NAV_SIZE) + (4 * NAV_GAP);
        var nav = Widgets.Element(main, "Nav");
        nav.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(navWidth, NAV_SIZE));
        var wallet = NavTile(nav, "btnWallet", "Wallet", Icon.Wallet, 0);
        var offers = NavTile(nav, "btnOffer", "Offers", Icon.Gift, 1);
        var rewards = NavTile(nav, "btnScore", "Rewards", Icon.Trophy, 2);
        var inbox = NavTile(nav, "btnNotification", "Inbox", Icon.Bell, 3);
        var help = NavTile(nav, "btnHelp", "Help", Icon.Help, 4);

        // The sound button's first child goes out separately as BtnCheckBox, so this too depends
        // on the child order inside the button.
        return new MainScreen(main, txtCoin, best, sound, sound.GameObject.GetChild(0), profile, play, wallet, offers, rewards, inbox, help);
    }

    // A square tile: the icon above a short caption, in the toolkit's quiet button look.
    private static Button NavTile(GameObject nav, string name, string caption, Icon icon, int index)
    {
        // Centre of the tile from the row's left edge: index 0 gives 62, index 4 gives 4 * 138 +
        // 62 = 614, whose right edge is 676, the row's full width.
        var x = (index * (NAV_SIZE + NAV_GAP)) + (NAV_SIZE / 2f);
        var tile = Widgets.Element(nav, name);
        tile.AddComponent<UiImage>(i => i.CornerRadius = Theme.RadiusM);
        var button = tile.AddComponent<Button>().At(new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(NAV_SIZE, NAV_SIZE));
        button.NormalTint = Theme.NormalTint;
        button.HoverTint = Theme.HoverTint;
        button.PressedTint = Theme.PressedTint;
        var label = Widgets.Text(tile, "Text", caption, Theme.CaptionSize, Theme.Ink, bold: true).AtBottom(Theme.SpaceS, new Vector2(NAV_SIZE, 36f));
        label.WordWrap = false;
        // Keep the name "Icon": NotificationPanelBuilder.Badge finds the inbox tile's icon by it
        // and throws when no child matches.
        Widgets.Icon(tile, "Icon", icon, Theme.Primary, 56f).AtTop(Theme.SpaceM - 4f, new Vector2(56f, 56f));
        tile.AddComponent<ButtonLook>(l =>
        {
            l.Fill = Theme.Surface;
            l.Ink = Theme.Ink;
            l.Caption = label;
        });
        return button;
    }
}
