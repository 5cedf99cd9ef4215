namespace Zimbrel.PostgresHarness;

/// <summary>How a <see cref="TempPostgres"/> server runs.</summary>
public sealed record TempPostgresOptions
{
    /// <summary>
    /// False turns off fsync, synchronous_commit and full_page_writes: commits no longer wait for
    /// the disk, and a crash of the machine may ruin the cluster, which a throwaway test cluster
    /// does not mind. Benchmarks keep the durable default so they measure what a deployment pays.
    /// </summary>
    public bool Fsync { get; init; } = true;

    /// <summary>The server's max_connections; the pools of every client share it.</summary>
    public int MaxConnections { get; init; } = 300;

    /// <summary>
    /// Folder of initdb and pg_ctl. Null takes <c>ZIMBREL_PG_BIN</c>, else looks the binaries up
    /// (see <see cref="TempPostgres.FindBinaries"/>).
    /// </summary>
    public string? BinFolder { get; init; }

    /// <summary>Further lines of postgresql.conf (e.g. <c>shared_preload_libraries = 'pg_stat_statements'</c>), after the harness's own.</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];
}
