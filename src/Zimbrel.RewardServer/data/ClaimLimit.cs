namespace Zimbrel.RewardServer.Data;

/// <summary>
/// The claim allowance of an account, a token bucket: it holds at most <see cref="Claims"/>
/// claims and refills at <see cref="Claims"/> per <see cref="WindowSeconds"/>. Unlike fixed
/// windows, no moment lets a second full allowance through right after a first one.
/// <see cref="RepeatSeconds"/> is how long a claim identical to the last granted one is taken as
/// its retry (a lost reply) rather than a new round.
/// </summary>
internal sealed record ClaimLimit(int Claims, int WindowSeconds, int RepeatSeconds)
{
    /// <summary>The bucket as it stands at <paramref name="nowMs"/>; time never runs backwards for it.</summary>
    public (double Tokens, long AtMs) Refill(double tokens, long updatedMs, long nowMs)
    {
        if (nowMs <= updatedMs)
            return (tokens, updatedMs);
        var refilled = tokens + (nowMs - updatedMs) * (double)Claims / (WindowSeconds * 1000.0);
        return (Math.Min(Claims, refilled), nowMs);
    }

    /// <summary>Milliseconds until the next whole claim is allowed, for the refusal's message.</summary>
    public long WaitMs(double tokens) =>
        tokens >= 1 ? 0 : (long)Math.Ceiling((1 - tokens) * WindowSeconds * 1000.0 / Claims);

    /// <summary>Whole claims left, for the task-state reply.</summary>
    public static int Whole(double tokens) => (int)Math.Floor(tokens + 1e-9);
}
