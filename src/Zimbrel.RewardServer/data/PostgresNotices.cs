using System.Data.Common;
using System.Threading.Channels;
using Npgsql;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Notices through PostgreSQL's LISTEN/NOTIFY: <c>pg_notify</c> inside the changing transaction
/// (PostgreSQL delivers it at commit, to every listening session of every instance), and one
/// listening connection per instance, made again whenever it drops. Handlers run one at a time on
/// a task of their own, so a slow one never holds the connection up.
/// </summary>
internal sealed class PostgresNotices : Notices, IAsyncDisposable
{
    private static readonly TimeSpan _retryAfter = TimeSpan.FromSeconds(1);

    private readonly string _connectionString;
    private readonly Dictionary<string, List<Func<string?, Task>>> _handlers = new(StringComparer.Ordinal);
    private readonly Channel<(string Topic, string? Payload)> _arrived = Channel.CreateUnbounded<(string, string?)>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _listen;
    private Task? _dispatch;
    private int _disposed;

    public PostgresNotices(string connectionString)
    {
        // A connection of its own, outside the pool: a pooled one is reset on return, which ends LISTEN.
        _connectionString = new NpgsqlConnectionStringBuilder(connectionString)
        {
            Pooling = false,
            KeepAlive = 15,
            ApplicationName = "zimbrel reward server (notices)",
        }.ConnectionString;
    }

    public override void Send(DbConnection connection, string topic, string payload) =>
        connection.Execute("SELECT pg_notify($t, $p)", ("$t", topic), ("$p", payload));

    public override void On(string topic, Func<string?, Task> handler)
    {
        lock (_handlers)
        {
            if (!_handlers.TryGetValue(topic, out var list))
                _handlers[topic] = list = [];
            list.Add(handler);
        }
    }

    /// <summary>Starts listening on every topic with a handler; returns once the first connection listens, or after <paramref name="wait"/>.</summary>
    public async Task StartAsync(TimeSpan wait)
    {
        _listen = Task.Run(ListenAsync);
        _dispatch = Task.Run(DispatchAsync);
        await Task.WhenAny(_listening.Task, Task.Delay(wait));
    }

    private async Task ListenAsync()
    {
        var first = true;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(_connectionString);
                await connection.OpenAsync(_stop.Token);
                connection.Notification += (_, e) => _arrived.Writer.TryWrite((e.Channel, e.Payload));
                string[] topics;
                lock (_handlers)
                    topics = [.. _handlers.Keys];
                foreach (var topic in topics)
                    connection.Execute($"LISTEN \"{topic}\"");
                if (!first)
                {
                    foreach (var topic in topics)
                        _arrived.Writer.TryWrite((topic, null));
                }
                first = false;
                _listening.TrySetResult();
                while (true)
                    await connection.WaitAsync(_stop.Token);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception)
            {
                // The database is away or the link broke (or anything else went wrong): try again,
                // and handlers reload once it is back. This loop must not end while the server runs.
                try
                {
                    await Task.Delay(_retryAfter, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private async Task DispatchAsync()
    {
        await foreach (var (topic, payload) in _arrived.Reader.ReadAllAsync())
        {
            List<Func<string?, Task>> handlers;
            lock (_handlers)
                handlers = _handlers.TryGetValue(topic, out var list) ? [.. list] : [];
            foreach (var handler in handlers)
            {
                try
                {
                    await handler(payload);
                }
                catch (Exception)
                {
                    // One bad notice or a failed reload must not end the notices of the others.
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        await _stop.CancelAsync();
        _arrived.Writer.TryComplete();
        if (_listen is not null)
            await _listen;
        if (_dispatch is not null)
            await _dispatch;
        _stop.Dispose();
    }
}
