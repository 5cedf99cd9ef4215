namespace Zimbrel.RewardServer.Data;

/// <summary>A reward band as stored.</summary>
internal sealed record Band(long Id, int Min, int Max, int Coins);
