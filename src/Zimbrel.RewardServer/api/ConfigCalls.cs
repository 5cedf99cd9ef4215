/*
 * Registers the GetAds call, which looks up the account inside one server.Read, checks that the
 * caller owns it, and only then builds the reply from Catalog.
 */
using System.Text.Json.Nodes;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Api;

/// <summary>GetAds: advert unit ids, offered apps, this player's rewarded apps, reward bands.</summary>
internal static class ConfigCalls
{
    public static void MapConfigCalls(this IEndpointRouteBuilder routes, ServerContext server)
    {
        // The read finishes synchronously, so its reply is wrapped in a completed task to suit
        // MapCall.
        routes.MapCall(server, "GetAds", ["googleUserId", "userId"], args =>
            Task.FromResult(server.Read(connection =>
            {
                var userId = args.Number("userId", 1, long.MaxValue, "user id");
                var account = Accounts.FindById(connection, userId, args.Text("googleUserId"))
                    ?? throw new Refused(ErrorCodes.UnknownAccount, "No account for this user id and Google account.");
                // Needs the account found above, and must stay ahead of the reply, which includes
                // this account's rewarded offers.
                args.RequireOwner(account);
                return Replies.Success(
                    ("result", new JsonArray(Replies.AdUnits(Catalog.AdUnits(connection)))),
                    ("apps", Replies.List(Catalog.Offers(connection), o => Replies.App(o))),
                    ("userapps", Replies.List(Catalog.RewardedOffers(connection, account.Id), o => Replies.App(o))),
                    ("rewardapp", Replies.List(Catalog.Bands(connection), Replies.Band)));
            })));
    }
}
