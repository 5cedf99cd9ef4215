using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Identity to account, for the hot claim path. Account rows are never changed or deleted once
/// made, and ids are never reused, so a cached row stays right; a miss reads the table. Thread-safe.
/// </summary>
internal sealed class AccountCache
{
    private const int MaxEntries = 100_000;

    private readonly ConcurrentDictionary<(string GoogleUserId, string Email), Account> _accounts = new();

    /// <summary>Like <see cref="Accounts.Require"/>, served from memory when the account was seen before.</summary>
    public Account Require(SqliteConnection connection, string email, string googleUserId)
    {
        // SQLite's NOCASE folds ASCII only, and values are ASCII: lower-casing matches it.
        var key = (googleUserId, email.ToLowerInvariant());
        if (_accounts.TryGetValue(key, out var account))
            return account;
        account = Accounts.Require(connection, email, googleUserId);
        if (_accounts.Count >= MaxEntries)
            _accounts.Clear();
        _accounts[key] = account;
        return account;
    }
}
