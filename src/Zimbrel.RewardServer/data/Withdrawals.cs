using System.Net.Mail;
using System.Data.Common;

namespace Zimbrel.RewardServer.Data;

/// <summary>Withdrawal requests and their settlement.</summary>
internal static class Withdrawals
{
    private const string PendingMessage = "Your withdrawal is being processed.";

    /// <summary>
    /// Debits the plan's coins and records the withdrawal "Pending" in one step on the writer;
    /// the balance check is the debit itself, so parallel requests cannot overdraw.
    /// </summary>
    public static (Withdrawal Withdrawal, Wallet Wallet, Account Account) Request(
        DbConnection connection, string email, string googleUserId, long planId, string paymentAccount)
    {
        var account = Accounts.Require(connection, email, googleUserId);
        var plan = connection.First(
            "SELECT id, coins, rupees, payment_type, active FROM plans WHERE id = $id AND active = 1",
            Plan.Read, ("$id", planId))
            ?? throw new Refused(ErrorCodes.UnknownItem, "This withdrawal plan is not offered.");
        CheckPaymentAccount(plan.PaymentType, paymentAccount);

        var id = connection.Scalar<long>(
            """
            INSERT INTO withdrawals(user_id, plan_id, coins, rupees, payment_type, account, status, message, created)
            VALUES ($u, $p, $c, $r, $t, $a, $s, $m, $now) RETURNING id
            """,
            ("$u", account.Id), ("$p", plan.Id), ("$c", plan.Coins), ("$r", plan.Rupees), ("$t", plan.PaymentType),
            ("$a", paymentAccount), ("$s", WithdrawalStatus.Pending), ("$m", PendingMessage), ("$now", Clock.Now()));
        Wallet wallet;
        try
        {
            wallet = Ledger.Move(connection, account.Id, -plan.Coins, Ledger.Withdrawal, $"withdrawal:{id}", earning: false);
        }
        catch (Refused refused) when (refused.Code == ErrorCodes.NotEnoughCoins)
        {
            throw new Refused(ErrorCodes.NotEnoughCoins, "Not enough coins for this plan.");
        }
        return (Find(connection, id)!, wallet, account);
    }

    /// <summary>The account's most recent withdrawals, newest first.</summary>
    public static List<Withdrawal> OfUser(DbConnection connection, long userId, int rows) =>
        connection.Query($"SELECT {Withdrawal.Columns} FROM withdrawals WHERE user_id = $u ORDER BY id DESC LIMIT $n",
            Withdrawal.Read, ("$u", userId), ("$n", rows));

    /// <summary>Withdrawals for the operator, oldest first; only pending ones unless <paramref name="all"/>.</summary>
    public static List<Withdrawal> ForOperator(DbConnection connection, bool all) =>
        connection.Query(
            $"SELECT {Withdrawal.Columns} FROM withdrawals {(all ? "" : "WHERE status = 'Pending'")} ORDER BY id",
            Withdrawal.Read);

    public static Withdrawal? Find(DbConnection connection, long id) =>
        connection.First($"SELECT {Withdrawal.Columns} FROM withdrawals WHERE id = $id", Withdrawal.Read, ("$id", id));

    /// <summary>
    /// Marks a pending withdrawal paid, or rejected with its coins refunded through the ledger.
    /// A withdrawal is settled once, also when two instances settle it at the same moment; runs on the writer.
    /// </summary>
    public static Withdrawal Settle(DbConnection connection, long id, bool paid, string? message)
    {
        var withdrawal = Find(connection, id)
            ?? throw new Refused(ErrorCodes.UnknownItem, $"There is no withdrawal {id}.");
        if (withdrawal.Status != WithdrawalStatus.Pending)
            throw new Refused(ErrorCodes.Refused, $"Withdrawal {id} is already {withdrawal.Status}.");
        var status = paid ? WithdrawalStatus.Paid : WithdrawalStatus.Rejected;
        var text = string.IsNullOrWhiteSpace(message)
            ? (paid ? "Paid to your account." : "Rejected; the coins are back in your wallet.")
            : message.Trim();
        if (text.Length > 500 || !OperatorText.IsClean(text))
            throw new Refused(ErrorCodes.BadRequest, "The message must be at most 500 characters without control characters.");
        // The update is the check: of two settlements at once (on two instances) one changes the row, the other nothing.
        var settled = connection.Execute(
            "UPDATE withdrawals SET status = $s, message = $m, settled = $now WHERE id = $id AND status = 'Pending'",
            ("$s", status), ("$m", text), ("$now", Clock.Now()), ("$id", id));
        if (settled == 0)
            throw new Refused(ErrorCodes.Refused, $"Withdrawal {id} is already {Find(connection, id)!.Status}.");
        if (!paid)
            Ledger.Move(connection, withdrawal.UserId, withdrawal.Coins, Ledger.Refund, $"withdrawal:{id}", earning: false);
        return Find(connection, id)!;
    }

    private static void CheckPaymentAccount(string paymentType, string paymentAccount)
    {
        if (paymentType == PaymentTypes.Paytm)
        {
            if (paymentAccount.Length != 10 || !paymentAccount.All(char.IsAsciiDigit))
                throw new Refused(ErrorCodes.BadRequest, "Enter the 10 digit mobile number of your Paytm wallet.");
            return;
        }
        if (paymentAccount.Length > 254 || !MailAddress.TryCreate(paymentAccount, out var address)
            || address.Address != paymentAccount || !address.Host.Contains('.'))
            throw new Refused(ErrorCodes.BadRequest, "Enter the e-mail address of your PayPal account.");
    }
}
