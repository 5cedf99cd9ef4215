namespace Zimbrel.RewardServer.Data;

/// <summary>At most <see cref="Claims"/> coin claims per account in each window of <see cref="WindowSeconds"/>.</summary>
internal sealed record ClaimLimit(int Claims, int WindowSeconds)
{
    public long WindowOf(DateTimeOffset time) => time.ToUnixTimeSeconds() / WindowSeconds;
}
