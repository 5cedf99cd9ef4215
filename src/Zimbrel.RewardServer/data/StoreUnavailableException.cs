namespace Zimbrel.RewardServer.Data;

/// <summary>
/// The store cannot do the work now: the database is out of reach (restarting, failing over, its
/// sessions ended) or the store has stopped taking writes after a failed disk sync. Nothing of
/// the work was committed, so a caller answers "try again" (HTTP 503); the store has logged why.
/// </summary>
internal sealed class StoreUnavailableException(string message, Exception? inner = null) : InvalidOperationException(message, inner);
