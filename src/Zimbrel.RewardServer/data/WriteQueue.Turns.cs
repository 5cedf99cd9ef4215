using System.Data.Common;
using System.Diagnostics;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Several writers on one queue (PostgreSQL) take turns at it: one of them at a time waits for
/// work and takes a batch, the others wait for their turn, so that a queued item wakes one
/// writer, not every idle one. While other writers still run their batches, the one at the queue
/// takes a batch only once it is worth a transaction of its own (<see cref="Worth"/> items), or
/// once those writers are done: a transaction costs the database about as much for a few claims
/// as for many, and a writer that took each claim as it came spent a transaction on three.
/// Under light load a claim still goes at once to an idle writer; under heavy load every
/// writer runs, with batches as large as the queue allows.
/// </summary>
internal sealed partial class WriteQueue
{
    /// <summary>
    /// Items that make a batch worth running beside the writers still at work. A claim pass on
    /// PostgreSQL costs the database about 100 µs a claim and as much again as ten claims for
    /// the transaction itself; 8 and 16 measured alike, 16 a little less of its processor time.
    /// </summary>
    internal const int Worth = 16;

    /// <summary>
    /// The longest a writer at the queue holds back a batch that is not yet worth it, for the
    /// writers at work to finish: a batch stuck on a lock must not hold a light load's claims.
    /// </summary>
    private static readonly long _longestHold = Stopwatch.Frequency / 500;

    private void TakeTurns()
    {
        DbConnection? connection = null;
        var batch = NewBatch();
        var reader = _channel.Reader;
        var members = new List<IWork>();
        var turns = _turns!;
        try
        {
            while (true)
            {
                turns.Queue.Wait();
                bool open;
                try
                {
                    open = WaitToRead(reader);
                    if (open)
                    {
                        turns.HoldForWorth(ref _depth);
                        Take(reader, batch);
                        if (batch.Count > 0)
                            turns.Starting();
                    }
                }
                finally
                {
                    turns.Queue.Release();
                }
                if (!open)
                    break;
                if (batch.Count == 0)
                    continue;
                try
                {
                    RunTaken(ref connection, ref batch, members);
                }
                finally
                {
                    turns.Finished();
                }
            }
        }
        finally
        {
            SafeDispose(ref connection);
        }
    }

    /// <summary>Whose turn it is at the queue, and how many writers run a batch.</summary>
    private sealed class Turns(int worth)
    {
        /// <summary>Held by the one writer that waits for work and takes the next batch.</summary>
        public readonly SemaphoreSlim Queue = new(1, 1);

        /// <summary>Set when a writer finishes or the queue reaches <see cref="Worth"/>, while the writer at the queue holds back.</summary>
        private readonly ManualResetEventSlim _changed = new(false, spinCount: 0);

        private int _running;
        private int _holding;

        public void Starting() => Interlocked.Increment(ref _running);

        public void Finished()
        {
            Interlocked.Decrement(ref _running);
            if (Volatile.Read(ref _holding) != 0)
                _changed.Set();
        }

        /// <summary>Called by each enqueuer with the depth its item made.</summary>
        public void Queued(int depth)
        {
            if (depth == worth && Volatile.Read(ref _holding) != 0)
                _changed.Set();
        }

        /// <summary>
        /// Waits, while other writers run, until <paramref name="depth"/> items are worth a batch,
        /// those writers are done, or the longest hold has passed.
        /// </summary>
        public void HoldForWorth(ref int depth)
        {
            if (Volatile.Read(ref _running) == 0 || Volatile.Read(ref depth) >= worth)
                return;
            var until = Stopwatch.GetTimestamp() + _longestHold;
            Volatile.Write(ref _holding, 1);
            try
            {
                while (true)
                {
                    _changed.Reset();
                    // Read after the reset: a change after the read sets the event again.
                    Interlocked.MemoryBarrier();
                    if (Volatile.Read(ref _running) == 0 || Volatile.Read(ref depth) >= worth)
                        return;
                    var left = until - Stopwatch.GetTimestamp();
                    if (left <= 0 || !_changed.Wait(TimeSpan.FromTicks(Math.Max(1, left * TimeSpan.TicksPerSecond / Stopwatch.Frequency))))
                        return;
                }
            }
            finally
            {
                Volatile.Write(ref _holding, 0);
            }
        }
    }
}
