/*
 * Supplies the texts and colours of the products that house adverts show, as immutable records in
 * one static list that is built once and shared by its readers.
 */
using Zimbrel.Engine.Rendering;

namespace Zimbrel.Platform.House;

/// <summary>One of the studio's made-up products that the house adverts advertise, with its colours.</summary>
internal sealed record HouseProduct(
    string Name,
    string Tagline,
    string Body,
    string CallToAction,
    string SocialContext,
    ColorF SkyTop,
    ColorF SkyBottom,
    ColorF Accent,
    ColorF Highlight)
{
    /// <summary>
    /// Kept outside the record's parameters, so the advertiser is the same whichever product is
    /// shown.
    /// </summary>
    public const string ADVERTISER = "Zimbrel Studio";

    /// <summary>
    /// Arguments follow the record's order, and the colours run SkyTop, SkyBottom, Accent,
    /// Highlight. All four share one type, so swapping two still compiles and only shows up as
    /// wrong colours: in the first entry the orange (1, 0.55, 0.24) is Accent, which the rewarded
    /// video uses for its button and progress bar.
    /// </summary>
    public static readonly IReadOnlyList<HouseProduct> All =
    [
        new("Skyline Blocks", "Stack a city up to the clouds.",
            "Drop, trim and balance glowing towers in 200 handmade levels.", "Install", "4.7 \u2605  \u00b7  50k+ players",
            new ColorF(0.33f, 0.55f, 0.95f, 1f), new ColorF(0.62f, 0.82f, 1f, 1f), new ColorF(1f, 0.55f, 0.24f, 1f), new ColorF(1f, 0.84f, 0.35f, 1f)),
        new("Coin Garden", "Grow your savings day by day.",
            "Plant coins, water them daily and watch your garden bloom.", "Learn more", "4.5 \u2605  \u00b7  12k+ gardeners",
            new ColorF(0.16f, 0.55f, 0.42f, 1f), new ColorF(0.6f, 0.88f, 0.62f, 1f), new ColorF(0.98f, 0.76f, 0.2f, 1f), new ColorF(1f, 0.95f, 0.6f, 1f)),
        new("Night Drift", "Neon roads, one-finger racing.",
            "Slide through the city lights and chase your best lap.", "Play now", "4.6 \u2605  \u00b7  30k+ racers",
            new ColorF(0.17f, 0.1f, 0.36f, 1f), new ColorF(0.55f, 0.2f, 0.6f, 1f), new ColorF(0.2f, 0.9f, 0.95f, 1f), new ColorF(1f, 0.35f, 0.7f, 1f)),
        new("Paper Planes", "Fold, fling, fly further.",
            "Catch the warm winds over sunny hills and land on target.", "Install", "4.4 \u2605  \u00b7  8k+ pilots",
            new ColorF(0.98f, 0.6f, 0.4f, 1f), new ColorF(1f, 0.86f, 0.62f, 1f), new ColorF(0.25f, 0.45f, 0.85f, 1f), new ColorF(1f, 1f, 1f, 1f)),
    ];
}
