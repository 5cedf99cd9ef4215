using System.Data.Common;

namespace Zimbrel.RewardServer.Data;

/// <summary>A withdrawal; the plan's coins, amount and wallet are copied in when it is made.</summary>
internal sealed record Withdrawal(
    long Id, long UserId, long PlanId, int Coins, string Rupees, string PaymentType, string Account,
    string Status, string Message, string Created, string? Settled)
{
    public const string Columns =
        "id, user_id, plan_id, coins, rupees, payment_type, account, status, message, created, settled";

    public static Withdrawal Read(DbDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt32(3), r.GetString(4), r.GetString(5),
        r.GetString(6), r.GetString(7), r.GetString(8), r.GetString(9), r.IsDBNull(10) ? null : r.GetString(10));
}
