using System.Globalization;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Claims paced like play: a round of score S cannot be played in less than S times the
/// quickest drop, so a claim of score S is paid only when at least S x
/// <see cref="SecondsPerPoint"/> has passed since the account's previous paid claim. Without it
/// the server would pay whatever score a script posts as fast as the claim limit lets it.
/// </summary>
internal sealed record ClaimPace(double SecondsPerPoint)
{
    /// <summary>
    /// Milliseconds still to wait before a claim of <paramref name="score"/> can be paid; 0 when it
    /// can be paid now. <paramref name="previousPaidMs"/> is null for an account's first claim,
    /// which is not paced.
    /// </summary>
    public long WaitMs(int score, long? previousPaidMs, long nowMs)
    {
        if (previousPaidMs is not { } previous || SecondsPerPoint <= 0 || score <= 0)
            return 0;
        var neededMs = (long)Math.Ceiling(score * SecondsPerPoint * 1000.0);
        return Math.Max(0, neededMs - (nowMs - previous));
    }

    /// <summary>The refusal's message: why, and in whole seconds (at least 1) when to try again.</summary>
    public static string Message(long waitMs)
    {
        var seconds = Math.Max(1, (waitMs + 999) / 1000);
        return string.Create(CultureInfo.InvariantCulture,
            $"This score came in sooner than a round can be played since your last paid claim, so it is not paid. Please try again in {seconds} s.");
    }
}
