using SQLite;

namespace Zimbrel.Store;

/// <summary>
/// A round's coin claim sent and not yet answered: its Idempotency-Key, who claims and the score.
/// Kept until the server's answer is read, so that a retry after a lost reply, or after the app
/// was closed meanwhile, is the same claim and is never paid twice.
/// </summary>
public sealed class TblPendingClaim
{
    [PrimaryKey]
    public string ClaimKey { get; set; } = string.Empty;

    public string Email { get; set; } = string.Empty;

    public string GoogleUserId { get; set; } = string.Empty;

    public int Score { get; set; }

    /// <summary>When the round ended, in Unix seconds.</summary>
    public long EndedAt { get; set; }
}
