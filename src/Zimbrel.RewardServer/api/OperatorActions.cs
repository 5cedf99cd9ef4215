using System.Data.Common;
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;
using Zimbrel.RewardServer.Push;

namespace Zimbrel.RewardServer.Api;

/// <summary>
/// What an operator can do, whichever door it comes through (the JSON API, the web console): the
/// checks, the texts of refusals (thrown as <see cref="Refused"/>) and the writes, in one place,
/// so both doors always accept and refuse the same things.
/// </summary>
internal static class OperatorActions
{
    /// <summary>"paid" is true, "rejected" false; anything else is refused.</summary>
    public static bool Outcome(string? outcome) => outcome?.Trim().ToLowerInvariant() switch
    {
        "paid" => true,
        "rejected" => false,
        _ => throw new Refused(ErrorCodes.BadRequest, "outcome must be \"paid\" or \"rejected\"."),
    };

    /// <summary>Settles a pending withdrawal; the store refuses one that is settled already.</summary>
    public static async Task<Withdrawal> SettleAsync(ServerContext server, long id, bool paid, string? message)
    {
        var settled = await server.Write(c => Withdrawals.Settle(c, id, paid, message));
        server.Metrics.Settled(paid ? 0 : settled.Coins);
        return settled;
    }

    public static Task<HelpQuery> AnswerAsync(ServerContext server, long id, string? answer) =>
        server.Write(c => HelpQueries.Answer(c, id, answer ?? ""));

    public static Task<object> ReplaceOffersAsync(ServerContext server, IReadOnlyList<OfferSeed> offers, bool allowEmpty) =>
        EditCatalogAsync(server, c => CatalogWriter.ReplaceOffers(c, offers, allowEmpty), ServerContext.OffersChanged);

    public static Task<object> ReplaceBandsAsync(ServerContext server, IReadOnlyList<BandSeed> bands, bool allowEmpty) =>
        EditCatalogAsync(server, c => CatalogWriter.ReplaceBands(c, bands, allowEmpty), ServerContext.BandsChanged);

    public static Task<object> ReplacePlansAsync(ServerContext server, IReadOnlyList<PlanSeed> plans, bool allowEmpty) =>
        EditCatalogAsync(server, c => CatalogWriter.ReplacePlans(c, plans, allowEmpty), notice: null);

    public static Task<object> ReplaceAdUnitsAsync(ServerContext server, AdUnits units) =>
        EditCatalogAsync(server, c => CatalogWriter.ReplaceAdUnits(c, units), notice: null);

    public static Task<object> SetReferralBonusAsync(ServerContext server, int coins) =>
        EditCatalogAsync(server, c => CatalogWriter.SetReferralBonus(c, coins), notice: null);

    /// <summary>
    /// Checks and publishes a push message; the topic defaults to the app's. Returns the stored
    /// message and the subscribers of its topic on this instance at the moment it went out.
    /// </summary>
    public static async Task<(PushMessage Message, int Subscribers)> PushAsync(ServerContext server, string? topic, string? title, string? body)
    {
        topic = string.IsNullOrWhiteSpace(topic) ? PushFeed.DefaultTopic : topic.Trim();
        title ??= "";
        body ??= "";
        if (!PushFeed.TopicPattern().IsMatch(topic))
            throw new Refused(ErrorCodes.BadRequest, "The topic may hold letters, digits, '.', '_' and '-' (at most 64).");
        if (string.IsNullOrWhiteSpace(title) && string.IsNullOrWhiteSpace(body))
            throw new Refused(ErrorCodes.BadRequest, "A push message needs a title or a body.");
        if (title.Length > PushFeed.MaxTitleLength || body.Length > PushFeed.MaxBodyLength
            || !OperatorText.IsOneLine(title) || !OperatorText.IsClean(body))
            throw new Refused(ErrorCodes.BadRequest,
                $"A push title is one line of at most {PushFeed.MaxTitleLength} characters, a body at most {PushFeed.MaxBodyLength} without control characters.");
        var message = await server.Push.PublishAsync(topic, title, body);
        return (message, server.Push.SubscriberCount(topic));
    }

    /// <summary>Runs a catalogue edit on the writer, tells the other instances and this one's caches, and returns the new catalogue.</summary>
    private static async Task<object> EditCatalogAsync(ServerContext server, Action<DbConnection> edit, string? notice)
    {
        var catalog = await server.Write(c =>
        {
            edit(c);
            if (notice is not null)
                server.AnnounceCatalogChange(c, notice);
            return OperatorViews.Catalog(c);
        });
        if (notice is not null)
            server.CatalogChanged(notice);
        return catalog;
    }
}
