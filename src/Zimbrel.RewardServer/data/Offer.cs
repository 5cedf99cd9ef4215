using System.Data.Common;

namespace Zimbrel.RewardServer.Data;

/// <summary>An offered app; <see cref="Coins"/> is what an install earns (or earned).</summary>
internal sealed record Offer(long Id, string Package, string Name, string Url, int Coins, bool Active)
{
    public static Offer Read(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetInt64(5) != 0);
}
