using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zimbrel.RewardServer.Push;

/// <summary>
/// GET /push/{topic}: a server-sent event stream. Each message is an event "message" whose id is
/// the message id and whose data is a JSON object with the keys "title" and "body". A comment
/// line every 15 s keeps idle connections open. The stream ends when the client leaves or the
/// server stops.
/// </summary>
internal static partial class PushFeed
{
    public const string DefaultTopic = "stacknotification";

    /// <summary>Longest push title; titles are shown on one line of a banner.</summary>
    public const int MaxTitleLength = 100;

    /// <summary>Longest push body.</summary>
    public const int MaxBodyLength = 1000;

    private static readonly TimeSpan _heartbeat = TimeSpan.FromSeconds(15);

    [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")]
    public static partial Regex TopicPattern();

    public static void MapPushFeed(this IEndpointRouteBuilder routes, PushHub hub)
    {
        routes.MapGet("/push/{topic}", async (HttpContext context, string topic, IHostApplicationLifetime lifetime) =>
        {
            if (!TopicPattern().IsMatch(topic))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            long? lastSeen = long.TryParse(context.Request.Headers["Last-Event-ID"].ToString(), out var id) ? id : null;
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
            using var subscription = await hub.SubscribeAsync(topic, lastSeen, stop.Token);

            context.Response.ContentType = "text/event-stream";
            context.Response.Headers.CacheControl = "no-cache";
            context.Response.Headers["X-Accel-Buffering"] = "no";
            try
            {
                await context.Response.WriteAsync(": subscribed\n\n", stop.Token);
                await context.Response.Body.FlushAsync(stop.Token);
                while (!stop.IsCancellationRequested)
                {
                    using var wait = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                    wait.CancelAfter(_heartbeat);
                    try
                    {
                        var message = await subscription.Messages.ReadAsync(wait.Token);
                        await context.Response.WriteAsync(Format(message), stop.Token);
                        while (subscription.Messages.TryRead(out var next))
                            await context.Response.WriteAsync(Format(next), stop.Token);
                    }
                    catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                    {
                        await context.Response.WriteAsync(": keep-alive\n\n", stop.Token);
                    }
                    await context.Response.Body.FlushAsync(stop.Token);
                }
            }
            catch (OperationCanceledException)
            {
                // The client left or the server is stopping.
            }
        });
    }

    /// <summary>One event in the text/event-stream format.</summary>
    public static string Format(PushMessage message) =>
        $"id: {message.Id}\nevent: message\ndata: {JsonSerializer.Serialize(new Dictionary<string, string> { ["title"] = message.Title, ["body"] = message.Body })}\n\n";
}
