using System.Threading.Channels;

namespace Zimbrel.RewardServer.Push;

/// <summary>
/// Fans push messages out to the subscribers of their topic. Keeps the last messages so that a
/// subscriber reconnecting with the id of the last message it saw gets what it missed.
/// Thread-safe; one per running server.
/// </summary>
internal sealed class PushHub(int replayCount)
{
    private readonly Lock _lock = new();
    private readonly List<Subscriber> _subscribers = [];
    private readonly LinkedList<PushMessage> _recent = new();
    private long _nextId = 1;

    /// <summary>Sends a message to every current subscriber of its topic; returns it with its id.</summary>
    public PushMessage Publish(string topic, string title, string body)
    {
        lock (_lock)
        {
            var message = new PushMessage(_nextId++, topic, title, body, Data.Clock.Now());
            _recent.AddLast(message);
            while (_recent.Count > replayCount)
                _recent.RemoveFirst();
            foreach (var subscriber in _subscribers)
            {
                if (subscriber.Topic == topic)
                    subscriber.Channel.Writer.TryWrite(message);
            }
            return message;
        }
    }

    /// <summary>
    /// Subscribes to <paramref name="topic"/>; messages after <paramref name="lastSeenId"/> that are
    /// still kept are queued first. Dispose the subscription to leave.
    /// </summary>
    public Subscription Subscribe(string topic, long? lastSeenId)
    {
        var subscriber = new Subscriber(topic, Channel.CreateBounded<PushMessage>(
            new BoundedChannelOptions(1000) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true }));
        lock (_lock)
        {
            if (lastSeenId is { } seen)
            {
                foreach (var message in _recent)
                {
                    if (message.Id > seen && message.Topic == topic)
                        subscriber.Channel.Writer.TryWrite(message);
                }
            }
            _subscribers.Add(subscriber);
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
