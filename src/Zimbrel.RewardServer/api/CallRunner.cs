using System.Text.Json;
using System.Text.Json.Nodes;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Api;

/// <summary>
/// Maps the app's calls: each reads the size-limited form, decodes its fields by role, runs the
/// handler and answers with a JSON object whose <c>errorResult</c> says how the call went.
/// Refusals by a rule are HTTP 200 (the app reads the code). A server fault is HTTP 503 with
/// code 9: the handler changed nothing (writes roll back), so the app's retry is safe, and the
/// app shows its error dialog instead of reading the reply as a result.
/// </summary>
internal static class CallRunner
{
    /// <summary>Maps the call labelled <paramref name="label"/> at its path from the deployment file.</summary>
    /// <param name="refusalCode">When set, every refusal carries this code (registration: 1, which the app shows).</param>
    /// <param name="onlyCodesZeroAndOne">
    /// For a call whose app reads every code but 1 as success (login): any other refusal answers
    /// HTTP 400, so the app shows its error dialog instead of taking it for a login.
    /// </param>
    public static void MapCall(this IEndpointRouteBuilder routes, ServerContext server, string label, string[] roles,
        Func<CallArgs, Task<JsonObject>> handle, int? refusalCode = null, bool onlyCodesZeroAndOne = false)
    {
        var (path, log) = PathAndLog(routes, server, label);
        routes.MapPost(path, async context =>
        {
            var (done, refusal) = await RunAsync(context, server, roles, handle, log, refusalCode);
            await AnswerAsync(context, label, refusal ?? done!, onlyCodesZeroAndOne);
        });
    }

    /// <summary>
    /// Maps a call whose success writes its own JSON (<see cref="WrittenReply"/>); its refusals and
    /// faults are answered as <see cref="MapCall"/>'s are.
    /// </summary>
    public static void MapWrittenCall(this IEndpointRouteBuilder routes, ServerContext server, string label, string[] roles,
        Func<CallArgs, Task<WrittenReply>> handle)
    {
        var (path, log) = PathAndLog(routes, server, label);
        routes.MapPost(path, async context =>
        {
            var (done, refusal) = await RunAsync(context, server, roles, handle, log, refusalCode: null);
            if (refusal is not null)
            {
                await AnswerAsync(context, label, refusal, onlyCodesZeroAndOne: false);
                return;
            }
            RequestLog.SetCall(context, label, ErrorCodes.Ok);
            await WriteAsync(context, done!.WriteTo);
        });
    }

    /// <summary>The call's path from the deployment file, and the log its faults go to.</summary>
    private static (string Path, ILogger Log) PathAndLog(IEndpointRouteBuilder routes, ServerContext server, string label) =>
        ("/" + server.Deploy.Endpoints[label].Trim('/'),
            routes.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Zimbrel.RewardServer.Calls"));

    private static Task AnswerAsync(HttpContext context, string label, JsonObject reply, bool onlyCodesZeroAndOne)
    {
        var code = reply["errorResult"]?[0]?["errorcode"]?.GetValue<int>() ?? ErrorCodes.ServerError;
        RequestLog.SetCall(context, label, code);
        if (code == ErrorCodes.NotSignedIn)
            context.Response.Headers.WWWAuthenticate = InvalidToken;
        return WriteAsync(context, reply, StatusOf(code, onlyCodesZeroAndOne));
    }

    /// <summary>The HTTP status that goes with a reply's error code.</summary>
    public static int StatusOf(int code, bool onlyCodesZeroAndOne) => code switch
    {
        ErrorCodes.ServerError => StatusCodes.Status503ServiceUnavailable,
        ErrorCodes.NotSignedIn => StatusCodes.Status401Unauthorized,
        ErrorCodes.Ok or ErrorCodes.Refused => StatusCodes.Status200OK,
        _ => onlyCodesZeroAndOne ? StatusCodes.Status400BadRequest : StatusCodes.Status200OK,
    };

    /// <summary>The handler's reply, or the reply of the refusal or fault that took its place.</summary>
    private static async Task<(T? Done, JsonObject? Refusal)> RunAsync<T>(HttpContext context, ServerContext server, string[] roles,
        Func<CallArgs, Task<T>> handle, ILogger log, int? refusalCode)
        where T : class
    {
        var form = await FormBody.ReadAsync(context.Request, server.Settings.MaxBodyBytes, context.RequestAborted);
        if (form.Fields is null)
            return (null, Replies.Error(refusalCode ?? ErrorCodes.BadRequest, form.Error!));
        var args = CallArgs.Build(form.Fields, roles, server.Deploy.Fields,
            context.Connection.RemoteIpAddress?.ToString() ?? "", out var error);
        if (args is null)
            return (null, Replies.Error(refusalCode ?? ErrorCodes.BadRequest, error!));
        args.Headers = context.Request.Headers;
        if (server.IdTokens is { } verifier)
        {
            var (proof, failure) = await verifier.VerifyAsync(context.Request.Headers.Authorization.ToString());
            if (failure == IdTokenVerifier.KeysUnknown)
                return (null, ServerFault());
            if (proof is null || !proof.Matches(args.Optional("googleUserId"), args.Optional("email")))
            {
                return (null, Replies.Error(ErrorCodes.NotSignedIn, proof is null
                    ? "Your sign-in could not be confirmed. Please sign in again."
                    : OtherAccountMessage));
            }
            args.Proof = proof;
        }
        try
        {
            return (await handle(args), null);
        }
        catch (Refused refused)
        {
            return (null, Replies.Error(refused.Code == ErrorCodes.NotSignedIn ? refused.Code : refusalCode ?? refused.Code, refused.Message));
        }
        catch (StoreUnavailableException)
        {
            // The store has said why, once; a line per call would fill the log while the database is away.
            return (null, ServerFault());
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // The exception's type and message only: SQLite messages carry no parameter values.
            log.LogError("Call failed: {Type}: {Message}", ex.GetType().Name, ex.Message);
            return (null, ServerFault());
        }
    }

    private const string InvalidToken = "Bearer error=\"invalid_token\"";

    public const string OtherAccountMessage = "Your sign-in belongs to another account. Please sign in again.";

    /// <summary>The reply of a fault that changed nothing; sent with HTTP 503.</summary>
    public static JsonObject ServerFault() =>
        Replies.Error(ErrorCodes.ServerError, "The server could not complete the request; nothing was changed. Please try again.");

    public static Task WriteAsync(HttpContext context, JsonObject reply, int status = StatusCodes.Status200OK) =>
        WriteAsync(context, writer => reply.WriteTo(writer), status);

    /// <summary>One JSON writer per thread, pointed at each reply's body in turn: the write is synchronous.</summary>
    [ThreadStatic]
    private static Utf8JsonWriter? _writer;

    private static async Task WriteAsync(HttpContext context, Action<Utf8JsonWriter> write, int status = StatusCodes.Status200OK)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        var body = context.Response.BodyWriter;
        var writer = _writer ??= new Utf8JsonWriter(Stream.Null);
        writer.Reset(body);
        try
        {
            write(writer);
            writer.Flush();
        }
        finally
        {
            // Holds no reply's body once this one is written.
            writer.Reset(Stream.Null);
        }
        await body.FlushAsync(context.RequestAborted);
    }
}

/// <summary>
/// A successful reply that writes its own JSON rather than building a tree of nodes to write: for a
/// call as frequent as the claim, whose tree was a fifth of what it allocated.
/// </summary>
internal abstract class WrittenReply
{
    public abstract void WriteTo(Utf8JsonWriter writer);
}
