/*
 * Carries one plan row, read by column position, as an immutable value.
 */
using System.Data.Common;

namespace Zimbrel.RewardServer.Data;

/// <summary>A withdrawal plan as stored.</summary>
internal sealed record Plan(long Id, int Coins, string Rupees, string PaymentType, bool Active)
{
    /// <summary>
    /// Select id, coins, rupees, payment type, active in that order; any nonzero active means true.
    /// </summary>
    public static Plan Read(DbDataReader r) =>
        new(r.GetInt64(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetInt64(4) != 0);
}
