using System.Data.Common;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Batches whose pass carries its own transaction (see <see cref="CarriedTransaction"/>): on
/// PostgreSQL a batch of claims is two round trips in all, BEGIN riding in the first and COMMIT in
/// the second, instead of those two plus a trip each for BEGIN and COMMIT.
/// </summary>
internal sealed partial class WriteQueue
{
    /// <summary>Grouped work whose group may carry the batch's transaction.</summary>
    private interface ICarriable
    {
        /// <summary>
        /// Runs every item of <paramref name="batch"/> (all of this item's group) as one pass that
        /// begins and commits <paramref name="transaction"/>; false when the group cannot on this
        /// connection, and nothing was sent. The items hold their outcomes once the COMMIT went
        /// out, so that a commit whose answer was lost but that took effect can be answered.
        /// </summary>
        bool RunCarried(DbConnection connection, List<IWork> batch, CarriedTransaction transaction);
    }

    /// <summary>
    /// Runs the batch as one pass that carries its transaction, where the store and the batch allow
    /// it: then what <see cref="TryBatch"/> returns. Null when the batch is to run the usual way:
    /// the pass does not apply (<paramref name="alone"/> false), or it failed on an error of its
    /// own with the connection whole (<paramref name="alone"/> true): its transaction is rolled
    /// back, and each item is to run alone in a transaction of its own, to find the one that fails.
    /// </summary>
    private (Exception? Error, Stage Stage, long? Transaction)? TryCarried(DbConnection connection, List<IWork> batch, out bool alone)
    {
        alone = false;
        if (_commitCheck is not ITransactionCarrier carrier || batch[0] is not ICarriable first || !OneGroup(batch))
            return null;
        var transaction = carrier.Carry();
        try
        {
            if (!first.RunCarried(connection, batch, transaction))
                return null;
            // The trip that ends with the COMMIT (the writes with it) stands for the commit's time.
            Metrics?.Committed(transaction.CommitSentAt);
            return (null, Stage.Commit, transaction.Id);
        }
        catch (Exception ex)
        {
            TryRollback(connection);
            if (connection.State != System.Data.ConnectionState.Open)
            {
                // The link broke. After the COMMIT went out it may have taken effect: the writer
                // asks. Before, nothing committed, and the batch may run again on a new
                // connection, as one whose BEGIN found the connection dead.
                return transaction.CommitSent ? (ex, Stage.Commit, transaction.Id) : (ex, Stage.Begin, null);
            }
            // The database answered with an error, so the transaction did not commit: a refused
            // statement skips the rest of its trip, the COMMIT with it, and a refused COMMIT rolls
            // back. A deadlock runs the whole batch again.
            if (_isTransient(ex))
                return (ex, Stage.Work, transaction.Id);
            foreach (var item in batch)
                item.Reset();
            alone = true;
            return null;
        }
    }

    private static bool OneGroup(List<IWork> batch)
    {
        var group = batch[0].Group;
        foreach (var item in batch)
        {
            if (!ReferenceEquals(item.Group, group))
                return false;
        }
        return group is not null;
    }

    private sealed partial class GroupedWork<TInput, TResult> : ICarriable
    {
        public bool RunCarried(DbConnection connection, List<IWork> batch, CarriedTransaction transaction)
        {
            var inputs = new TInput[batch.Count];
            for (var i = 0; i < inputs.Length; i++)
                inputs[i] = ((GroupedWork<TInput, TResult>)batch[i]).Input;
            var outcomes = new WorkGroup<TInput, TResult>.Outcome[inputs.Length];
            try
            {
                return ((WorkGroup<TInput, TResult>)Group!).RunCarried(connection, inputs, outcomes, transaction);
            }
            finally
            {
                if (transaction.CommitSent)
                {
                    for (var i = 0; i < outcomes.Length; i++)
                        ((GroupedWork<TInput, TResult>)batch[i]).Take(outcomes[i]);
                }
            }
        }
    }
}
