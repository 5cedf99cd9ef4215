using System.Diagnostics;

namespace Zimbrel.RewardServer.Api;

/// <summary>
/// One log line per request: the call (or method and path), the outcome (the reply's error code,
/// else the HTTP status) and the duration. Bodies, form values, headers and query strings are
/// never logged, so no token, e-mail address or payment account reaches the log.
/// </summary>
internal static class RequestLog
{
    private const string CallKey = "zimbrel.call";
    private const string OutcomeKey = "zimbrel.outcome";

    public static void SetCall(HttpContext context, string call, int errorCode)
    {
        context.Items[CallKey] = call;
        context.Items[OutcomeKey] = errorCode;
    }

    /// <summary>The call label and reply code given to <see cref="SetCall"/>, or nulls for other requests.</summary>
    public static (string? Call, int? ErrorCode) CallOf(HttpContext context) =>
        (context.Items[CallKey] as string, context.Items[OutcomeKey] as int?);

    public static IApplicationBuilder UseRequestLog(this IApplicationBuilder app, ILogger log) =>
        app.Use(async (context, next) =>
        {
            var start = Stopwatch.GetTimestamp();
            var failed = false;
            try
            {
                await next(context);
            }
            catch
            {
                failed = true;
                throw;
            }
            finally
            {
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // An exception that leaves the pipeline becomes a 500 only after this line is written.
                var status = failed && !context.Response.HasStarted
                    ? StatusCodes.Status500InternalServerError
                    : context.Response.StatusCode;
                // A failure once the client has gone is its leaving, whatever the exception says.
                var aborted = TransportErrors.WasAborted(context) || (failed && context.RequestAborted.IsCancellationRequested);
                var sent = aborted ? "aborted" : status.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (context.Items[CallKey] is string call)
                    log.LogInformation("{Call} errorcode={Outcome} status={Status} {Ms:0.0} ms", call, context.Items[OutcomeKey], sent, ms);
                else
                    log.LogInformation("{Method} {Path} status={Status} {Ms:0.0} ms",
                        context.Request.Method, Trim(context.Request.Path.Value), sent, ms);
            }
        });

    /// <summary>A path safe to log: printable ASCII, at most 80 characters.</summary>
    public static string Trim(string? path)
    {
        var value = path ?? "";
        value = new string(value.Take(80).Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());
        return value.Length == 0 ? "/" : value;
    }
}
