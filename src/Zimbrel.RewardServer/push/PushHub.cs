using System.Globalization;
using System.Threading.Channels;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Push;

/// <summary>
/// Fans push messages out to the subscribers of their topic. Every message is stored before it
/// is sent, so a subscriber reconnecting with the id of the last message it saw gets what it
/// missed, also after a server restart (ids keep counting up). Publishing, delivering and
/// subscribing take turns, so a message is either replayed to a new subscriber or sent to it live,
/// never neither; a subscriber that could get it both ways gets it once. When several instances
/// share the database, a message published on one reaches the subscribers of all: its id goes out
/// as a notice at commit, and each instance reads the message and delivers it to its own.
/// Thread-safe; one per running server.
/// </summary>
internal sealed class PushHub
{
    /// <summary>Messages kept in the store; older ones are removed as new ones arrive.</summary>
    private const int KeptMessages = 10_000;

    /// <summary>Ids a subscriber remembers having been sent, so a message reaching it twice is sent once.</summary>
    private const int RememberedIds = 1_000;

    private const string Columns = "id, topic, title, body, sent";

    private readonly Database _database;
    private readonly int _replayCount;
    private readonly SemaphoreSlim _turn = new(1, 1);
    private readonly Lock _lock = new();
    private readonly List<Subscriber> _subscribers = [];
    private readonly HashSet<long> _delivered = [];
    private readonly Queue<long> _deliveredOrder = new();
    private long _before;

    public PushHub(Database database, int replayCount)
    {
        _database = database;
        _replayCount = replayCount;
        database.Notices.On(Notices.Push, OnNoticeAsync);
    }

    /// <summary>
    /// Takes the messages stored before this instance started as seen, so that after a lost link to
    /// the other instances only messages since the start are delivered; called once the schema exists.
    /// </summary>
    public void Start()
    {
        _turn.Wait();
        try
        {
            _before = _database.Read(connection => connection.Scalar<long?>("SELECT MAX(id) FROM push_messages")) ?? 0;
        }
        finally
        {
            _turn.Release();
        }
    }

    /// <summary>Stores the message and sends it to every current subscriber of its topic; returns it with its id.</summary>
    public async Task<PushMessage> PublishAsync(string topic, string title, string body)
    {
        await _turn.WaitAsync();
        try
        {
            var sent = Clock.Now();
            var id = await _database.Writes.RunAsync(connection =>
            {
                var id = connection.Scalar<long>(
                    "INSERT INTO push_messages(topic, title, body, sent) VALUES ($t, $ti, $b, $s) RETURNING id",
                    ("$t", topic), ("$ti", title), ("$b", body), ("$s", sent));
                connection.Execute("DELETE FROM push_messages WHERE id <= $old", ("$old", id - KeptMessages));
                _database.Notices.Send(connection, Notices.Push, id.ToString(CultureInfo.InvariantCulture));
                return id;
            });
            var message = new PushMessage(id, topic, title, body, sent);
            Deliver(message);
            return message;
        }
        finally
        {
            _turn.Release();
        }
    }

    /// <summary>A message published by any instance (this one too), or null when notices may have been missed.</summary>
    private async Task OnNoticeAsync(string? notice)
    {
        await _turn.WaitAsync();
        try
        {
            long id = 0;
            if (notice is not null
                && (!long.TryParse(notice, NumberStyles.None, CultureInfo.InvariantCulture, out id) || _delivered.Contains(id)))
                return;
            // After a lost link: the newest messages since the start, whatever order their ids
            // committed in; those delivered already are passed over.
            var messages = _database.Read(connection => notice is null
                ? connection.Query(
                    $"SELECT {Columns} FROM (SELECT {Columns} FROM push_messages WHERE id > $before ORDER BY id DESC LIMIT $n) AS recent ORDER BY id",
                    Read, ("$before", _before), ("$n", RememberedIds))
                : connection.Query($"SELECT {Columns} FROM push_messages WHERE id = $id", Read, ("$id", id)));
            foreach (var message in messages)
                Deliver(message);
        }
        finally
        {
            _turn.Release();
        }
    }

    /// <summary>Sends the message, unless this instance did so before, to the subscribers of its topic that have not had it yet; called in turn.</summary>
    private void Deliver(PushMessage message)
    {
        if (!_delivered.Add(message.Id))
            return;
        _deliveredOrder.Enqueue(message.Id);
        if (_deliveredOrder.Count > KeptMessages)
            _delivered.Remove(_deliveredOrder.Dequeue());
        lock (_lock)
        {
            foreach (var subscriber in _subscribers)
            {
                if (subscriber.Topic == message.Topic)
                    subscriber.Send(message);
            }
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
            if (lastSeenId is { } seen && _replayCount > 0)
            {
                var missed = _database.Read(connection => connection.Query(
                    $"""
                    SELECT {Columns} FROM (
                        SELECT {Columns} FROM push_messages
                        WHERE topic = $t AND id > $seen ORDER BY id DESC LIMIT $n) AS recent
                    ORDER BY id
                    """,
                    Read, ("$t", topic), ("$seen", seen), ("$n", _replayCount)));
                foreach (var message in missed)
                    subscriber.Send(message);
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

    private static PushMessage Read(System.Data.Common.DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4));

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

    internal sealed class Subscriber(string topic, Channel<PushMessage> channel)
    {
        private readonly HashSet<long> _sent = [];
        private readonly Queue<long> _order = new();

        public string Topic => topic;

        public Channel<PushMessage> Channel => channel;

        /// <summary>Queues the message unless it was queued before; called in turn.</summary>
        public void Send(PushMessage message)
        {
            if (!_sent.Add(message.Id))
                return;
            _order.Enqueue(message.Id);
            if (_order.Count > RememberedIds)
                _sent.Remove(_order.Dequeue());
            channel.Writer.TryWrite(message);
        }
    }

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
