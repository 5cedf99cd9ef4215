using System.Threading.Channels;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Push;

/// <summary>
/// Fans push messages out to the subscribers of their topic. Every message is stored before it
/// is sent, so a subscriber reconnecting with the id of the last message it saw gets what it
/// missed, also after a server restart (ids keep counting up). Publishing and subscribing take
/// turns, so a message is either replayed to a new subscriber or sent to it live, never both and
/// never neither. Thread-safe; one per running server.
/// </summary>
internal sealed class PushHub(Database database, int replayCount)
{
    /// <summary>Messages kept in the file; older ones are removed as new ones arrive.</summary>
    private const int KeptMessages = 10_000;

    private readonly SemaphoreSlim _turn = new(1, 1);
    private readonly Lock _lock = new();
    private readonly List<Subscriber> _subscribers = [];

    /// <summary>Stores the message and sends it to every current subscriber of its topic; returns it with its id.</summary>
    public async Task<PushMessage> PublishAsync(string topic, string title, string body)
    {
        await _turn.WaitAsync();
        try
        {
            var sent = Clock.Now();
            var id = await database.Writes.RunAsync(connection =>
            {
                var id = connection.Scalar<long>(
                    "INSERT INTO push_messages(topic, title, body, sent) VALUES ($t, $ti, $b, $s) RETURNING id",
                    ("$t", topic), ("$ti", title), ("$b", body), ("$s", sent));
                connection.Execute("DELETE FROM push_messages WHERE id <= $old", ("$old", id - KeptMessages));
                return id;
            });
            var message = new PushMessage(id, topic, title, body, sent);
            lock (_lock)
            {
                foreach (var subscriber in _subscribers)
                {
                    if (subscriber.Topic == topic)
                        subscriber.Channel.Writer.TryWrite(message);
                }
            }
            return message;
        }
        finally
        {
            _turn.Release();
        }
    }

    /// <summary>
    /// Subscribes to <paramref name="topic"/>; the most recent messages after
    /// <paramref name="lastSeenId"/> (at most the replay count) are queued first. Dispose the
    /// subscription to leave.
    /// </summary>
    public async Task<Subscription> SubscribeAsync(string topic, long? lastSeenId, CancellationToken cancel)
    {
        var subscriber = new Subscriber(topic, Channel.CreateBounded<PushMessage>(
            new BoundedChannelOptions(1000) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true }));
        await _turn.WaitAsync(cancel);
        try
        {
            if (lastSeenId is { } seen && replayCount > 0)
            {
                using var connection = database.OpenRead();
                var missed = connection.Query(
                    """
                    SELECT id, topic, title, body, sent FROM (
                        SELECT id, topic, title, body, sent FROM push_messages
                        WHERE topic = $t AND id > $seen ORDER BY id DESC LIMIT $n)
                    ORDER BY id
                    """,
                    r => new PushMessage(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)),
                    ("$t", topic), ("$seen", seen), ("$n", replayCount));
                foreach (var message in missed)
                    subscriber.Channel.Writer.TryWrite(message);
            }
            lock (_lock)
                _subscribers.Add(subscriber);
        }
        finally
        {
            _turn.Release();
        }
        return new Subscription(this, subscriber);
    }

    /// <summary>Subscribers on a topic now, for the operator.</summary>
    public int SubscriberCount(string topic)
    {
        lock (_lock)
            return _subscribers.Count(s => s.Topic == topic);
    }

    private void Remove(Subscriber subscriber)
    {
        lock (_lock)
            _subscribers.Remove(subscriber);
        subscriber.Channel.Writer.TryComplete();
    }

    internal sealed record Subscriber(string Topic, Channel<PushMessage> Channel);

    /// <summary>One subscriber's queue; owned by the feed request that made it.</summary>
    internal sealed class Subscription : IDisposable
    {
        private readonly PushHub _hub;
        private readonly Subscriber _subscriber;

        internal Subscription(PushHub hub, Subscriber subscriber)
        {
            _hub = hub;
            _subscriber = subscriber;
        }

        public ChannelReader<PushMessage> Messages => _subscriber.Channel.Reader;

        public void Dispose() => _hub.Remove(_subscriber);
    }
}
