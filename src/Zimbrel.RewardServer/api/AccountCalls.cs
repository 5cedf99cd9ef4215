/*
 * Maps three POST calls on accounts: one finds an account, one creates it, and one reports its
 * task state. MapCall decodes the listed roles before a handler runs, so args.Text finds each role
 * it asks for, and it turns a thrown Refused into an error reply. The two lookups run inside
 * server.Read and registration inside server.Write. Account and wallet are read over the same
 * connection, and TaskState combines the claims left with the OffersDone query.
 */
using System.Data.Common;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Api;

/// <summary>Login, Registration and GetUserTask (the app's "UpdateCoinValue" uses the same path).</summary>
internal static class AccountCalls
{
    public static void MapAccountCalls(this IEndpointRouteBuilder routes, ServerContext server)
    {
        routes.MapCall(server, "Login", ["email", "googleUserId"], args =>
        {
            var reply = server.Read(connection =>
            {
                var account = Accounts.FindByIdentity(connection, args.Text("email"), args.Text("googleUserId"));
                // Returned, not thrown: code 1 stays HTTP 200 even under onlyCodesZeroAndOne,
                // while a missing field answers HTTP 400.
                if (account is null)
                    return Replies.Error(ErrorCodes.Refused, "There is no account for this Google account yet; please register.");
                return Replies.Success(
                    ("result", new System.Text.Json.Nodes.JsonArray(Replies.User(account, numericId: true))),
                    ("walletEntity", Replies.WalletList(account, Ledger.Read(connection, account.Id))));
            });
            // The read has already finished here; the task only fits the handler's signature.
            return Task.FromResult(reply);
        }, onlyCodesZeroAndOne: true);

        // A listed role must be in the form even if the handler ignores it, as with "zero";
        // refusals other than NotSignedIn go out as code 1.
        routes.MapCall(server, "Registration",
            ["displayName", "email", "mobileNumber", "deviceId", "empty", "googleUserId", "referralCode", "zero"],
            async args =>
            {
                var registration = new Registration(
                    args.Text("displayName").Trim(), args.Text("email").Trim(), args.Text("mobileNumber").Trim(),
                    args.Text("deviceId"), args.Text("empty"), args.Text("googleUserId").Trim(), args.Text("referralCode"));
                // The clock is read inside the delegate, so the timestamp is that of the write's
                // run, not of the request's arrival.
                var account = await server.Write(connection => Accounts.Register(connection, registration,
                    server.RegistrationRules, args.ClientAddress, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
                return Replies.Success(("result", new System.Text.Json.Nodes.JsonArray(Replies.User(account, numericId: true))));
            },
            refusalCode: ErrorCodes.Refused);

        routes.MapCall(server, "GetUserTask", ["email", "googleUserId"], args =>
            Task.FromResult(server.Read(connection =>
            {
                var account = Accounts.Require(connection, args.Text("email"), args.Text("googleUserId"));
                // With three active offers and two rewarded, the third makes OffersDone false.
                return Replies.Success(
                    ("result", new System.Text.Json.Nodes.JsonArray(TaskState(connection, server, account))),
                    ("walletEntity", Replies.WalletList(account, Ledger.Read(connection, account.Id))));
            })));
    }

    /// <summary>The task-state record: claims left in this window, and whether every offer is done.</summary>
    public static System.Text.Json.Nodes.JsonObject TaskState(DbConnection connection, ServerContext server, Account account) =>
        Replies.TaskState(account, server.Claims.ClaimsLeft(connection, account.Id),
            OffersDone(connection, account.Id));

    /// <summary>Whether the account was rewarded for every active offer (and there is one).</summary>
    public static bool OffersDone(DbConnection connection, long userId) =>
        connection.Scalar<long>(
            """
            SELECT EXISTS (SELECT 1 FROM offers WHERE active = 1)
               AND NOT EXISTS (SELECT 1 FROM offers o WHERE o.active = 1
                   AND NOT EXISTS (SELECT 1 FROM user_apps ua WHERE ua.offer_id = o.id AND ua.user_id = $u))
            """, ("$u", userId)) == 1;
}
