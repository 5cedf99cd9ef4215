using System.Globalization;

namespace Zimbrel.RewardServer.Data;

/// <summary>Time stamps as stored and sent: UTC, "yyyy-MM-dd HH:mm:ss".</summary>
internal static class Clock
{
    public static string Stamp(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static string Now() => Stamp(DateTimeOffset.UtcNow);

    /// <summary>How a day is written in the replies.</summary>
    public const string DayFormat = "yyyy-MM-dd";

    public static string Today() => DateTime.UtcNow.ToString(DayFormat, CultureInfo.InvariantCulture);
}
