using System.Data.Common;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// A kind of write whose queued inputs the writer runs together, in one pass of set-based
/// statements, inside its transaction (see <see cref="WriteQueue"/>). Runs on the writer thread.
/// </summary>
internal abstract class WorkGroup<TInput, TResult>
{
    /// <summary>One input's outcome: its result, or the refusal (an exception) its caller gets.</summary>
    internal readonly record struct Outcome(TResult? Result, Exception? Error);

    /// <summary>
    /// Runs every input and returns one outcome per input, in order. A refused input must write
    /// nothing. Throwing fails the whole pass: the writer rolls it back and runs each input alone.
    /// </summary>
    public abstract Outcome[] RunAll(DbConnection connection, IReadOnlyList<TInput> inputs);

    /// <summary>
    /// <see cref="RunAll"/> inside a savepoint of that name, made before and released after; a
    /// group may send those statements with its own. Throwing leaves the savepoint in place, for
    /// the writer to roll back to.
    /// </summary>
    public virtual Outcome[] RunInSavepoint(DbConnection connection, IReadOnlyList<TInput> inputs, string savepoint)
    {
        connection.Execute($"SAVEPOINT {savepoint};");
        var outcomes = RunAll(connection, inputs);
        connection.Execute($"RELEASE {savepoint};");
        return outcomes;
    }

    /// <summary>
    /// Runs every input as the whole of <paramref name="transaction"/>, begun and committed by the
    /// pass's own statements, and fills <paramref name="outcomes"/> (one per input) before the
    /// COMMIT goes out; false when the group cannot on this connection, and nothing was sent.
    /// Throwing leaves the transaction for the writer to roll back.
    /// </summary>
    public virtual bool RunCarried(DbConnection connection, IReadOnlyList<TInput> inputs, Outcome[] outcomes,
        CarriedTransaction transaction) => false;
}
