using System.Text.Json;
using System.Text.Json.Nodes;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Api;

/// <summary>
/// Maps the app's calls: each reads the size-limited form, decodes its fields by role, runs the
/// handler and always answers HTTP 200 with a JSON object, reporting failures in
/// <c>errorResult</c>. A handler that fails unexpectedly has changed nothing (writes roll back).
/// </summary>
internal static class CallRunner
{
    /// <summary>Maps the call labelled <paramref name="label"/> at its path from the deployment file.</summary>
    /// <param name="refusalCode">When set, every failure carries this code (registration: 1, which the app shows).</param>
    public static void MapCall(this IEndpointRouteBuilder routes, ServerContext server, string label, string[] roles,
        Func<CallArgs, Task<JsonObject>> handle, int? refusalCode = null)
    {
        var path = "/" + server.Deploy.Endpoints[label].Trim('/');
        var log = routes.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Zimbrel.RewardServer.Calls");
        routes.MapPost(path, async context =>
        {
            var reply = await RunAsync(context, server, roles, handle, log, refusalCode);
            var code = reply["errorResult"]?[0]?["errorcode"]?.GetValue<int>() ?? ErrorCodes.ServerError;
            RequestLog.SetCall(context, label, code);
            await WriteAsync(context, reply);
        });
    }

    private static async Task<JsonObject> RunAsync(HttpContext context, ServerContext server, string[] roles,
        Func<CallArgs, Task<JsonObject>> handle, ILogger log, int? refusalCode)
    {
        var form = await FormBody.ReadAsync(context.Request, server.Settings.MaxBodyBytes, context.RequestAborted);
        if (form.Fields is null)
            return Replies.Error(refusalCode ?? ErrorCodes.BadRequest, form.Error!);
        var args = CallArgs.Build(form.Fields, roles, server.Deploy.Fields, out var error);
        if (args is null)
            return Replies.Error(refusalCode ?? ErrorCodes.BadRequest, error!);
        try
        {
            return await handle(args);
        }
        catch (Refused refused)
        {
            return Replies.Error(refusalCode ?? refused.Code, refused.Message);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // The exception's type and message only: SQLite messages carry no parameter values.
            log.LogError("Call failed: {Type}: {Message}", ex.GetType().Name, ex.Message);
            return Replies.Error(refusalCode ?? ErrorCodes.ServerError,
                "The server could not complete the request; nothing was changed. Please try again.");
        }
    }

    public static async Task WriteAsync(HttpContext context, JsonObject reply, int status = StatusCodes.Status200OK)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await using (var writer = new Utf8JsonWriter(context.Response.BodyWriter))
            reply.WriteTo(writer);
        await context.Response.BodyWriter.FlushAsync(context.RequestAborted);
    }
}
