/*
 * Answers the app's calls that pay coins for a round, list the withdrawal plans, request a payout
 * and list past payouts. A handler takes its fields from the parsed arguments and then goes one of
 * two ways: reads run on a pooled connection, while coin movements are handed to the database's
 * writer and awaited. The reply and the metrics are built from what the writer returned, so
 * neither happens when the write throws.
 */
using System.Text.Json.Nodes;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Api;

/// <summary>GetCoins, GetPlans, WithdrawCoins and GetHistory.</summary>
internal static class WalletCalls
{
    public static void MapWalletCalls(this IEndpointRouteBuilder routes, ServerContext server)
    {
        routes.MapWrittenCall(server, "GetCoins", ["email", "googleUserId", "score"], async Task<WrittenReply> (args) =>
        {
            // The cast to int relies on the range 0 to 100 given here.
            var score = (int)args.Number("score", 0, 100, "score");
            var email = args.Text("email");
            var googleUserId = args.Text("googleUserId");
            // Only the coin movement runs on the single writer; the rest runs on request threads.
            var account = server.Accounts.Require(email, googleUserId);
            // The amount is fixed from the bands before the claim is queued; the writer receives
            // score and coins together.
            var coins = server.Bands.CoinsFor(score);
            var key = ClaimKeys.From(args.Headers[ClaimKeys.Header]);
            // Read before the claim: once it is paid, nothing may fail the reply and have the app retry.
            var offersDone = server.OffersDone.Get(account.Id, server.Database);
            var outcome = await server.Database.Writes.RunAsync(server.Claims,
                new Claims.Request(account, score, coins, key));
            // A repeated claim moves no coins, so it counts as 0 here, although the reply below
            // still carries the amount: a repeat of a 5 coin claim adds 0 to the metrics and
            // answers 5.
            server.Metrics.Paid(Ledger.Claim, outcome.Repeat ? 0 : outcome.Coins);
            return new ClaimReply(outcome.Account, outcome.Wallet, outcome.ClaimsLeft, offersDone, outcome.Coins);
        });

        routes.MapCall(server, "GetPlans", [], _ =>
            Task.FromResult(server.Read(connection => Replies.Success(
                ("result", Replies.List(Catalog.Plans(connection), p => Replies.Plan(p.Id, p.Coins, p.Rupees, p.PaymentType)))))));

        routes.MapCall(server, "WithdrawCoins", ["email", "googleUserId", "planId", "mobileNumber"], async args =>
        {
            var planId = args.Number("planId", 0, int.MaxValue, "plan id");
            var paymentAccount = args.Text("mobileNumber").Trim();
            var email = args.Text("email");
            var googleUserId = args.Text("googleUserId");
            // The sign-in fields go into the write itself, so the account, its wallet and the
            // withdrawal in the reply come from the same piece of work.
            var (withdrawal, wallet, account) = await server.Write(connection =>
                Withdrawals.Request(connection, email, googleUserId, planId, paymentAccount));
            server.Metrics.Withdrawn(withdrawal.Coins);
            return Replies.Success(
                ("result", new JsonArray(Replies.Withdrawal(withdrawal, account, withdrawOrder: true))),
                ("walletEntity", Replies.WalletList(account, wallet)));
        });

        routes.MapCall(server, "GetHistory", ["email", "googleUserId"], args =>
            Task.FromResult(server.Read(connection =>
            {
                // The account is looked up on the connection that then reads its history, not
                // through the account cache GetCoins uses.
                var account = Accounts.Require(connection, args.Text("email"), args.Text("googleUserId"));
                return Replies.Success(("result", Replies.List(Withdrawals.OfUser(connection, account.Id, server.Settings.HistoryRows),
                    w => Replies.Withdrawal(w, account, withdrawOrder: false))));
            })));
    }
}
