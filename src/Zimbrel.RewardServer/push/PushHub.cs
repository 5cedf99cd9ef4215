using System.Globalization;
using System.Threading.Channels;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Push;

/// <summary>
/// Fans push messages out to the subscribers of their topic. Every message is stored before it
/// is sent, so a subscriber reconnecting with the id of the last message it saw gets what it
/// missed, also after a server restart (ids keep counting up). Ids only ever rise on the feed:
/// apps drop an id at or below the highest they have seen, and replay only asks for ids above it.
/// So posts take a lock in the store before drawing their id and hold it to the commit (ids
/// commit in the order they are drawn, on every instance alike), and each instance delivers in id
/// order, catching up on every stored id below the one it is about to send. Publishing,
/// delivering and subscribing take turns, so a message is either replayed to a new subscriber or
/// sent to it live, never neither nor both. When several instances share the database, a message
/// published on one reaches the subscribers of all: its id goes out as a notice at commit, and
/// each instance reads what it has not delivered yet. Thread-safe; one per running server.
/// </summary>
internal sealed class PushHub
{
    /// <summary>Messages kept in the store; older ones are removed as new ones arrive.</summary>
    private const int KeptMessages = 10_000;

    /// <summary>Most messages one catching up delivers (after a long lost link, the newest of those missed).</summary>
    private const int CatchUpLimit = 1_000;

    /// <summary>Tries of a catching up whose read failed (the database away) before the next message makes up for it.</summary>
    private const int CatchUpAttempts = 5;

    private static readonly TimeSpan _catchUpRetry = TimeSpan.FromSeconds(1);

    private const string Columns = "id, topic, title, body, sent";

    private readonly Database _database;
    private readonly int _replayCount;
    private readonly SemaphoreSlim _turn = new(1, 1);
    private readonly Lock _lock = new();
    private readonly List<Subscriber> _subscribers = [];
    private long _highest;

    public PushHub(Database database, int replayCount)
    {
        _database = database;
        _replayCount = replayCount;
        database.Notices.On(Notices.Push, OnNoticeAsync);
    }

    /// <summary>
    /// Takes the messages stored before this instance started as delivered, so that only messages
    /// since the start go out live; called once the schema exists.
    /// </summary>
    public void Start()
    {
        _turn.Wait();
        try
        {
            _highest = _database.Read(connection => connection.Scalar<long?>("SELECT MAX(id) FROM push_messages")) ?? 0;
        }
        finally
        {
            _turn.Release();
        }
    }

    /// <summary>Stores the message and sends it to every current subscriber of its topic; returns it with its id.</summary>
    public async Task<PushMessage> PublishAsync(string topic, string title, string body)
    {
        var sent = Clock.Now();
        var id = await _database.Writes.RunAsync(connection =>
        {
            // Held until the commit: a post that draws its id after another commits after it.
            connection.LockSection(Dialect.Section.Push);
            var id = connection.Scalar<long>(
                "INSERT INTO push_messages(topic, title, body, sent) VALUES ($t, $ti, $b, $s) RETURNING id",
                ("$t", topic), ("$ti", title), ("$b", body), ("$s", sent));
            connection.Execute("DELETE FROM push_messages WHERE id <= $old", ("$old", id - KeptMessages));
            _database.Notices.Send(connection, Notices.Push, id.ToString(CultureInfo.InvariantCulture));
            return id;
        });
        // The message is stored: a failure to deliver it now is made up for by the next catching up.
        try
        {
            await CatchUpAsync(id);
        }
        catch (Exception)
        {
        }
        return new PushMessage(id, topic, title, body, sent);
    }

    /// <summary>A message published by any instance (this one too), or null when notices may have been missed.</summary>
    private async Task OnNoticeAsync(string? notice)
    {
        var upTo = long.MaxValue;
        if (notice is not null && !long.TryParse(notice, NumberStyles.None, CultureInfo.InvariantCulture, out upTo))
            return;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await CatchUpAsync(upTo);
                return;
            }
            catch (Exception) when (attempt < CatchUpAttempts)
            {
                await Task.Delay(_catchUpRetry);
            }
        }
    }

    /// <summary>
    /// Delivers, in id order, every stored message above the highest delivered so far up to
    /// <paramref name="upTo"/> (all of those have committed: ids commit in order).
    /// </summary>
    private async Task CatchUpAsync(long upTo)
    {
        await _turn.WaitAsync();
        try
        {
            if (upTo <= _highest)
                return;
            var messages = _database.Read(connection => connection.Query(
                $"""
                SELECT {Columns} FROM (
                    SELECT {Columns} FROM push_messages WHERE id > $after AND id <= $upTo ORDER BY id DESC LIMIT $n) AS missed
                ORDER BY id
                """,
                Read, ("$after", _highest), ("$upTo", upTo), ("$n", CatchUpLimit)));
            foreach (var message in messages)
                Deliver(message);
            if (upTo != long.MaxValue)
                _highest = upTo;
            else if (messages.Count > 0)
                _highest = messages[^1].Id;
        }
        finally
        {
            _turn.Release();
        }
    }

    /// <summary>Sends the message to the subscribers of its topic; called in turn, in id order.</summary>
    private void Deliver(PushMessage message)
    {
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
            new BoundedChannelOptions(1000) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true }), lastSeenId ?? 0);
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

    internal sealed class Subscriber(string topic, Channel<PushMessage> channel, long lastSent)
    {
        public string Topic => topic;

        public Channel<PushMessage> Channel => channel;

        /// <summary>Queues the message unless its id is not above the last one queued (then it had it already); called in turn.</summary>
        public void Send(PushMessage message)
        {
            if (message.Id <= lastSent)
                return;
            lastSent = message.Id;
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
