/*
 * Serves the operators' console as middleware plus a group of routes, and the middleware must run
 * ahead of the routes. UseGuard adds the security headers, turns away callers who may not enter,
 * finds the session, checks the token of a posted form and leaves the session in the request's
 * items, where the page handlers pick it up. The sign-in route skips the session step and does its
 * own form check against a short-lived cookie. Actions go through OperatorActions; their outcome
 * waits in the session as a notice across a redirect, while refused push and catalogue forms are
 * shown again at once with what was entered.
 */
using Microsoft.AspNetCore.Http.Features;
using Zimbrel.RewardServer.Api;
using Zimbrel.RewardServer.Data;
using Zimbrel.RewardServer.Push;

namespace Zimbrel.RewardServer.WebConsole;

/// <summary>
/// The operators' web console under /console/: server-rendered pages doing what the operator API
/// does, through the same <see cref="OperatorActions"/>. Reachable as the operator API is (this
/// machine only unless remote operators are allowed, off without an operator token); signed in
/// with the operator token, then a session cookie; every form carries its session's token.
/// </summary>
internal sealed class OperatorConsole
{
    /// <summary>
    /// The guard's path test, the route group and the cookies' path share this value, but the
    /// redirects and section paths below spell "/console" out, so a change has to reach those too.
    /// </summary>
    public const string Prefix = "/console";
    public const string SessionCookie = "zimbrel-console";
    /// <summary>
    /// Holds the twin of the hidden token in the sign-in form, for the time before there is a
    /// session whose form token could be checked.
    /// </summary>
    public const string SignInCookie = "zimbrel-console-signin";

    /// <summary>Largest form a console page posts (a catalogue list of many rows).</summary>
    private const int MaxFormBytes = 256 * 1024;

    /// <summary>
    /// Key in the request's items under which the guard leaves the session for SessionOf.
    /// </summary>
    private const string SessionKey = "zimbrel.console.session";

    // A catalogue list posts a handful of fields per row; the framework's default of 1024 fields would cut a long one off.
    private static readonly Microsoft.AspNetCore.Http.Features.FormOptions _formLimits = new()
    {
        ValueCountLimit = 10_000,
        MultipartBodyLengthLimit = MaxFormBytes,
    };

    /// <summary>
    /// Inline scripts and styles are not allowed by this policy, so pages must take theirs from
    /// /console.js and /console.css; markup with a style attribute or an onclick would have it
    /// ignored by the browser.
    /// </summary>
    private const string ContentPolicy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; connect-src 'self'; "
        + "form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    private readonly ServerContext _server;
    /// <summary>
    /// Held in memory, so a restart of the process signs every operator out.
    /// </summary>
    private readonly ConsoleSessions _sessions;
    private readonly SignInFailures _failures;
    private readonly ConsoleMeters _meters;

    public OperatorConsole(ServerContext server, ConsoleFigures figures, ConsoleMeters meters, TimeProvider time)
    {
        _server = server;
        Figures = figures;
        _meters = meters;
        // The session length and the sign-in limits are taken from the settings once, here; values
        // read later in a request, such as the operator token, come from the settings at that
        // moment.
        _sessions = new ConsoleSessions(time, TimeSpan.FromMinutes(server.Settings.ConsoleSessionMinutes));
        _failures = new SignInFailures(time, server.Settings.ConsoleSignInFailures,
            TimeSpan.FromMinutes(server.Settings.ConsoleSignInLockMinutes));
    }

    public ConsoleFigures Figures { get; }

    /// <summary>
    /// Refuses what may not reach the console before any page runs: callers from elsewhere, a
    /// request without a live session (sent to the sign-in), a form without its session's token.
    /// Every answer under /console gets the headers that keep it out of frames and foreign scripts.
    /// </summary>
    public IApplicationBuilder UseGuard(IApplicationBuilder app) =>
        app.Use(async (context, next) =>
        {
            // Matches whole segments in any case: "/Console/push" is guarded with a rest of
            // "/push", while "/consoles" passes straight through.
            if (!context.Request.Path.StartsWithSegments(Prefix, StringComparison.OrdinalIgnoreCase, out var rest))
            {
                await next(context);
                return;
            }
            // Set before anything is written, because headers cannot change once the response has
            // started; refusals and redirects below therefore carry them too.
            var headers = context.Response.Headers;
            headers.ContentSecurityPolicy = ContentPolicy;
            headers.XFrameOptions = "DENY";
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";
            headers.CacheControl = "no-store";
            if (Refusal(context) is { } refusal)
            {
                await refusal.ExecuteAsync(context);
                return;
            }
            // What a browser needs before sign-in. The comparison is case-sensitive although
            // routing is not, so "/console/SignIn" falls through to the session check and, without
            // a session, is redirected to the proper path.
            if (rest.Value is "/console.css" or "/console.js" or "/icon.svg" or "/signin")
            {
                await next(context);
                return;
            }
            // Expired is true only for the request that finds the session past its end, since Find
            // then forgets it; a later request with the same cookie gets the plain sign-in page.
            var session = _sessions.Find(context.Request.Cookies[SessionCookie], out var expired);
            if (session is null)
            {
                // A form posted without a live session ends here as well: the browser follows with
                // a GET, and the posted fields are not carried out.
                await Results.Redirect(expired ? "/console/signin?expired=1" : "/console/signin").ExecuteAsync(context);
                return;
            }
            // Only POST is checked for a form token, so a route that carries out an action has to
            // be mapped with MapPost.
            if (HttpMethods.IsPost(context.Request.Method))
            {
                // Reading the form here also keeps it on the request, so handlers can use
                // Request.Form without a second read and under the limits set here.
                var form = await ReadFormAsync(context);
                if (form is null)
                {
                    await Refused(StatusCodes.Status400BadRequest, "Form refused",
                        "This form could not be read (it is too large or not a form), so it was not carried out.").ExecuteAsync(context);
                    return;
                }
                // A missing field arrives as null, which Same counts as unequal.
                if (!ConsoleSessions.Same(form[ConsolePages.FormTokenField], session.FormToken))
                {
                    await Refused(StatusCodes.Status403Forbidden, "Form refused",
                        "This form did not come from this console session, so it was not carried out. Go back, reload the page and try again.")
                        .ExecuteAsync(context);
                    return;
                }
            }
            // The handlers use this very session and do not look it up again, so one that expires
            // while a page is being built still serves that request.
            context.Items[SessionKey] = session;
            await next(context);
        });

    public void Map(IEndpointRouteBuilder routes)
    {
        var console = routes.MapGroup(Prefix);
        console.MapGet("/console.css", () => Results.Text(ConsoleAssets.Css, "text/css; charset=utf-8"));
        console.MapGet("/console.js", () => Results.Text(ConsoleAssets.Script, "text/javascript; charset=utf-8"));
        console.MapGet("/icon.svg", () => Results.Text(ConsoleAssets.Icon, "image/svg+xml"));

        // The guard's redirect adds expired=1; the value only chooses the message.
        console.MapGet("/signin", (HttpContext context, string? expired) =>
            SignInPage(context, expired == "1" ? new Notice(false, "Your session has expired. Sign in again.") : null, StatusCodes.Status200OK));
        console.MapPost("/signin", Handler(SignInAsync));
        console.MapPost("/signout", (HttpContext context) =>
        {
            // Ending the session on the server makes any remaining copy of the cookie useless,
            // whether or not the browser deletes its own.
            _sessions.End(SessionOf(context));
            context.Response.Cookies.Delete(SessionCookie, CookieOptions(context));
            // The message is passed directly, as the session that would have carried it is gone.
            return SignInPage(context, new Notice(true, "You have signed out."), StatusCodes.Status200OK);
        });

        // "Today" is the day of the store's time stamps, which the system clock writes.
        console.MapGet("/", (HttpContext context) =>
        {
            var store = _server.Read(c => ConsoleReads.Figures(c, DateTimeOffset.UtcNow));
            return Show(context, "Overview", "/console/", ConsolePages.Overview(store, Figures.Now(), _meters.Now()));
        });
        console.MapGet("/figures.json", () =>
        {
            var store = _server.Read(c => ConsoleReads.Figures(c, DateTimeOffset.UtcNow));
            var live = Figures.Now();
            var meters = _meters.Now();
            // Members without a given name take their property's name, which the web JSON defaults
            // turn into camel case (PendingCoins becomes pendingCoins), in line with the names
            // spelled out here. Renaming a property therefore changes the JSON.
            return Results.Json(new
            {
                store.PendingWithdrawals, store.PendingCoins, store.CoinsPaidToday, store.CoinsWithdrawnToday, store.OpenQueries,
                store.Players, live.PushStreams, live.Requests, live.RequestsLastMinute, live.ServerErrors,
                coinsPaidSinceStart = meters.CoinsPaid, coinsWithdrawnSinceStart = meters.CoinsWithdrawn,
                coinsRefundedSinceStart = meters.CoinsRefunded, meters.OpenConnections, meters.WriterQueue,
                commitMeanMs = Math.Round(meters.CommitMeanMs, 2),
            });
        });

        console.MapGet("/withdrawals", (HttpContext context) =>
        {
            // The total exceeds the number of rows only when the list was cut at PageRows.
            var (rows, total) = _server.Read(ConsoleReads.PendingWithdrawals);
            return Show(context, "Pending withdrawals", "/console/withdrawals", ConsolePages.Withdrawals(SessionOf(context), rows, total));
        });
        console.MapPost("/withdrawals/{id:long}/settle", (HttpContext context, long id) => ActAsync(context, "/console/withdrawals", async form =>
        {
            // The outcome is parsed inside the action, so a Refused thrown there is told to the
            // operator like one from the settling itself.
            var w = await OperatorActions.SettleAsync(_server, id, OperatorActions.Outcome(form["outcome"]), form["message"]);
            // The wording follows the status of the withdrawal that came back, not the posted
            // choice; any status but Paid reads as a refusal.
            return w.Status == WithdrawalStatus.Paid
                ? $"Withdrawal {w.Id} is settled as paid: {w.Rupees} by {w.PaymentType} to {w.Account}."
                : $"Withdrawal {w.Id} is refused; its {w.Coins:N0} coins are back in the player's wallet.";
        }));

        console.MapGet("/queries", (HttpContext context) =>
        {
            var (rows, total) = _server.Read(ConsoleReads.OpenQueries);
            return Show(context, "Help queries", "/console/queries", ConsolePages.Queries(SessionOf(context), rows, total));
        });
        console.MapPost("/queries/{id:long}/answer", (HttpContext context, long id) => ActAsync(context, "/console/queries", async form =>
        {
            var query = await OperatorActions.AnswerAsync(_server, id, form["answer"]);
            return $"Query {query.Id} is answered; the player sees the answer in the app's help page.";
        }));

        console.MapGet("/push", (HttpContext context) => PushPage(context, new ConsolePages.PushForm(PushFeed.DefaultTopic, "", ""), null));
        // Does not use ActAsync, because its redirect would lose the typed message on a refusal.
        // Success does redirect, so reloading the page does not send the message again.
        console.MapPost("/push", Handler(async context =>
        {
            var form = context.Request.Form;
            var typed = new ConsolePages.PushForm(form["topic"].ToString(), form["title"].ToString(), form["body"].ToString());
            try
            {
                var (message, subscribers) = await OperatorActions.PushAsync(_server, typed.Topic, typed.Title, typed.Body);
                SessionOf(context).Tell(new Notice(true,
                    $"Push message {message.Id} went out on {message.Topic} and reached {ConsolePages.Count(subscribers, "subscriber", "subscribers")}."));
                return Results.Redirect("/console/push");
            }
            catch (Refused refused)
            {
                return PushPage(context, typed, new Notice(false, refused.Message));
            }
        }));

        console.MapGet("/catalog", (HttpContext context) => CatalogPage(context, _server.Read(CatalogForms.Read), null));
        console.MapPost("/catalog/{part}", async (HttpContext context, string part) =>
        {
            var form = context.Request.Form;
            // The same lists feed the save and, after a refusal, the page shown again, so the
            // posted entries are not replaced by a fresh read of the store.
            var lists = CatalogForms.WithPosted(_server.Read(CatalogForms.Read), part, form);
            // Only a single value of exactly "true" counts; an absent field means false.
            var allowEmpty = form["allowEmpty"] == "true";
            try
            {
                // The calls are made and awaited inside the try, so a Refused from building a list
                // or from saving it reaches the catch. An unknown part gives null, saves nothing
                // and answers 404.
                var saved = part switch
                {
                    "offers" => await Saved(OperatorActions.ReplaceOffersAsync(_server, CatalogForms.Offers(lists.Offers), allowEmpty), "The offers are saved."),
                    "plans" => await Saved(OperatorActions.ReplacePlansAsync(_server, CatalogForms.Plans(lists.Plans), allowEmpty), "The withdrawal plans are saved."),
                    "bands" => await Saved(OperatorActions.ReplaceBandsAsync(_server, CatalogForms.Bands(lists.Bands), allowEmpty), "The reward bands are saved."),
                    "ads" => await Saved(OperatorActions.ReplaceAdUnitsAsync(_server, CatalogForms.Ads(lists.Ads)), "The advert ids are saved."),
                    "referral" => await Saved(OperatorActions.SetReferralBonusAsync(_server, CatalogForms.ReferralBonus(lists.ReferralBonus)), "The referral bonus is saved."),
                    _ => null,
                };
                if (saved is null)
                    return Results.NotFound();
                SessionOf(context).Tell(new Notice(true, saved));
                return Results.Redirect("/console/catalog");
            }
            catch (Refused refused)
            {
                return CatalogPage(context, lists, new Notice(false, refused.Message));
            }
        });

        console.MapGet("/players", (HttpContext context, string? q) =>
        {
            var search = (q ?? "").Trim();
            // Null means nothing was searched for, an empty list that nothing matched; the page
            // receives the two as different values.
            var found = search.Length == 0 ? null : _server.Read(c => ConsoleReads.FindPlayers(c, search));
            // Only a numeric search jumps to the player: "42" with one hit goes to that account's
            // page, while "ann" with one hit still shows the list.
            if (found is [var only] && long.TryParse(search, out _))
                return Results.Redirect($"/console/players/{only.Id}");
            return Show(context, "Players", "/console/players", ConsolePages.PlayerSearch(search, found));
        });
        console.MapGet("/players/{id:long}", (HttpContext context, long id) =>
        {
            // One setting limits the ledger, claims, withdrawals and queries separately, and is
            // handed to the page as well.
            var rows = _server.Settings.HistoryRows;
            var record = _server.Read(c => ConsoleReads.Player(c, id, rows));
            if (record is null)
                return Show(context, "Players", "/console/players", ConsolePages.PlayerSearch(id.ToString(System.Globalization.CultureInfo.InvariantCulture), []),
                    StatusCodes.Status404NotFound);
            return Show(context, record.Account.DisplayName, "/console/players", ConsolePages.Player(record, rows));
        });
    }

    // A handler of the context alone would be taken for a request delegate, its result dropped.
    private static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;

    /// <summary>
    /// Awaiting the edit before returning the sentence means success is never reported for an edit
    /// that threw.
    /// </summary>
    private static async Task<string> Saved(Task<object> edit, string said)
    {
        await edit;
        return said;
    }

    /// <summary>Why this caller may not use the console at all, or null.</summary>
    private IResult? Refusal(HttpContext context)
    {
        // The token is checked first, so without one the console is off even for callers on this
        // machine.
        var settings = _server.Settings;
        if (string.IsNullOrEmpty(settings.OperatorToken))
            return Refused(StatusCodes.Status403Forbidden, "Console off", "The console is off: no operator token is configured.");
        if (!OperatorApi.Reachable(context, settings))
            return Refused(StatusCodes.Status403Forbidden, "Console refused", "The console answers only on this machine.");
        return null;
    }

    /// <summary>
    /// The order matters: first the form's token, then the lock, then the operator token. A stale
    /// form does not count as a failed sign-in, and during a lock even the right token is turned
    /// away untested.
    /// </summary>
    private async Task<IResult> SignInAsync(HttpContext context)
    {
        var client = context.Connection.RemoteIpAddress;
        // The guard lets this path by, so the form is read here. A missing cookie becomes "", and
        // Same refuses an empty field even against that, so leaving out both does not pass.
        if (await ReadFormAsync(context) is not { } form
            || !ConsoleSessions.Same(form[ConsolePages.FormTokenField], context.Request.Cookies[SignInCookie] ?? ""))
            return SignInPage(context, new Notice(false, "The sign-in form had expired. Enter the token again."), StatusCodes.Status403Forbidden);
        if (_failures.Wait(client) is { } wait)
        {
            // Both figures round up, so nobody is told to return too early: a wait of 90.5 seconds
            // reads as 2 minutes, with 91 in Retry-After.
            var minutes = Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes));
            context.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return SignInPage(context, new Notice(false,
                $"Too many failed sign-ins from this address. Try again in {minutes} {(minutes == 1 ? "minute" : "minutes")}."),
                StatusCodes.Status429TooManyRequests);
        }
        if (!OperatorApi.IsToken(form["token"].ToString(), _server.Settings))
        {
            _failures.Failed(client);
            return SignInPage(context, new Notice(false, "That is not the operator token."), StatusCodes.Status401Unauthorized);
        }
        _failures.Succeeded(client);
        var session = _sessions.Start();
        var cookie = CookieOptions(context);
        // Only the session cookie gets an age; the sign-in cookie has none and goes when the
        // browser session ends.
        cookie.MaxAge = _sessions.Lifetime;
        context.Response.Cookies.Append(SessionCookie, session.Id, cookie);
        context.Response.Cookies.Delete(SignInCookie, CookieOptions(context));
        return Results.Redirect("/console/");
    }

    /// <summary>The sign-in form, with a fresh token that its cookie must match (so a foreign page cannot sign anyone in).</summary>
    private static IResult SignInPage(HttpContext context, Notice? notice, int status)
    {
        // Each showing replaces the cookie, so with two sign-in tabs open only the one loaded last
        // matches; the other is answered with a new form.
        var token = ConsoleSessions.NewSecret();
        context.Response.Cookies.Append(SignInCookie, token, CookieOptions(context));
        return Results.Content(ConsolePages.SignIn(token, notice), "text/html; charset=utf-8", statusCode: status);
    }

    /// <summary>
    /// Used for deleting as well as setting, since a browser removes a cookie only when its name
    /// and path match. Secure follows the request's scheme, because browsers generally reject a
    /// Secure cookie over plain HTTP.
    /// </summary>
    private static CookieOptions CookieOptions(HttpContext context) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = context.Request.IsHttps,
        Path = Prefix,
        IsEssential = true,
    };

    /// <summary>Runs an action from a form; its outcome or refusal is told on the page it redirects to.</summary>
    private async Task<IResult> ActAsync(HttpContext context, string back, Func<IFormCollection, Task<string>> action)
    {
        var session = SessionOf(context);
        try
        {
            // The notice is stored only once the action has finished. Exceptions other than
            // Refused pass through, leaving no notice and making no redirect.
            session.Tell(new Notice(true, await action(context.Request.Form)));
        }
        catch (Refused refused)
        {
            session.Tell(new Notice(false, refused.Message));
        }
        return Results.Redirect(back);
    }

    private IResult PushPage(HttpContext context, ConsolePages.PushForm form, Notice? notice)
    {
        var recent = _server.Read(c => c.Query("SELECT id, topic, title, body, sent FROM push_messages ORDER BY id DESC LIMIT 10",
            r => new PushMessage(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4))));
        // The count is for the default topic, whatever topic the form holds.
        var content = ConsolePages.Push(SessionOf(context), form, recent, _server.Push.SubscriberCount(PushFeed.DefaultTopic));
        // Callers pass a notice only for a refusal, which is why its presence sets the status to
        // 400.
        return Show(context, "Push message", "/console/push", content, notice is null ? 200 : 400, notice);
    }

    private IResult CatalogPage(HttpContext context, CatalogForms.Lists lists, Notice? notice) =>
        Show(context, "Catalogue", "/console/catalog", ConsolePages.Catalog(SessionOf(context), lists), notice is null ? 200 : 400, notice);

    private static IResult Show(HttpContext context, string title, string section, Html content, int status = 200, Notice? notice = null)
    {
        var session = SessionOf(context);
        // A notice passed in wins, and the one stored in the session is then not taken but stays
        // for the next page.
        var html = ConsolePages.Page(title, section, session, notice ?? session.TakeNotice(), content);
        return Results.Content(html, "text/html; charset=utf-8", statusCode: status);
    }

    /// <summary>
    /// Builds a page that needs no session, since the guard calls it before one is known. The catch
    /// clauses here name an exception type that is also called Refused.
    /// </summary>
    private static IResult Refused(int status, string title, string text) =>
        Results.Content(ConsolePages.Bare(title, Html.Of($"<p class=\"notice bad\">{text}</p>")), "text/html; charset=utf-8", statusCode: status);

    /// <summary>
    /// Works only behind the guard's session check; on the sign-in path the item is absent and the
    /// result would be null despite the declared type.
    /// </summary>
    private static ConsoleSessions.Session SessionOf(HttpContext context) => (ConsoleSessions.Session)context.Items[SessionKey]!;

    /// <summary>The posted form, read once here (bounded in size); null when the body is no form.</summary>
    private static async Task<IFormCollection?> ReadFormAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
            return null;
        // The limit must be set before the body is read, as it turns read-only after that. It
        // covers URL-encoded forms too, which the multipart limit does not.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = MaxFormBytes;
        try
        {
            return await context.Request.ReadFormAsync(_formLimits, context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
        {
            // Too many fields or too large a body ends here, and the callers answer with a
            // refusal; a cancelled request is not caught and passes on.
            return null;
        }
    }
}
