using System.Numerics;
using Zimbrel.Engine.Rendering;

namespace Zimbrel.Ui;

/// <summary>
/// The app's one look, in reference-canvas pixels (720 x 1280; a 450 x 800 window shows them at
/// 0.625): palette, type scale, spacing, corner radii, control sizes and the tints of control states.
/// Screens take every colour and size from here, so changing the look means changing this file.
/// </summary>
public static class Theme
{
    // Palette: a deep indigo backdrop, white cards, the game's blue and orange as accents.
    public static readonly ColorF Backdrop = Hex(0x1E2247);
    public static readonly ColorF BackdropLow = Hex(0x2E2A66);
    public static readonly ColorF Surface = Hex(0xFFFFFF);
    public static readonly ColorF SurfaceSunken = Hex(0xF1F2F8);
    public static readonly ColorF Line = Hex(0xDCDEEA);
    public static readonly ColorF Ink = Hex(0x1F2340);
    public static readonly ColorF InkMuted = Hex(0x6B7090);
    public static readonly ColorF InkFaint = Hex(0x9EA2BC);
    public static readonly ColorF InkOnDark = Hex(0xFFFFFF);
    public static readonly ColorF InkOnDarkMuted = Hex(0xB9BCE0);
    public static readonly ColorF Primary = Hex(0x4A8FE3);
    public static readonly ColorF PrimaryDeep = Hex(0x2F6FC4);
    public static readonly ColorF Accent = Hex(0xFA8C40);
    public static readonly ColorF Success = Hex(0x2FB673);
    public static readonly ColorF Danger = Hex(0xE5484D);
    public static readonly ColorF Coin = Hex(0xFFC53D);
    public static readonly ColorF CoinDeep = Hex(0xE59A12);
    public static readonly ColorF Disabled = Hex(0xC9CCDA);
    public static readonly ColorF DisabledInk = Hex(0x8D91A8);
    public static readonly ColorF Focus = Hex(0x4A8FE3);

    /// <summary>The focus ring on a fill too close to <see cref="Focus"/> for it to show (a primary button).</summary>
    public static readonly ColorF FocusOnPrimary = Hex(0x1F2340);
    public static readonly ColorF Selection = new(0.29f, 0.56f, 0.89f, 0.3f);
    public static readonly ColorF Scrim = new(0.04f, 0.05f, 0.12f, 0.6f);
    public static readonly ColorF ShadowColor = new(0.03f, 0.04f, 0.12f, 0.28f);
    public static readonly ColorF ToastFill = new(0.12f, 0.13f, 0.22f, 0.94f);

    // Type scale (font sizes). Nothing a player must read is smaller than Caption (15 px in the default window).
    public const float DisplaySize = 72f;
    public const float TitleSize = 44f;
    public const float HeadingSize = 36f;
    public const float BodySize = 32f;
    public const float LabelSize = 30f;
    public const float CaptionSize = 26f;

    // Spacing steps.
    public const float SpaceXs = 8f;
    public const float SpaceS = 16f;
    public const float SpaceM = 24f;
    public const float SpaceL = 32f;
    public const float SpaceXl = 48f;

    // Corner radii.
    public const float RadiusS = 14f;
    public const float RadiusM = 24f;
    public const float RadiusL = 36f;

    // Control sizes.
    public const float ButtonHeight = 96f;
    public const float FieldHeight = 92f;
    public const float IconButtonSize = 84f;
    public const float HeaderHeight = 128f;
    public const float RowHeight = 112f;
    public const float OutlineWidth = 3f;
    public const float FocusWidth = 4f;

    // Control states, as tints over a control's own colour.
    public static readonly ColorF NormalTint = ColorF.White;
    public static readonly ColorF HoverTint = new(0.92f, 0.92f, 0.95f, 1f);
    public static readonly ColorF PressedTint = new(0.8f, 0.8f, 0.85f, 1f);
    public static readonly ColorF DisabledTint = ColorF.White;

    /// <summary>How much a pressed control shrinks, about its centre.</summary>
    public const float PressedScale = 0.96f;

    public static readonly Vector2 CardShadowOffset = new(0f, 10f);
    public const float CardShadowSoftness = 28f;

    /// <summary>Seconds a toast stays readable, and its fade in and out.</summary>
    public const float ToastSeconds = 2.6f;
    public const float ToastFadeSeconds = 0.2f;

    /// <summary>The colour of a 0xRRGGBB value.</summary>
    public static ColorF Hex(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
