namespace Zimbrel.RewardServer.Config;

/// <summary>A reward band: a round scoring from <see cref="Min"/> to <see cref="Max"/> earns <see cref="Coins"/>.</summary>
public sealed class BandSeed
{
    public int Min { get; set; }
    public int Max { get; set; }
    public int Coins { get; set; }
}
