using Microsoft.AspNetCore.Connections;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Api;

/// <summary>
/// Bad transport input (a malformed chunk, a body that ends early or arrives too slowly, one too
/// large) answers its 4xx with one short log line, and a request the client abandoned is logged
/// as aborted, instead of either becoming a 500 with a stack trace: a log an attacker could fill.
/// </summary>
internal static class TransportErrors
{
    private const string AbortedKey = "zimbrel.aborted";

    /// <summary>Whether the client went away before the reply was sent.</summary>
    public static bool WasAborted(HttpContext context) => context.Items.ContainsKey(AbortedKey);

    public static IApplicationBuilder UseTransportErrors(this IApplicationBuilder app, ILogger log) =>
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception ex) when (context.RequestAborted.IsCancellationRequested
                && ex is OperationCanceledException or ConnectionResetException or IOException or BadHttpRequestException)
            {
                context.Items[AbortedKey] = true;
            }
            catch (BadHttpRequestException ex)
            {
                await RefuseAsync(context, log, ex.StatusCode, ex.Message);
            }
            catch (IOException ex) when (ex is not ConnectionResetException)
            {
                // The request body's own framing failed (Kestrel reports a malformed chunk this way);
                // no handler reads files.
                await RefuseAsync(context, log, StatusCodes.Status400BadRequest, ex.Message);
            }
        });

    private static async Task RefuseAsync(HttpContext context, ILogger log, int status, string message)
    {
        log.LogWarning("{Method} {Path}: bad request ({Status}): {Message}",
            context.Request.Method, RequestLog.Trim(context.Request.Path.Value), status, Short(message));
        if (context.Response.HasStarted)
        {
            context.Abort();
            return;
        }
        context.Response.Clear();
        try
        {
            await CallRunner.WriteAsync(context, Replies.Error(ErrorCodes.BadRequest, Short(message)), status);
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException)
        {
            // The client left while it was being told: an abandoned request, not a server fault.
            context.Items[AbortedKey] = true;
        }
    }

    private static string Short(string message) => message.Length <= 120 ? message : message[..120];
}
