using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zimbrel.RewardServer.Push;

/// <summary>
/// GET /push/{topic}: a server-sent event stream. Each message is an event "message" whose id is
/// the message id and whose data is a JSON object with the keys "title" and "body". A comment
/// line when the stream has been quiet for the heartbeat keeps idle connections open and shows
/// when the reader has gone. The stream ends when the client leaves, a write times out or the
/// server stops.
/// </summary>
internal static partial class PushFeed
{
    public const string DefaultTopic = "stacknotification";

    /// <summary>Longest push title; titles are shown on one line of a banner.</summary>
    public const int MaxTitleLength = 100;

    /// <summary>Longest push body.</summary>
    public const int MaxBodyLength = 1000;

    /// <summary>Seconds a client refused a stream is asked to wait before trying again.</summary>
    public const int RetryAfterSeconds = 30;

    [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")]
    public static partial Regex TopicPattern();

    /// <summary>
    /// Maps the feed. <paramref name="streams"/> bounds the open streams per client address and
    /// in total; a refused one gets 503 with Retry-After. A quiet stream gets a comment line every
    /// <paramref name="heartbeat"/>, and a write that does not complete within
    /// <paramref name="writeTimeout"/> closes the connection: its reader is gone or does not read.
    /// </summary>
    public static void MapPushFeed(this IEndpointRouteBuilder routes, PushHub hub, AddressSlots streams,
        TimeSpan heartbeat, TimeSpan writeTimeout)
    {
        routes.MapGet("/push/{topic}", async (HttpContext context, string topic, IHostApplicationLifetime lifetime) =>
        {
            if (!TopicPattern().IsMatch(topic))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var slot = streams.TryTake(context.Connection.RemoteIpAddress);
            if (slot is null)
            {
                context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Results.Json(new { error = "Too many push streams are open; try again later." },
                    statusCode: StatusCodes.Status503ServiceUnavailable).ExecuteAsync(context);
                return;
            }
            long? lastSeen = long.TryParse(context.Request.Headers["Last-Event-ID"].ToString(), out var id) ? id : null;
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
            using var subscription = await hub.SubscribeAsync(topic, lastSeen, stop.Token);

            context.Response.ContentType = "text/event-stream";
            context.Response.Headers.CacheControl = "no-cache";
            context.Response.Headers["X-Accel-Buffering"] = "no";
            var writer = new TimedWriter(context, writeTimeout, stop.Token);
            try
            {
                await writer.SendAsync(": subscribed\n\n");
                while (!stop.IsCancellationRequested)
                {
                    using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                    wait.CancelAfter(heartbeat);
                    PushMessage message;
                    try
                    {
                        message = await subscription.Messages.ReadAsync(wait.Token);
                    }
                    catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                    {
                        await writer.SendAsync(": keep-alive\n\n");
                        continue;
                    }
                    var text = new StringBuilder(Format(message));
                    while (subscription.Messages.TryRead(out var next))
                        text.Append(Format(next));
                    await writer.SendAsync(text.ToString());
                }
            }
            catch (OperationCanceledException)
            {
                // The client left, the server is stopping, or a write timed out (the connection is aborted).
            }
        });
    }

    /// <summary>Writes and flushes each piece within the write timeout, else aborts the connection.</summary>
    private sealed class TimedWriter(HttpContext context, TimeSpan timeout, CancellationToken stop)
    {
        public async Task SendAsync(string text)
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
            limit.CancelAfter(timeout);
            try
            {
                // Written and flushed in one: the body writer's WriteAsync flushes.
                await context.Response.WriteAsync(text, limit.Token);
            }
            catch (OperationCanceledException) when (limit.IsCancellationRequested)
            {
                // Kestrel aborts a connection whose write was cancelled itself; this makes sure of it.
                context.Abort();
                throw;
            }
        }
    }

    /// <summary>One event in the text/event-stream format.</summary>
    public static string Format(PushMessage message) =>
        $"id: {message.Id}\nevent: message\ndata: {JsonSerializer.Serialize(new Dictionary<string, string> { ["title"] = message.Title, ["body"] = message.Body })}\n\n";
}
