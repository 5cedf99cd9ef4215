using System.Security.Cryptography;
using System.Data.Common;

namespace Zimbrel.RewardServer.Data;

/// <summary>Account look-ups and registration.</summary>
internal static class Accounts
{
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const int CodeLength = 8;

    /// <summary>The account whose e-mail and Google user id both match, or null.</summary>
    public static Account? FindByIdentity(DbConnection connection, string email, string googleUserId) =>
        connection.First(connection.Pick(
                $"SELECT {Account.Columns} FROM users WHERE google_user_id = $g AND email = $e COLLATE NOCASE",
                $"SELECT {Account.Columns} FROM users WHERE google_user_id = $g AND lower(email) = lower($e)"),
            Account.Read, ("$g", googleUserId), ("$e", email));

    /// <summary>The account with this server id and Google user id, or null.</summary>
    public static Account? FindById(DbConnection connection, long id, string googleUserId) =>
        connection.First(
            $"SELECT {Account.Columns} FROM users WHERE id = $id AND google_user_id = $g",
            Account.Read, ("$id", id), ("$g", googleUserId));

    /// <summary>Like <see cref="FindByIdentity"/> but refuses with <see cref="ErrorCodes.UnknownAccount"/>.</summary>
    public static Account Require(DbConnection connection, string email, string googleUserId) =>
        FindByIdentity(connection, email, googleUserId)
        ?? throw new Refused(ErrorCodes.UnknownAccount, "No account for this Google account and e-mail address.");

    /// <summary>
    /// Creates the account with its own referral code and an empty wallet. A referral code given
    /// is recorded; its owner's bonus is paid once this account has made its first coin claim
    /// (see <see cref="Referrals"/>), so throwaway accounts earn nobody anything. Runs on the
    /// writer, and registrations of all instances take turns, so the guards hold under parallel
    /// registrations. Every refusal is code 1, which the app shows.
    /// </summary>
    public static Account Register(DbConnection connection, Registration registration, RegistrationRules rules, string address, long nowMs)
    {
        if (registration.Mobile.Length != 10 || !registration.Mobile.All(char.IsAsciiDigit))
            throw new Refused(ErrorCodes.Refused, "Please enter a 10 digit mobile number.");
        if (registration.Email.Length == 0 || registration.GoogleUserId.Length == 0)
            throw new Refused(ErrorCodes.Refused, "The Google account is incomplete: e-mail address and user id are needed.");
        // Stored as sent but for surrounding white space; compared ignoring case on both sides, so
        // rows stored before (with a trailing space or in other letters) still count as the device.
        var device = registration.DeviceId.Trim();
        if (device.Length == 0 || device.Length > 128)
            throw new Refused(ErrorCodes.Refused, "This device could not be identified; please restart the app and try again.");
        // The guards below count rows that other instances may be adding: registrations take turns.
        connection.LockSection(Dialect.Section.Registration);
        var taken = connection.Scalar<long>(connection.Pick(
                "SELECT COUNT(*) FROM users WHERE google_user_id = $g OR email = $e COLLATE NOCASE",
                "SELECT COUNT(*) FROM users WHERE google_user_id = $g OR lower(email) = lower($e)"),
            ("$g", registration.GoogleUserId), ("$e", registration.Email));
        if (taken > 0)
            throw new Refused(ErrorCodes.Refused, "This Google account is already registered. Please sign in again.");
        if (rules.AccountsPerDevice > 0
            && connection.Scalar<long>($"SELECT COUNT(*) FROM users WHERE {Schema.DeviceKey} = lower($d)", ("$d", device)) >= rules.AccountsPerDevice)
            throw new Refused(ErrorCodes.Refused, "This device already has an account. Please sign in with the Google account you registered with.");
        if (rules.AccountsPerMobile > 0
            && connection.Scalar<long>("SELECT COUNT(*) FROM users WHERE mobile = $m", ("$m", registration.Mobile)) >= rules.AccountsPerMobile)
            throw new Refused(ErrorCodes.Refused, "This mobile number is already registered to another account.");
        if (rules.PerAddress > 0)
        {
            var since = nowMs - rules.WindowSeconds * 1000L;
            connection.Execute("DELETE FROM registrations WHERE at_ms < $since", ("$since", since));
            if (connection.Scalar<long>("SELECT COUNT(*) FROM registrations WHERE address = $a AND at_ms >= $since",
                    ("$a", address), ("$since", since)) >= rules.PerAddress)
                throw new Refused(ErrorCodes.Refused, "Too many accounts were registered from this network recently. Please try again later.");
        }

        var typedCode = registration.ReferralCode.Trim().ToUpperInvariant();
        Account? referrer = null;
        if (typedCode.Length > 0 && typedCode != "0")
        {
            referrer = connection.First(
                $"SELECT {Account.Columns} FROM users WHERE referral_code = $c", Account.Read, ("$c", typedCode))
                ?? throw new Refused(ErrorCodes.Refused, "This referral code does not belong to any player.");
        }

        var id = connection.Scalar<long>(
            """
            INSERT INTO users(email, google_user_id, display_name, mobile, device_id, device_id2,
                              referral_code, referred_by, role, joined)
            VALUES ($e, $g, $n, $m, $d, $d2, $code, $by, 0, $now)
            RETURNING id
            """,
            ("$e", registration.Email), ("$g", registration.GoogleUserId), ("$n", registration.DisplayName),
            ("$m", registration.Mobile), ("$d", device), ("$d2", registration.DeviceId2),
            ("$code", NewReferralCode(connection)), ("$by", referrer?.ReferralCode ?? "0"), ("$now", Clock.Now()));
        Ledger.Open(connection, id);
        if (referrer is not null)
            Referrals.Record(connection, id, referrer.Id);
        if (rules.PerAddress > 0)
            connection.Execute("INSERT INTO registrations(address, at_ms) VALUES ($a, $t)", ("$a", address), ("$t", nowMs));
        return connection.First($"SELECT {Account.Columns} FROM users WHERE id = $id", Account.Read, ("$id", id))!;
    }

    private static string NewReferralCode(DbConnection connection)
    {
        while (true)
        {
            var code = RandomNumberGenerator.GetString(CodeAlphabet, CodeLength);
            if (connection.Scalar<long>("SELECT COUNT(*) FROM users WHERE referral_code = $c", ("$c", code)) == 0)
                return code;
        }
    }
}
