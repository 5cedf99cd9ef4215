namespace Zimbrel.Bench.Scale;

/// <summary>The store behind the multi-instance phases: what each phase's instances are told, and what the store holds after it.</summary>
internal interface IScaleStore : IAsyncDisposable
{
    /// <summary>Prefix of the figures' keys (postgres, sqlite_separate).</summary>
    string Key { get; }

    /// <summary>Whether all instances see one database, so each account is registered once.</summary>
    bool Shared { get; }

    /// <summary>Settings (below <c>RewardServer:</c>) of the instances of a phase with a fresh database.</summary>
    Task<IReadOnlyDictionary<string, string>> PrepareAsync(int instances);

    /// <summary>Rows the phase's database holds (summed over its tables), to show the instances wrote to it.</summary>
    Task<long> RowsAsync(IReadOnlyList<string> instanceFolders);
}
