using System.Diagnostics;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// A batch's transaction that a group's pass begins and commits with its own statements: the
/// BEGIN (and the record of the transaction's id the lost-commit check needs) at the head of the
/// pass's first trip to the database, the COMMIT at the tail of its last. A transaction then
/// costs the pass's trips alone, and the database waits on the server only while the pass
/// decides. The pass notes here what the writer needs should it fail: the transaction's id once
/// the first trip is answered, and whether the trip with the COMMIT went out (from then on the
/// transaction may have committed, and the writer must ask what became of it).
/// </summary>
internal sealed class CarriedTransaction(string writer)
{
    /// <summary>The writer's row in <c>writer_commits</c>, where the transaction records its id.</summary>
    public string Writer => writer;

    /// <summary>The transaction's id, once the pass's first trip was answered; null before.</summary>
    public long? Id { get; set; }

    /// <summary>Whether the trip with the COMMIT went out (and the database may have taken it).</summary>
    public bool CommitSent { get; private set; }

    /// <summary>When the trip with the COMMIT went out (a <see cref="Stopwatch"/> timestamp).</summary>
    public long CommitSentAt { get; private set; }

    /// <summary>Called just before the trip with the COMMIT is sent.</summary>
    public void SendingCommit()
    {
        CommitSent = true;
        CommitSentAt = Stopwatch.GetTimestamp();
    }
}

/// <summary>A commit check whose transactions a group's pass can begin and commit itself.</summary>
internal interface ITransactionCarrier : ICommitCheck
{
    /// <summary>The next transaction of the calling writer thread, for its pass to carry.</summary>
    CarriedTransaction Carry();
}
