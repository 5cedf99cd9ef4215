using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Platform;

/// <summary>
/// The messaging stand-in: a subscription to the reward server's push feed (server-sent events on
/// GET push/{topic}), kept open from the first subscribe until disposed, reconnecting with a
/// growing back-off. Reconnects send Last-Event-ID, and the id of the last message handed on is
/// kept in a file, so a message is neither lost nor delivered twice across a reconnect, a server
/// restart or an app restart. Messages wait for <see cref="DispatchPending"/> on the frame loop;
/// while nobody listens they go to the away sink on the reader's thread instead.
/// </summary>
public sealed class PushFeedMessaging : IFirebaseMessaging, IDisposable
{
    /// <summary>The file in the data folder holding the id of the last message handed on.</summary>
    public const string CURSOR_FILE = "push-last-event-id";

    public static readonly TimeSpan FIRST_RETRY = TimeSpan.FromMilliseconds(250);
    public static readonly TimeSpan LONGEST_RETRY = TimeSpan.FromSeconds(8);

    // The server writes a comment every 15 s; a connection silent for much longer is dead.
    public static readonly TimeSpan IDLE_LIMIT = TimeSpan.FromSeconds(45);

    private readonly Func<Uri?> _baseUrl;
    private readonly string _cursorPath;
    private readonly Action<FirebaseMessage> _away;
    private readonly Func<bool> _keepRunning;
    private readonly HttpClient _http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly Queue<FirebaseMessage> _pending = new();
    private readonly Queue<string> _tokens = new();
    private EventHandler<MessageReceivedEventArgs>? _messageReceived;
    private long? _received;
    private Task? _reader;

    /// <param name="baseUrl">The server's base address, asked anew before every connection (null: not known yet).</param>
    /// <param name="dataFolder">Where the cursor file lives.</param>
    /// <param name="away">Takes the messages that arrive while nobody listens; runs on the reader's thread.</param>
    /// <param name="keepRunning">False once the app is gone: the subscription then ends.</param>
    public PushFeedMessaging(Func<Uri?> baseUrl, string dataFolder, Action<FirebaseMessage> away, Func<bool>? keepRunning = null)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(away);
        _baseUrl = baseUrl;
        _cursorPath = Path.Combine(dataFolder, CURSOR_FILE);
        _away = away;
        _keepRunning = keepRunning ?? (() => true);
        _received = ReadCursor();
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            lock (_gate)
            {
                _messageReceived += value;
            }
        }

        remove
        {
            lock (_gate)
            {
                _messageReceived -= value;
                if (_messageReceived is null)
                {
                    // Nobody will dispatch these any more: they are kept the way away messages are.
                    while (_pending.TryDequeue(out var message))
                    {
                        KeepAway(message);
                    }
                }
            }
        }
    }

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    public bool TokenRegistrationOnInitEnabled { get; set; } = true;

    /// <summary>The topic subscribed to, once <see cref="SubscribeAsync"/> ran.</summary>
    public string? Topic { get; private set; }

    /// <summary>True while a feed connection is open.</summary>
    public bool Connected { get; private set; }

    /// <summary>Connections opened so far (the first included).</summary>
    public int Connections { get; private set; }

    public Task SubscribeAsync(string topic)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(topic);
        lock (_gate)
        {
            if (_reader is null)
            {
                Topic = topic;
                _reader = Task.Run(() => ReadFeedAsync(topic, _stop.Token));
                if (TokenRegistrationOnInitEnabled)
                {
                    _tokens.Enqueue(Guid.NewGuid().ToString("N"));
                }
            }
            else if (Topic != topic)
            {
                return Task.FromException(new NotSupportedException("The push feed serves one topic per app."));
            }
        }

        return Task.Run(() => { });
    }

    // The desktop shows notifications without asking.
    public Task RequestPermissionAsync() => Task.Run(() => { });

    public void DispatchPending()
    {
        while (true)
        {
            string? token;
            lock (_gate)
            {
                _tokens.TryDequeue(out token);
            }

            if (token is null)
            {
                break;
            }

            TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token));
        }

        while (true)
        {
            FirebaseMessage? message;
            EventHandler<MessageReceivedEventArgs>? handler;
            lock (_gate)
            {
                handler = _messageReceived;
                if (handler is null || !_pending.TryDequeue(out message))
                {
                    return;
                }
            }

            try
            {
                handler(this, new MessageReceivedEventArgs(message));
            }
            finally
            {
                lock (_gate)
                {
                    WriteCursor(message.MessageId);
                }
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _reader?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The reader's end was logged where it happened.
        }

        _http.Dispose();
        _stop.Dispose();
    }

    private async Task ReadFeedAsync(string topic, CancellationToken stop)
    {
        var retry = FIRST_RETRY;
        while (!stop.IsCancellationRequested && _keepRunning())
        {
            try
            {
                if (_baseUrl() is { } baseUrl)
                {
                    await ReadConnectionAsync(new Uri(baseUrl, "push/" + Uri.EscapeDataString(topic)), stop).ConfigureAwait(false);
                    retry = FIRST_RETRY;
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                DebugLog.Log("Push feed: " + e.Message + "; reconnecting in " + retry.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            }
            finally
            {
                Connected = false;
            }

            try
            {
                await Task.Delay(retry, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LONGEST_RETRY.Ticks));
        }
    }

    private async Task ReadConnectionAsync(Uri feed, CancellationToken stop)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, feed);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (_received is { } last)
        {
            request.Headers.Add("Last-Event-ID", last.ToString(CultureInfo.InvariantCulture));
        }

        using var idle = CancellationTokenSource.CreateLinkedTokenSource(stop);
        idle.CancelAfter(IDLE_LIMIT);
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false));
        Connected = true;
        Connections++;

        string? id = null;
        string? eventName = null;
        var data = new List<string>();
        while (true)
        {
            idle.CancelAfter(IDLE_LIMIT);
            var line = await reader.ReadLineAsync(idle.Token).ConfigureAwait(false);
            if (line is null)
            {
                return;
            }

            if (line.Length == 0)
            {
                if (data.Count > 0 && (eventName is null or "message"))
                {
                    Receive(id, string.Join('\n', data));
                }

                id = null;
                eventName = null;
                data.Clear();
                continue;
            }

            if (line[0] == ':')
            {
                continue;
            }

            var colon = line.IndexOf(':');
            var field = colon < 0 ? line : line[..colon];
            var value = colon < 0 ? string.Empty : line[(colon + 1)..].TrimStart(' ');
            switch (field)
            {
                case "id":
                    id = value;
                    break;
                case "event":
                    eventName = value;
                    break;
                case "data":
                    data.Add(value);
                    break;
            }
        }
    }

    private void Receive(string? id, string json)
    {
        long? number = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
        if (number is { } seen && _received is { } last && seen <= last)
        {
            // Replayed after a reconnect although it was already taken.
            return;
        }

        var data = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json) ?? [];
        var texts = data
            .Where(p => p.Value.ValueKind == JsonValueKind.String)
            .ToDictionary(p => p.Key, p => p.Value.GetString()!);

        // Feed messages carry no notification payload and never opened the app.
        var message = new FirebaseMessage(id ?? string.Empty, texts);
        lock (_gate)
        {
            if (number is not null)
            {
                _received = number;
            }

            if (_messageReceived is null)
            {
                KeepAway(message);
            }
            else
            {
                _pending.Enqueue(message);
            }
        }
    }

    private void KeepAway(FirebaseMessage message)
    {
        try
        {
            _away(message);
        }
        catch (Exception e)
        {
            DebugLog.LogError("Push feed: a message could not be kept: " + e.Message);
        }

        WriteCursor(message.MessageId);
    }

    private long? ReadCursor()
    {
        try
        {
            return long.TryParse(File.ReadAllText(_cursorPath).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Through a temporary file and a rename: a crash never leaves a half-written id behind. Under _gate.
    private void WriteCursor(string messageId)
    {
        if (!long.TryParse(messageId, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            return;
        }

        try
        {
            var temporary = _cursorPath + ".tmp";
            File.WriteAllText(temporary, messageId);
            File.Move(temporary, _cursorPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.LogWarning("Push feed: the last message id could not be saved: " + e.Message);
        }
    }
}
