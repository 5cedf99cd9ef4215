using System.Collections.Concurrent;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Whether an account was rewarded for every active offer, remembered between its claims (each
/// claim reply carries it, and it changes only with an install reward or an offer edit). Every
/// such change calls <see cref="Changed"/>, which forgets all answers at once; an answer read
/// while a change was under way is not kept. Thread-safe.
/// </summary>
internal sealed class OffersDoneCache
{
    private const int MaxEntries = 100_000;

    private readonly ConcurrentDictionary<long, (long Generation, bool Done)> _done = new();
    private long _generation;

    public bool Get(long userId, Database database)
    {
        var generation = Interlocked.Read(ref _generation);
        if (_done.TryGetValue(userId, out var known) && known.Generation == generation)
            return known.Done;
        var done = database.Read(connection => Api.AccountCalls.OffersDone(connection, userId));
        if (_done.Count >= MaxEntries)
            _done.Clear();
        if (Interlocked.Read(ref _generation) == generation)
            _done[userId] = (generation, done);
        return done;
    }

    /// <summary>An install was rewarded or the offers were edited (after the change committed).</summary>
    public void Changed() => Interlocked.Increment(ref _generation);
}
