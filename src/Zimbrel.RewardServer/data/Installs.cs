using System.Data.Common;

namespace Zimbrel.RewardServer.Data;

/// <summary>Install rewards for offered apps: one credit per account and app.</summary>
internal static class Installs
{
    /// <summary>
    /// Credits the offer named by <paramref name="package"/> once; a repeated report is refused and
    /// credits nothing. The table's key decides, so parallel identical reports (on any instances) credit once.
    /// </summary>
    public static (Account Account, Offer Offer, Wallet Wallet) Reward(DbConnection connection, long userId, string googleUserId, string package)
    {
        var account = Accounts.FindById(connection, userId, googleUserId)
            ?? throw new Refused(ErrorCodes.UnknownAccount, "No account for this user id and Google account.");
        var offer = connection.First(
            "SELECT id, package, name, url, coins, active FROM offers WHERE package = $p AND active = 1",
            Offer.Read, ("$p", package))
            ?? throw new Refused(ErrorCodes.UnknownItem, "This app is not on offer.");
        var inserted = connection.Execute(
            "INSERT INTO user_apps(user_id, offer_id, coins, created) VALUES ($u, $o, $c, $now) ON CONFLICT DO NOTHING",
            ("$u", account.Id), ("$o", offer.Id), ("$c", offer.Coins), ("$now", Clock.Now()));
        if (inserted == 0)
            throw new Refused(ErrorCodes.AlreadyRewarded, "This app has already been rewarded.");
        var wallet = offer.Coins > 0
            ? Ledger.Move(connection, account.Id, offer.Coins, Ledger.Install, $"offer:{offer.Id}", earning: true)
            : Ledger.Read(connection, account.Id);
        return (account, offer, wallet);
    }
}
