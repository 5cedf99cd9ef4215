using System.Globalization;
using System.Data.Common;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Referral bonuses. A registration with a code records a pending referral; the referrer is paid
/// when the referred account's first coin claim is granted, in the same transaction, at most
/// <c>ReferralsPerDay</c> times per referrer and day (UTC). A referral over the cap is closed
/// unpaid, so it is never paid later either.
/// </summary>
internal static class Referrals
{
    public const string Pending = "pending";
    public const string Paid = "paid";
    public const string Capped = "capped";

    public static void Record(DbConnection connection, long referredId, long referrerId) =>
        connection.Execute(
            "INSERT INTO referrals(referred_id, referrer_id, status, created) VALUES ($r, $by, $s, $now)",
            ("$r", referredId), ("$by", referrerId), ("$s", Pending), ("$now", Clock.Now()));

    /// <summary>Settles the pending referrals of accounts whose claims were just granted; on the writer.</summary>
    public static void SettleFirstClaims(DbConnection connection, string userIdsJson, int perDay, DateTimeOffset now)
    {
        var pending = connection.Query(
            $"""
            SELECT referred_id, referrer_id FROM referrals
            WHERE status = '{Pending}' AND referred_id IN ({connection.JsonIds("$ids")})
            ORDER BY referred_id
            """,
            r => (Referred: r.GetInt64(0), Referrer: r.GetInt64(1)), ("$ids", userIdsJson));
        if (pending.Count == 0)
            return;
        var bonus = Catalog.ReferralBonus(connection);
        var dayStart = Clock.Stamp(new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero));
        var stamp = Clock.Stamp(now);
        foreach (var (referred, referrer) in pending)
        {
            // The cap counts the referrer's bonuses of all instances: their settlements take turns.
            connection.LockAccount(referrer);
            var paidToday = connection.Scalar<long>(
                $"SELECT COUNT(*) FROM referrals WHERE referrer_id = $by AND status = '{Paid}' AND settled >= $day",
                ("$by", referrer), ("$day", dayStart));
            var pay = perDay == 0 || paidToday < perDay;
            var settled = connection.Execute(
                $"UPDATE referrals SET status = $s, settled = $now WHERE referred_id = $r AND status = '{Pending}'",
                ("$s", pay ? Paid : Capped), ("$now", stamp), ("$r", referred));
            if (settled == 1 && pay && bonus > 0)
                Ledger.Move(connection, referrer, bonus, Ledger.Referral,
                    "user:" + referred.ToString(CultureInfo.InvariantCulture), earning: true);
        }
    }
}
