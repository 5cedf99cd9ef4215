namespace Zimbrel.Store;

// The rounds whose claims are waiting for an answer. The table is made on first use and outlives
// a login, so a claim made before a restart is still sent for its own account.
public sealed partial class DataService
{
    /// <summary>Keeps a round's claim until its answer is read (replacing one of the same key).</summary>
    public void SavePendingClaim(TblPendingClaim claim)
    {
        ArgumentNullException.ThrowIfNull(claim);
        _connection.CreateTable<TblPendingClaim>();
        _connection.InsertOrReplace(claim);
    }

    /// <summary>The unanswered claims of one account, oldest first.</summary>
    public List<TblPendingClaim> PendingClaims(string googleUserId)
    {
        _connection.CreateTable<TblPendingClaim>();
        return _connection.Table<TblPendingClaim>()
            .Where(c => c.GoogleUserId == googleUserId)
            .OrderBy(c => c.EndedAt)
            .ToList();
    }

    /// <summary>The claim has its answer: it is not sent again.</summary>
    public void DeletePendingClaim(string claimKey)
    {
        _connection.CreateTable<TblPendingClaim>();
        _connection.Delete<TblPendingClaim>(claimKey);
    }

    /// <summary>
    /// Drops the claims of rounds that ended before <paramref name="endedBefore"/> (Unix seconds):
    /// the server keeps a key only so long, so sending one later could pay a round twice.
    /// </summary>
    public int DropPendingClaimsBefore(long endedBefore)
    {
        _connection.CreateTable<TblPendingClaim>();
        return _connection.Execute("DELETE FROM TblPendingClaim WHERE EndedAt < ?", endedBefore);
    }
}
