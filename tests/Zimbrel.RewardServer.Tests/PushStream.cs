/*
 * Opens one long-lived HTTP response and reads it line by line as events. OpenAsync returns only
 * once the subscription exists, so whatever a test triggers afterwards can be awaited with
 * NextAsync.
 */
using System.Text.Json.Nodes;

namespace Zimbrel.RewardServer.Tests;

/// <summary>A subscriber of the push feed reading server-sent events.</summary>
public sealed class PushStream : IDisposable
{
    private readonly HttpResponseMessage _response;
    private readonly StreamReader _reader;

    private PushStream(HttpResponseMessage response, StreamReader reader)
    {
        _response = response;
        _reader = reader;
    }

    public static async Task<PushStream> OpenAsync(HttpClient http, string topic, long? lastEventId, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"push/{topic}");
        if (lastEventId is { } id)
            request.Headers.Add("Last-Event-ID", id.ToString());
        // Returns at the headers; the default would wait for the end of a body that stays open.
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel);
        response.EnsureSuccessStatusCode();
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        var reader = new StreamReader(await response.Content.ReadAsStreamAsync(cancel));
        // The server writes a comment first, so the subscription exists once it is read.
        Assert.StartsWith(":", await reader.ReadLineAsync(cancel));
        return new PushStream(response, reader);
    }

    /// <summary>The next event's id and data object; comment lines are skipped.</summary>
    public async Task<(long Id, JsonNode Data)> NextAsync(CancellationToken cancel)
    {
        // Starts at 0 on each call, so an event without an id line before its data yields 0. The
        // lines "id: 7" and "data: {}" yield 7 and an empty object; the blank line after them is
        // skipped by the next call.
        long id = 0;
        while (await _reader.ReadLineAsync(cancel) is { } line)
        {
            if (line.StartsWith("id: ", StringComparison.Ordinal))
                id = long.Parse(line[4..]);
            else if (line.StartsWith("data: ", StringComparison.Ordinal))
                return (id, JsonNode.Parse(line[6..])!);
        }
        // Reached when the server closes the stream; a feed that is merely silent waits until the
        // token is cancelled.
        throw new InvalidOperationException("The push feed ended.");
    }

    public void Dispose()
    {
        _reader.Dispose();
        _response.Dispose();
    }
}
