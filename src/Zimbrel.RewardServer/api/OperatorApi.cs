using System.Net;
using Microsoft.AspNetCore.Http.Features;
using System.Security.Cryptography;
using System.Text;
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;
using Zimbrel.RewardServer.Push;

namespace Zimbrel.RewardServer.Api;

/// <summary>
/// The operator's JSON API under /operator, guarded by the bearer token from the settings.
/// Without a configured token every operator route answers 403: there is no built-in token.
/// Callers from other machines are refused unless <see cref="RewardServerSettings.OperatorAllowRemote"/>.
/// </summary>
internal static class OperatorApi
{
    public const string Prefix = "/operator";

    /// <summary>Largest operator request body.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    public static void MapOperatorApi(this IEndpointRouteBuilder routes, ServerContext server)
    {
        var group = routes.MapGroup(Prefix);

        group.MapGet("/withdrawals", (bool? all) =>
            Results.Ok(server.Read(connection => Withdrawals.ForOperator(connection, all == true)
                .Select(OperatorViews.Withdrawal).ToList())));

        group.MapPost("/withdrawals/{id:long}/settle", (long id, SettleRequest request) =>
        {
            var paid = request.Outcome?.Trim().ToLowerInvariant() switch
            {
                "paid" => true,
                "rejected" => false,
                _ => (bool?)null,
            };
            if (paid is null)
                return Task.FromResult(Problem(ErrorCodes.BadRequest, "outcome must be \"paid\" or \"rejected\"."));
            return RunAsync(async () =>
            {
                var settled = await server.Write(c => Withdrawals.Settle(c, id, paid.Value, request.Message));
                server.Metrics.Settled(paid.Value ? 0 : settled.Coins);
                return OperatorViews.Withdrawal(settled);
            });
        });

        group.MapGet("/queries", (bool? all) =>
            Results.Ok(server.Read(connection => HelpQueries.ForOperator(connection, all == true)
                .Select(OperatorViews.Query).ToList())));

        group.MapPost("/queries/{id:long}/answer", (long id, AnswerRequest request) =>
            RunAsync(() => server.Write(c => OperatorViews.Query(HelpQueries.Answer(c, id, request.Answer ?? "")))));

        group.MapGet("/catalog", () => Results.Ok(server.Read(OperatorViews.Catalog)));

        group.MapPut("/offers", (List<OfferSeed> offers, bool? allowEmpty) => RunAsync(async () =>
        {
            var catalog = await server.Write(c =>
            {
                CatalogWriter.ReplaceOffers(c, offers, allowEmpty == true);
                server.AnnounceCatalogChange(c, ServerContext.OffersChanged);
                return OperatorViews.Catalog(c);
            });
            server.CatalogChanged(ServerContext.OffersChanged);
            return catalog;
        }));

        group.MapPut("/bands", (List<BandSeed> bands, bool? allowEmpty) => RunAsync(async () =>
        {
            var catalog = await server.Write(c =>
            {
                CatalogWriter.ReplaceBands(c, bands, allowEmpty == true);
                server.AnnounceCatalogChange(c, ServerContext.BandsChanged);
                return OperatorViews.Catalog(c);
            });
            server.CatalogChanged(ServerContext.BandsChanged);
            return catalog;
        }));

        group.MapPut("/plans", (List<PlanSeed> plans, bool? allowEmpty) =>
            RunAsync(() => server.Write(c => { CatalogWriter.ReplacePlans(c, plans, allowEmpty == true); return OperatorViews.Catalog(c); })));

        group.MapPut("/ads", (AdUnits units) =>
            RunAsync(() => server.Write(c => { CatalogWriter.ReplaceAdUnits(c, units); return OperatorViews.Catalog(c); })));

        group.MapPut("/referral-bonus", (ReferralBonusRequest request) =>
            RunAsync(() => server.Write(c => { CatalogWriter.SetReferralBonus(c, request.Coins); return OperatorViews.Catalog(c); })));

        group.MapPost("/push", async (PushRequest request) =>
        {
            var topic = string.IsNullOrWhiteSpace(request.Topic) ? PushFeed.DefaultTopic : request.Topic.Trim();
            if (!PushFeed.TopicPattern().IsMatch(topic))
                return Problem(ErrorCodes.BadRequest, "The topic may hold letters, digits, '.', '_' and '-' (at most 64).");
            if (string.IsNullOrWhiteSpace(request.Title) && string.IsNullOrWhiteSpace(request.Body))
                return Problem(ErrorCodes.BadRequest, "A push message needs a title or a body.");
            if ((request.Title ?? "").Length > PushFeed.MaxTitleLength || (request.Body ?? "").Length > PushFeed.MaxBodyLength
                || !OperatorText.IsOneLine(request.Title ?? "") || !OperatorText.IsClean(request.Body ?? ""))
                return Problem(ErrorCodes.BadRequest,
                    $"A push title is one line of at most {PushFeed.MaxTitleLength} characters, a body at most {PushFeed.MaxBodyLength} without control characters.");
            var message = await server.Push.PublishAsync(topic, request.Title ?? "", request.Body ?? "");
            return Results.Ok(new { message.Id, message.Topic, message.Title, message.Body, message.Sent,
                subscribers = server.Push.SubscriberCount(topic) });
        });
    }

    /// <summary>
    /// Refuses operator requests before anything reads their body, and bodies with a key given twice
    /// before they are bound; a middleware rather than an endpoint filter, because body binding
    /// would answer a malformed request before a filter runs.
    /// </summary>
    public static IApplicationBuilder UseOperatorGuard(this IApplicationBuilder app, RewardServerSettings settings) =>
        app.Use(async (context, next) =>
        {
            if (context.Request.Path.StartsWithSegments(Prefix, StringComparison.OrdinalIgnoreCase))
            {
                if (Guard(context, settings) is { } refusal)
                {
                    await refusal.ExecuteAsync(context);
                    return;
                }
                // Catalogues and messages are small; a larger body is refused before it is read into memory.
                if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
                    size.MaxRequestBodySize = MaxBodyBytes;
                if (await OperatorBody.DuplicateKeyFaultAsync(context.Request, MaxBodyBytes) is { } fault)
                {
                    await Problem(ErrorCodes.BadRequest, fault).ExecuteAsync(context);
                    return;
                }
            }
            await next(context);
        });

    /// <summary>Why the operator side refuses this request (403, 401), or null when it may go on.</summary>
    internal static IResult? Guard(HttpContext context, RewardServerSettings settings)
    {
        if (string.IsNullOrEmpty(settings.OperatorToken))
            return Results.Json(new { error = "Operator functions are off: no operator token is configured." }, statusCode: 403);
        // Both the connection and, behind a trusted proxy, the client it speaks for must be on this
        // machine: a proxy here forwards the world, and a header from anyone else counts for nothing.
        if (!settings.OperatorAllowRemote && (!OnThisMachine(ForwardedClients.Peer(context)) || !OnThisMachine(context.Connection.RemoteIpAddress)))
            return Results.Json(new { error = "Operator functions answer only on this machine." }, statusCode: 403);
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        var given = header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : "";
        if (!CryptographicOperations.FixedTimeEquals(Hash(given), Hash(settings.OperatorToken)))
            return Results.Json(new { error = "A valid operator token is required." }, statusCode: 401);
        return null;
    }

    private static bool OnThisMachine(IPAddress? address) => address is null || IPAddress.IsLoopback(address);

    // Comparing hashes keeps the comparison constant-time whatever the lengths.
    private static byte[] Hash(string value) => SHA256.HashData(Encoding.UTF8.GetBytes(value));

    private static async Task<IResult> RunAsync<T>(Func<Task<T>> work)
    {
        try
        {
            return Results.Ok(await work());
        }
        catch (Refused refused)
        {
            return Problem(refused.Code, refused.Message);
        }
    }

    private static IResult Problem(int code, string message) =>
        Results.Json(new { error = message }, statusCode: code switch
        {
            ErrorCodes.UnknownItem => 404,
            ErrorCodes.Refused => 409,
            _ => 400,
        });

    internal sealed record SettleRequest(string? Outcome, string? Message);
    internal sealed record AnswerRequest(string? Answer);
    internal sealed record PushRequest(string? Topic, string? Title, string? Body);
    internal sealed record ReferralBonusRequest(int Coins);
}
