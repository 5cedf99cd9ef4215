/*
 * Registers the two help calls: SendQuery stores a question through server.Write and returns it,
 * and GetQueryHistory lists an account's questions through server.Read.
 */
using System.Text.Json.Nodes;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Api;

/// <summary>SendQuery and GetQueryHistory.</summary>
internal static class HelpCalls
{
    public static void MapHelpCalls(this IEndpointRouteBuilder routes, ServerContext server)
    {
        routes.MapCall(server, "SendQuery", ["email", "googleUserId", "query"], async args =>
        {
            var email = args.Text("email");
            var googleUserId = args.Text("googleUserId");
            var text = args.Text("query");
            // The length and hourly limits go into Send with the current time, so they are applied
            // within the same write that stores the query.
            var query = await server.Write(connection => HelpQueries.Send(connection, email, googleUserId, text,
                server.Settings.QueryMaxLength, server.Settings.QueriesPerHour, DateTimeOffset.UtcNow));
            // One query is still wrapped in an array, so result is a list in both calls.
            return Replies.Success(("result", new JsonArray(Replies.SentQuery(query))));
        });

        routes.MapCall(server, "GetQueryHistory", ["email", "googleUserId"], args =>
            Task.FromResult(server.Read(connection =>
            {
                // Resolved first because the history is looked up by account id, which the request
                // does not carry.
                var account = Accounts.Require(connection, args.Text("email"), args.Text("googleUserId"));
                return Replies.Success(("result", Replies.List(HelpQueries.OfUser(connection, account.Id, server.Settings.HistoryRows), Replies.QueryHistory)));
            })));
    }
}
