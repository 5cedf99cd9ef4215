using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Game;

namespace Zimbrel.Scenes;

/// <summary>
/// The game scene's UI on the 720 x 1280 reference canvas: the score at the top, the combo under
/// it, a hint at the bottom, the end and pause panel (hidden at start) with its controls, and
/// the HUD controls for a new round and the sound in the top corners.
/// </summary>
public static class GameUiBuilder
{
    private static readonly ColorF _ink = new(0.16f, 0.17f, 0.22f, 1f);
    private static readonly ColorF _accent = new(0.98f, 0.55f, 0.25f, 1f);
    private static readonly ColorF _calm = new(0.29f, 0.56f, 0.89f, 1f);
    private static readonly ColorF _glass = new(0.06f, 0.07f, 0.11f, 0.3f);

    /// <summary>Height of the HUD controls, their centre line and their distance from the canvas edge (reference pixels).</summary>
    public const float HUD_SIZE = 76f;
    public const float HUD_TOP = 64f;
    public const float HUD_INSET = 28f;

    public static GameUi Build(SceneBuilder scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>(r => r.Stretch());

        var score = Shadowed(scene, canvas, "Score", "0", 150f, ColorF.White, new Vector2(0f, 170f), new Vector2(640f, 190f));
        score.GameObject.AddComponent<TextPunch>(p => p.label = score);
        var combo = Shadowed(scene, canvas, "Combo", "+1", 60f, new ColorF(1f, 1f, 1f, 0.95f), new Vector2(0f, 290f), new Vector2(400f, 80f));

        var hint = Text(scene, canvas, "Hint", "Tap, click or press space to drop the tile", 34f, new ColorF(1f, 1f, 1f, 0.85f), bold: false);
        Place(hint, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(680f, 60f));
        var tapHint = hint.GameObject.AddComponent<TapHint>();

        var panel = scene.CreateObject("endPanel", canvas);
        panel.AddComponent<UiRect>(r => r.Stretch());
        panel.AddComponent<UiImage>(i => i.Color = new ColorF(0.05f, 0.06f, 0.09f, 0.5f));

        // Pinned at its top, so that it grows downwards when a second control shows.
        var card = scene.CreateObject("Card", panel);
        var cardRect = card.AddComponent<UiRect>(r =>
        {
            r.Pivot = new Vector2(0.5f, 0f);
            r.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -250f), new Vector2(560f, EndPanelTitle.CARD_HEIGHT));
        });
        card.AddComponent<UiImage>(i =>
        {
            i.Color = new ColorF(1f, 1f, 1f, 0.97f);
            i.CornerRadius = 40f;
        });

        var title = Text(scene, card, "Title", EndPanelTitle.GAME_OVER, 56f, _ink, bold: true);
        Place(title, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(500f, 80f));
        var caption = Text(scene, card, "ScoreCaption", "SCORE", 30f, new ColorF(0.45f, 0.47f, 0.53f, 1f), bold: true);
        Place(caption, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(400f, 44f));
        var value = Text(scene, card, "ScoreValue", "0", 110f, _ink, bold: true);
        Place(value, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(400f, 130f));

        // The close and play controls share a place: the panel never shows both.
        var restart = ButtonWith(scene, card, "restartBtn", "Continue", _calm, new Vector2(0f, 505f));
        var play = ButtonWith(scene, card, "play", "Resume", _calm, new Vector2(0f, 390f));
        var close = ButtonWith(scene, card, "close", "New round", _accent, new Vector2(0f, 390f));

        var panelTitle = panel.AddComponent<EndPanelTitle>(t =>
        {
            t.title = title;
            t.scoreValue = value;
            t.card = cardRect;
        });
        panel.SetActive(false);

        // Built after the panel so it draws over the panel's shade and stays usable under it.
        var (newRound, sound) = BuildHud(scene, canvas);

        return new GameUi
        {
            ScoreText = score,
            ComboCount = combo,
            EndPanel = panel,
            Close = close,
            RestartBtn = restart,
            Play = play,
            PanelTitle = panelTitle,
            Hint = tapHint,
            NewRound = newRound,
            Sound = sound,
        };
    }

    // Two small controls in the top corners, clear of the score: a new round on the left, the
    // sound on the right. A dark glass look reads on every background colour the tower gives.
    private static (GameObject NewRound, SoundToggle Sound) BuildHud(SceneBuilder scene, GameObject canvas)
    {
        var hud = scene.CreateObject("Hud", canvas);
        hud.AddComponent<UiRect>(r => r.Stretch());

        var newRound = HudButton(scene, hud, "newRound", new Vector2(0f, 0f), new Vector2(HUD_INSET + 100f, HUD_TOP), new Vector2(200f, HUD_SIZE));
        var caption = Text(scene, newRound, "Text", "New round", 28f, ColorF.White, bold: true);
        caption.GameObject.GetComponent<UiRect>()!.Stretch();
        newRound.AddComponent<NewRoundCue>(c =>
        {
            c.image = newRound.GetComponent<UiImage>()!;
            c.playing = _glass;
            c.ended = _accent;
        });

        var speaker = HudButton(scene, hud, "sound", new Vector2(1f, 0f), new Vector2(-HUD_INSET - (HUD_SIZE / 2f), HUD_TOP), new Vector2(HUD_SIZE, HUD_SIZE));
        Shape(scene, speaker, "Body", new Vector2(-14f, 0f), new Vector2(12f, 18f), 2f);
        Shape(scene, speaker, "Cone", new Vector2(-4f, 0f), new Vector2(10f, 34f), 3f);
        var waves = Text(scene, speaker, "Waves", "))", 30f, ColorF.White, bold: true);
        Place(waves, new Vector2(0.5f, 0.5f), new Vector2(16f, -1f), new Vector2(30f, 44f));
        var muted = Text(scene, speaker, "Muted", "\u2715", 34f, ColorF.White, bold: true);
        Place(muted, new Vector2(0.5f, 0.5f), new Vector2(16f, 0f), new Vector2(30f, 40f));
        var toggle = speaker.AddComponent<SoundToggle>(t =>
        {
            t.waves = waves.GameObject;
            t.muted = muted.GameObject;
        });
        return (newRound, toggle);
    }

    private static GameObject HudButton(SceneBuilder scene, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => r.Place(anchor, position, size));
        o.AddComponent<UiImage>(i =>
        {
            i.Color = _glass;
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
        Place(shadow, anchor, position + new Vector2(0f, size * 0.04f), box);
        var label = Text(scene, canvas, name, text, size, color, bold: true);
        Place(label, anchor, position, box);
        canvas.AddComponent<LabelShadow>(s =>
        {
            s.source = label;
            s.shadow = shadow;
        });
        return label;
    }

    private static void Place(Label label, Vector2 anchor, Vector2 position, Vector2 size) =>
        label.GameObject.GetComponent<UiRect>()!.Place(anchor, position, size);

    private static GameObject ButtonWith(SceneBuilder scene, GameObject parent, string name, string caption, ColorF color, Vector2 position)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 0f), position, new Vector2(400f, 96f)));
        o.AddComponent<UiImage>(i =>
        {
            i.Color = color;
            i.CornerRadius = 48f;
        });
        o.AddComponent<Button>();
        var label = Text(scene, o, "Text", caption, 40f, ColorF.White, bold: true);
        label.GameObject.GetComponent<UiRect>()!.Stretch();
        return o;
    }
}
