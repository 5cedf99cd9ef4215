/*
 * Creates the game scene's UI objects and returns them in a GameUi, which the caller then links to
 * the tower's controller. Build makes the canvas, then the score, combo and hint, the two panels,
 * the HUD and last the loader and error dialog; creation order decides what draws on top, so it
 * must be kept. Each section method returns a small private record that Build spreads over the
 * GameUi properties. The helpers at the end create single labels, pills, buttons and shapes.
 * Vertical positions grow downwards from the anchor, so controls anchored at the bottom or right
 * edge use negative offsets.
 */
using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Game;
using Zimbrel.Ui;

namespace Zimbrel.Scenes;

/// <summary>
/// The game scene's UI on the 720 x 1280 reference canvas: the HUD at the top (the way back to the
/// hub, the coin balance, the sound, the best score), the score and the combo, a hint at the
/// bottom, the end and pause panel (hidden at start) with its controls, the result panel of a
/// paid round, and the loader and error dialog of the coin claim.
/// </summary>
public static class GameUiBuilder
{
    private static readonly ColorF _ink = new(0.16f, 0.17f, 0.22f, 1f);
    /// <summary>
    /// Shared by the pills and the HUD buttons; the low alpha lets the changing background colour
    /// show through.
    /// </summary>
    private static readonly ColorF _glass = new(0.06f, 0.07f, 0.11f, 0.3f);

    /// <summary>Height of the HUD controls, their centre line and their distance from the canvas edge (reference pixels).</summary>
    public const float HUD_SIZE = 76f;
    /// <summary>
    /// A centre line, not a top edge: with a height of 76 the controls reach from 26 to 102.
    /// </summary>
    public const float HUD_TOP = 64f;
    /// <summary>
    /// Measured to a control's outer edge, so a centre adds half the width: 28 + 90 = 118 for the
    /// menu button, 28 + 38 = 66 from the right for the sound button.
    /// </summary>
    public const float HUD_INSET = 28f;

    /// <summary>Centre line of the best-score display, under the top row.</summary>
    public const float HIGH_SCORE_TOP = 150f;

    /// <summary>
    /// Needs no controller: handlers and the helpers' links to it are left to GameUi.Link and
    /// GameUi.Connect.
    /// </summary>
    public static GameUi Build(SceneBuilder scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>(r => r.Stretch());

        var score = Shadowed(scene, canvas, "Score", "0", 150f, ColorF.White, new Vector2(0f, 270f), new Vector2(640f, 190f));
        // The effect sits on the score label's own object; the shadow is a separate label that
        // LabelShadow ties to it.
        score.GameObject.AddComponent<TextPunch>(p => p.label = score);
        var combo = Shadowed(scene, canvas, "Combo", "+1", 60f, new ColorF(1f, 1f, 1f, 0.95f), new Vector2(0f, 390f), new Vector2(400f, 80f));

        var hint = Text(scene, canvas, "Hint", "Tap, click or press space to drop the tile", 34f, new ColorF(1f, 1f, 1f, 0.85f), bold: false);
        // Anchored to the bottom centre, so the negative offset lifts the hint 110 pixels above
        // the canvas's lower edge.
        Place(hint, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(680f, 60f));
        var tapHint = hint.GameObject.AddComponent<TapHint>();

        var end = BuildEndPanel(scene, canvas);
        var result = BuildScorePanel(canvas);

        // Built after the panels so it draws over their shade and stays usable under them.
        var hud = BuildHud(scene, canvas);

        // The loader and the error dialog are created last so that they draw over the panels and
        // the HUD.
        var loader = Widgets.Loader(canvas);
        loader.AddComponent<OpacityGroup>();
        loader.AddComponent<PausedLoader>();
        var error = Widgets.ErrorDialog(canvas);

        // Some names change here: the HUD's menu button becomes LeftCoin and its best-score pill
        // Hscore. The properties are required, so one left out of this list stops the build.
        return new GameUi
        {
            ScoreText = score,
            ComboCount = combo,
            EndPanel = end.Panel,
            Close = end.Close,
            RestartBtn = end.Restart,
            Play = end.Play,
            Again = end.Again,
            ClaimMessage = end.Message,
            PanelTitle = end.Title,
            Hint = tapHint,
            ScorePanel = result.Panel,
            ToHub = result.ToHub,
            LeftCoin = hud.Menu,
            Coin = hud.Coin,
            Hscore = hud.HighScore,
            HighScoreText = hud.HighScoreText,
            Sound = hud.Sound,
            Loader = loader,
            ErrorDialog = error,
        };
    }

    /// <summary>
    /// Takes the end panel's pieces from BuildEndPanel to Build. The four buttons travel as plain
    /// objects because the controller links to the objects, and Connect looks up their Button.
    /// </summary>
    private sealed record EndPanel(GameObject Panel, GameObject Close, GameObject Restart, GameObject Play, GameObject Again, Label Message, EndPanelTitle Title);

    /// <summary>
    /// Has the best score's label beside its pill, but for the coin balance just the pill, since
    /// GameUi holds no label for it.
    /// </summary>
    private sealed record Hud(GameObject Menu, GameObject Coin, GameObject HighScore, Label HighScoreText, SoundToggle Sound);

    /// <summary>
    /// The score and coin labels are not carried here; they are found by their child positions,
    /// which BuildScorePanel has to keep.
    /// </summary>
    private sealed record ResultPanel(GameObject Panel, Button ToHub);

    // The shade with a card pinned at its top that grows downwards with the controls it shows.
    private static EndPanel BuildEndPanel(SceneBuilder scene, GameObject canvas)
    {
        var panel = scene.CreateObject("endPanel", canvas);
        panel.AddComponent<UiRect>(r => r.Stretch());
        panel.AddComponent<UiImage>(i => i.Color = new ColorF(0.05f, 0.06f, 0.09f, 0.5f));

        var card = scene.CreateObject("Card", panel);
        var cardRect = card.AddComponent<UiRect>(r =>
        {
            // With the pivot at the top edge, a change of height moves just the lower edge. The
            // top stays 250 above the canvas centre, at 390 on a canvas 1280 high.
            r.Pivot = new Vector2(0.5f, 0f);
            r.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -250f), new Vector2(580f, EndPanelTitle.TOP_HEIGHT));
        });
        card.AddComponent<UiImage>(i =>
        {
            i.Color = new ColorF(1f, 1f, 1f, 0.97f);
            i.CornerRadius = 40f;
            i.Shadow = Theme.ShadowColor;
            i.ShadowOffset = Theme.CardShadowOffset;
            i.ShadowSoftness = Theme.CardShadowSoftness;
        });

        var title = Text(scene, card, "Title", EndPanelTitle.GAME_OVER, 56f, _ink, bold: true);
        Place(title, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(500f, 80f));
        var caption = Text(scene, card, "ScoreCaption", "SCORE", 30f, new ColorF(0.45f, 0.47f, 0.53f, 1f), bold: true);
        Place(caption, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(400f, 44f));
        var value = Text(scene, card, "ScoreValue", "0", 110f, _ink, bold: true);
        Place(value, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(400f, 130f));
        var message = Text(scene, card, "ClaimMessage", string.Empty, Theme.CaptionSize, Theme.InkMuted, bold: false);
        message.WordWrap = true;
        // The position is the box's centre, so half the height is added to reach it from the top
        // edge. That edge lies 20 pixels above TOP_HEIGHT, closing up part of the gap below the
        // score.
        Place(message, new Vector2(0.5f, 0f), new Vector2(0f, EndPanelTitle.TOP_HEIGHT + (EndPanelTitle.MESSAGE_HEIGHT / 2f) - 20f), new Vector2(500f, EndPanelTitle.MESSAGE_HEIGHT));

        // In the order they stack on the card; the panel's title component places the visible ones.
        var restart = Widgets.Button(card, "restartBtn", "Continue", ButtonKind.Primary, Icon.Play).GameObject;
        var close = Widgets.Button(card, "close", "Collect coins", ButtonKind.Accent, Icon.Coin).GameObject;
        var play = Widgets.Button(card, "play", "Resume", ButtonKind.Primary, Icon.Play).GameObject;
        var again = Widgets.Button(card, "again", "Play again", ButtonKind.Primary).GameObject;

        // Gets the card's rectangle as well as the labels, so it can resize the card for the
        // controls shown. Its link to the controller follows in GameUi.Connect.
        var panelTitle = panel.AddComponent<EndPanelTitle>(t =>
        {
            t.title = title;
            t.scoreValue = value;
            t.message = message;
            t.card = cardRect;
            t.controls = [restart, close, play, again];
        });
        // Hidden once its components are in place; the references returned below stay valid while
        // it is inactive.
        panel.SetActive(false);
        return new EndPanel(panel, close, restart, play, again, message, panelTitle);
    }

    // Child 1 holds the card (its child 0) whose child 1 is the score and child 3 the coins won.
    private static ResultPanel BuildScorePanel(GameObject canvas)
    {
        var panel = canvas.Runtime.CreateObject("ScorePanel", canvas);
        panel.AddComponent<UiRect>(r => r.Stretch());
        // The shade must stay child 0, so that the content is child 1, and must come first to draw
        // behind the card.
        var shade = canvas.Runtime.CreateObject("Shade", panel);
        shade.AddComponent<UiImage>(i => i.Color = Theme.Scrim).Fill();
        var content = canvas.Runtime.CreateObject("Content", panel);
        content.AddComponent<UiRect>(r => r.Stretch());

        // Tall enough to hide the end panel's card under it.
        var card = Widgets.Card(content, "Card").At(new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(580f, 760f)).GameObject;
        // The creation order fixes the child numbers: this caption is 0, the score 1, the coins
        // caption 2 and the coins won 3. Anything new on the card belongs after those four.
        Widgets.Text(card, "ScoreCaption", "SCORE", Theme.LabelSize, Theme.InkMuted, bold: true).AtTop(150f, new Vector2(480f, 44f));
        Widgets.Text(card, "ScoreValue", "0", 110f, Theme.Ink, bold: true).AtTop(200f, new Vector2(480f, 130f));
        Widgets.Text(card, "CoinsCaption", "COINS WON", Theme.LabelSize, Theme.InkMuted, bold: true).AtTop(360f, new Vector2(480f, 44f));
        Widgets.Text(card, "CoinsValue", "0", 96f, Theme.CoinDeep, bold: true).AtTop(410f, new Vector2(480f, 120f));
        var toHub = Widgets.Button(card, "ToHub", "Back to the hub", ButtonKind.Primary, Icon.Back).AtBottom(48f, new Vector2(440f, Theme.ButtonHeight));
        // Created last although it stands at the top of the card, because an earlier place would
        // shift the score and the coins off children 1 and 3.
        Widgets.Text(card, "Title", "Round paid", Theme.TitleSize, Theme.Ink, bold: true).AtTop(56f, new Vector2(480f, 64f));
        panel.SetActive(false);
        return new ResultPanel(panel, toHub);
    }

    // The top row: the way back to the hub on the left, the balance in the middle, the sound on
    // the right; the best score under it. A dark glass look reads on every background colour.
    private static Hud BuildHud(SceneBuilder scene, GameObject canvas)
    {
        var hud = scene.CreateObject("Hud", canvas);
        hud.AddComponent<UiRect>(r => r.Stretch());

        // Centred at 28 + 90 = 118 with a width of 180, so it spans 28 to 208 and leaves 27 pixels
        // before the coin pill, which starts at 235 on the 720 wide canvas.
        var menu = HudButton(scene, hud, "toMenu", new Vector2(0f, 0f), new Vector2(HUD_INSET + 90f, HUD_TOP), new Vector2(180f, HUD_SIZE));
        Widgets.Icon(menu, "Icon", Icon.Back, ColorF.White, 36f).At(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(36f, 36f));
        var menuCaption = Text(scene, menu, "Text", "Menu", 28f, ColorF.White, bold: true);
        // Moved 18 to the right of the button's centre to make room for the icon on the left.
        menuCaption.GameObject.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(18f, 0f), new Vector2(110f, HUD_SIZE));

        var coin = Pill(scene, hud, "coin", new Vector2(0f, HUD_TOP), new Vector2(250f, HUD_SIZE), Icon.Coin, "Coin : 0");
        var (highScore, highScoreText) = PillWithText(scene, hud, "Hscore", new Vector2(0f, HIGH_SCORE_TOP), new Vector2(300f, 60f), Icon.Trophy, "High Score : 0", 24f);

        // Anchored to the top right corner, hence the negative offset: -28 - 38 = -66 for the
        // centre puts the right edge 28 pixels inside the canvas.
        var speaker = HudButton(scene, hud, "sound", new Vector2(1f, 0f), new Vector2(-HUD_INSET - (HUD_SIZE / 2f), HUD_TOP), new Vector2(HUD_SIZE, HUD_SIZE));
        // The speaker is drawn from two rounded boxes. The body spans -20 to -8 and the cone -9 to
        // 1, so they overlap by one pixel and read as one shape.
        Shape(scene, speaker, "Body", new Vector2(-14f, 0f), new Vector2(12f, 18f), 2f);
        Shape(scene, speaker, "Cone", new Vector2(-4f, 0f), new Vector2(10f, 34f), 3f);
        var waves = Text(scene, speaker, "Waves", "))", 30f, ColorF.White, bold: true);
        Place(waves, new Vector2(0.5f, 0.5f), new Vector2(16f, -1f), new Vector2(30f, 44f));
        // Takes the same spot as the waves, 16 right of the centre; the toggle below holds both
        // objects so that it can swap them.
        var muted = Text(scene, speaker, "Muted", "\u2715", 34f, ColorF.White, bold: true);
        Place(muted, new Vector2(0.5f, 0.5f), new Vector2(16f, 0f), new Vector2(30f, 40f));
        var toggle = speaker.AddComponent<SoundToggle>(t =>
        {
            t.waves = waves.GameObject;
            t.muted = muted.GameObject;
        });
        return new Hud(menu, coin, highScore, highScoreText, toggle);
    }

    /// <summary>
    /// For a pill whose label the caller does not need; uses a font size of 28.
    /// </summary>
    private static GameObject Pill(SceneBuilder scene, GameObject parent, string name, Vector2 position, Vector2 size, Icon icon, string text) =>
        PillWithText(scene, parent, name, position, size, icon, text, 28f).Pill;

    // A glass pill centred on the canvas at a height, an icon on its left and a text beside it.
    private static (GameObject Pill, Label Text) PillWithText(SceneBuilder scene, GameObject parent, string name, Vector2 position, Vector2 size, Icon icon, string text, float fontSize)
    {
        // The anchor is the middle of the parent's top edge, so an X of 0 centres the pill and Y
        // is its centre line.
        var pill = scene.CreateObject(name, parent);
        pill.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 0f), position, size));
        pill.AddComponent<UiImage>(i =>
        {
            i.Color = _glass;
            // Half the height gives fully round ends at either pill size.
            i.CornerRadius = size.Y / 2f;
        });
        // Leaves 14 pixels above and below the icon: 48 for the coin pill of 76, 32 for the
        // best-score pill of 60.
        var iconSize = size.Y - 28f;
        Widgets.Icon(pill, "Icon", icon, ColorF.White, iconSize).At(new Vector2(0f, 0.5f), new Vector2(18f + (iconSize / 2f), 0f), new Vector2(iconSize, iconSize));
        var label = Text(scene, pill, "Text", text, fontSize, ColorF.White, bold: true);
        label.GameObject.GetComponent<UiRect>()!.Stretch();
        // The label fills the whole pill, so the left inset keeps its text off the icon. In the
        // coin pill the icon spans 18 to 66 and the inset is 48 + 18 = 66.
        label.Padding = new Insets(iconSize + 18f, 0f, 12f, 0f);
        return (pill, label);
    }

    /// <summary>
    /// Makes a glass button without content; the caller adds the icon or shapes. The Button added
    /// here is the one GameUi.Connect looks up for the menu and the sound.
    /// </summary>
    private static GameObject HudButton(SceneBuilder scene, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => r.Place(anchor, position, size));
        o.AddComponent<UiImage>(i =>
        {
            i.Color = _glass;
            // Taken from HUD_SIZE and not from the size passed in, so the ends are fully round for
            // callers that pass HUD_SIZE as the height.
            i.CornerRadius = HUD_SIZE / 2f;
        });
        o.AddComponent<Button>();
        return o;
    }

    private static void Shape(SceneBuilder scene, GameObject parent, string name, Vector2 position, Vector2 size, float radius)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), position, size));
        o.AddComponent<UiImage>(i =>
        {
            i.Color = ColorF.White;
            i.CornerRadius = radius;
        });
    }

    private static Label Text(SceneBuilder scene, GameObject parent, string name, string text, float size, ColorF color, bool bold)
    {
        var o = scene.CreateObject(name, parent);
        // Added without a place or size: each caller must follow with Place or Stretch, and both
        // rely on this rectangle being present.
        o.AddComponent<UiRect>();
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.Alignment = TextAlign.MiddleCenter;
        });
    }

    // A label near the top with a soft shadow a few pixels below it, drawn first.
    private static Label Shadowed(SceneBuilder scene, GameObject canvas, string name, string text, float size, ColorF color, Vector2 position, Vector2 box)
    {
        var anchor = new Vector2(0.5f, 0f);
        var shadow = Text(scene, canvas, name + "Shadow", text, size, new ColorF(0.05f, 0.05f, 0.1f, 0.28f), bold: true);
        // The drop follows the font size: 6 pixels for the score at 150, 2.4 for the combo at 60.
        Place(shadow, anchor, position + new Vector2(0f, size * 0.04f), box);
        var label = Text(scene, canvas, name, text, size, color, bold: true);
        Place(label, anchor, position, box);
        // Sits on the canvas and not on the label, so the canvas carries one such component for
        // the score and one for the combo.
        canvas.AddComponent<LabelShadow>(s =>
        {
            s.source = label;
            s.shadow = shadow;
        });
        return label;
    }

    /// <summary>
    /// Works for labels made by Text, which adds the rectangle; a label without one fails here.
    /// </summary>
    private static void Place(Label label, Vector2 anchor, Vector2 position, Vector2 size) =>
        label.GameObject.GetComponent<UiRect>()!.Place(anchor, position, size);
}
