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
            RunAsync(async () => OperatorViews.Withdrawal(
                await OperatorActions.SettleAsync(server, id, OperatorActions.Outcome(request.Outcome), request.Message))));

        group.MapGet("/queries", (bool? all) =>
            Results.Ok(server.Read(connection => HelpQueries.ForOperator(connection, all == true)
                .Select(OperatorViews.Query).ToList())));

        group.MapPost("/queries/{id:long}/answer", (long id, AnswerRequest request) =>
            RunAsync(async () => OperatorViews.Query(await OperatorActions.AnswerAsync(server, id, request.Answer))));

        group.MapGet("/catalog", () => Results.Ok(server.Read(OperatorViews.Catalog)));

        group.MapPut("/offers", (List<OfferSeed> offers, bool? allowEmpty) =>
            RunAsync(() => OperatorActions.ReplaceOffersAsync(server, offers, allowEmpty == true)));

        group.MapPut("/bands", (List<BandSeed> bands, bool? allowEmpty) =>
            RunAsync(() => OperatorActions.ReplaceBandsAsync(server, bands, allowEmpty == true)));

        group.MapPut("/plans", (List<PlanSeed> plans, bool? allowEmpty) =>
            RunAsync(() => OperatorActions.ReplacePlansAsync(server, plans, allowEmpty == true)));

        group.MapPut("/ads", (AdUnits units) => RunAsync(() => OperatorActions.ReplaceAdUnitsAsync(server, units)));

        group.MapPut("/referral-bonus", (ReferralBonusRequest request) =>
            RunAsync(() => OperatorActions.SetReferralBonusAsync(server, request.Coins)));

        group.MapPost("/push", (PushRequest request) => RunAsync(async () =>
        {
            var (message, subscribers) = await OperatorActions.PushAsync(server, request.Topic, request.Title, request.Body);
            return new { message.Id, message.Topic, message.Title, message.Body, message.Sent, subscribers };
        }));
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
        if (!Reachable(context, settings))
            return Results.Json(new { error = "Operator functions answer only on this machine." }, statusCode: 403);
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        var given = header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : "";
        if (!IsToken(given, settings))
            return Results.Json(new { error = "A valid operator token is required." }, statusCode: 401);
        return null;
    }

    /// <summary>
    /// Whether the operator functions may answer this caller: anyone with <see cref="RewardServerSettings.OperatorAllowRemote"/>,
    /// else only when both the connection and, behind a trusted proxy, the client it speaks for are on this machine
    /// (a proxy here forwards the world, and a header from anyone else counts for nothing).
    /// </summary>
    public static bool Reachable(HttpContext context, RewardServerSettings settings) =>
        settings.OperatorAllowRemote
        || (OnThisMachine(ForwardedClients.Peer(context)) && OnThisMachine(context.Connection.RemoteIpAddress));

    /// <summary>Whether <paramref name="given"/> is the configured operator token, compared in constant time; false when none is configured.</summary>
    public static bool IsToken(string given, RewardServerSettings settings) =>
        !string.IsNullOrEmpty(settings.OperatorToken)
        && CryptographicOperations.FixedTimeEquals(Hash(given), Hash(settings.OperatorToken));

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
