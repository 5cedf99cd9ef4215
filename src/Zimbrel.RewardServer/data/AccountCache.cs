using System.Collections.Concurrent;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Identity to account, for the hot claim path. Account rows are never changed or deleted once
/// made, so a cached row stays right. Misses read through the given reader,
/// which sees committed rows only: a row of a transaction that may still roll back is never cached.
/// Thread-safe.
/// </summary>
internal sealed class AccountCache(Database database)
{
    private const int MaxEntries = 100_000;

    private readonly ConcurrentDictionary<(string GoogleUserId, string Email), Account> _accounts = new();

    /// <summary>Like <see cref="Accounts.Require"/>, served from memory when the account was seen before.</summary>
    public Account Require(string email, string googleUserId)
    {
        // The stores fold ASCII case (SQLite's NOCASE, lower() on PostgreSQL); lower-casing matches them.
        var key = (googleUserId, email.ToLowerInvariant());
        if (_accounts.TryGetValue(key, out var account))
            return account;
        account = database.Read(connection => Accounts.Require(connection, email, googleUserId));
        if (_accounts.Count >= MaxEntries)
            _accounts.Clear();
        _accounts[key] = account;
        return account;
    }
}
