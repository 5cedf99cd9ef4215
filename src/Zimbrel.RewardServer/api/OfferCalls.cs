using System.Text.Json.Nodes;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Api;

/// <summary>SaveUserApp: the install report of an offered app.</summary>
internal static class OfferCalls
{
    public static void MapOfferCalls(this IEndpointRouteBuilder routes, ServerContext server)
    {
        // The app name and link of the report are read but not trusted: the reply carries the
        // server's own offer record, which is what the app stores.
        routes.MapCall(server, "SaveUserApp", ["userId", "googleUserId", "package", "appName", "appLink"], async args =>
        {
            var userId = args.Number("userId", 1, long.MaxValue, "user id");
            var googleUserId = args.Text("googleUserId");
            var package = args.Text("package").Trim();
            if (server.Read(connection => Accounts.FindById(connection, userId, googleUserId)) is { } owner)
                args.RequireOwner(owner);
            var (account, offer, wallet) = await server.Write(connection =>
            {
                var reward = Installs.Reward(connection, userId, googleUserId, package);
                server.AnnounceCatalogChange(connection, ServerContext.OffersChanged);
                return reward;
            });
            server.CatalogChanged(ServerContext.OffersChanged);
            server.Metrics.Paid(Data.Ledger.Install, offer.Coins);
            return Replies.Success(
                ("result", new JsonArray(Replies.App(offer, coinAsText: true))),
                ("walletEntity", Replies.WalletList(account, wallet)));
        });
    }
}
