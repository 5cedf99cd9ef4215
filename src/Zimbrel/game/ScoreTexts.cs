using System.Globalization;

namespace Zimbrel.Game;

/// <summary>
/// Decimal texts of the small numbers the game shows, cached so that a score change does not
/// allocate a new string on every placement.
/// </summary>
public static class ScoreTexts
{
    private static readonly string[] _cache = Enumerable.Range(0, 1000)
        .Select(i => i.ToString(CultureInfo.InvariantCulture))
        .ToArray();

    private static readonly string[] _comboCache = Enumerable.Range(0, 1000)
        .Select(i => "+" + i.ToString(CultureInfo.InvariantCulture))
        .ToArray();

    public static string Of(int value) =>
        value >= 0 && value < _cache.Length ? _cache[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>"+" followed by the combo count: "+1", "+2", ...</summary>
    public static string Combo(int value) =>
        value >= 0 && value < _comboCache.Length ? _comboCache[value] : "+" + value.ToString(CultureInfo.InvariantCulture);
}
