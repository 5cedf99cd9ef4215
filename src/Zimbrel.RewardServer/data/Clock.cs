using System.Globalization;

namespace Zimbrel.RewardServer.Data;

/// <summary>Time stamps as stored and sent: UTC, "yyyy-MM-dd HH:mm:ss".</summary>
internal static class Clock
{
    public static string Stamp(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static string Now() => Stamp(DateTimeOffset.UtcNow);

    public static string Today() => DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
