using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;
using Zimbrel.PostgresHarness;

namespace Zimbrel.Bench.Scale;

/// <summary>
/// The multi-instance phases on one PostgreSQL server started for the run with the durable
/// defaults (fsync, synchronous commits, full page writes), each phase on a database of its own
/// that its instances share. Stopped on dispose and at any exit of this process.
/// </summary>
internal sealed partial class PostgresStore : IScaleStore
{
    private readonly TempPostgres _server;
    private string? _database;
    private bool _statements;

    private PostgresStore(TempPostgres server) => _server = server;

    /// <summary>Why <see cref="TryStartAsync"/> returned null.</summary>
    public static string Unavailable { get; private set; } = "";

    public string Key => "postgres";

    public bool Shared => true;

    /// <summary>The server's version, as it names itself.</summary>
    public string Version { get; private set; } = "";

    /// <summary>Null, with <see cref="Unavailable"/> set, when PostgreSQL cannot run here.</summary>
    /// <param name="statements">Whether pg_stat_statements is loaded (see <see cref="StatementsAsync"/>).</param>
    public static async Task<PostgresStore?> TryStartAsync(bool statements = false)
    {
        if (!TempPostgres.Available(out var reason))
        {
            Unavailable = reason;
            return null;
        }
        TempPostgres server;
        try
        {
            server = await TempPostgres.StartAsync(new TempPostgresOptions
            {
                Fsync = true,
                Settings = statements ? ["shared_preload_libraries = 'pg_stat_statements'", "pg_stat_statements.track = 'all'"] : [],
            });
        }
        catch (InvalidOperationException ex)
        {
            Unavailable = ex.Message;
            return null;
        }
        ExitCleanup.Register(server.Dispose);
        var store = new PostgresStore(server) { _statements = statements };
        store.Version = (string)(await ScalarAsync(server.ConnectionString, "SHOW server_version"))!;
        return store;
    }

    public async Task<IReadOnlyDictionary<string, string>> PrepareAsync(int instances)
    {
        var connection = await _server.CreateDatabaseAsync($"bench_{instances}_instances");
        _database = connection;
        if (_statements)
            await ScalarAsync(connection, "CREATE EXTENSION IF NOT EXISTS pg_stat_statements");
        return new Dictionary<string, string>
        {
            ["Store"] = "postgresql",
            ["PostgresConnectionString"] = connection,
        };
    }

    /// <summary>
    /// Rows in every table of the phase's database. A SQLite file in an instance's folder means
    /// that instance did not use PostgreSQL at all; that is said and counts as no rows.
    /// </summary>
    public async Task<long> RowsAsync(IReadOnlyList<string> instanceFolders)
    {
        var strays = instanceFolders.SelectMany(f => Directory.EnumerateFiles(f, "*.db")).ToList();
        if (strays.Count > 0)
        {
            Console.WriteLine($"  instances wrote SQLite files instead: {string.Join(", ", strays.Select(Path.GetFileName).Distinct())}");
            return 0;
        }
        // Unpooled: a pooled session would sit on the phase's database for the rest of the run.
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(_database) { Pooling = false }.ConnectionString);
        await connection.OpenAsync();
        var tables = new List<string>();
        await using (var list = new NpgsqlCommand(
            "SELECT quote_ident(table_schema) || '.' || quote_ident(table_name) FROM information_schema.tables " +
            "WHERE table_type = 'BASE TABLE' AND table_schema NOT IN ('pg_catalog', 'information_schema')", connection))
        await using (var reader = await list.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                tables.Add(reader.GetString(0));
        }
        long rows = 0;
        foreach (var table in tables)
        {
            await using var count = new NpgsqlCommand($"SELECT count(*) FROM {table}", connection);
            rows += (long)(await count.ExecuteScalarAsync())!;
        }
        return rows;
    }

    /// <summary>Processor time of the PostgreSQL server so far, its sessions included.</summary>
    public TimeSpan ProcessorTime() => _server.ProcessorTime();

    /// <summary>
    /// PostgreSQL's own figure for the same clients on the same server: pgbench's simple-update
    /// mix (-N: one account update, one select, one history insert per transaction, each its own
    /// commit) on a database of its own, as transactions per second.
    /// </summary>
    public async Task<double> PgbenchSimpleUpdateTpsAsync(int clients, int seconds)
    {
        const string database = "pgbench_anchor";
        await _server.CreateDatabaseAsync(database);
        var init = await Task.Run(() => _server.RunClient("pgbench", "-i", "-q", database));
        if (init.Code != 0)
            throw new InvalidOperationException($"pgbench -i failed: {init.Output.Trim()}");
        var threads = Math.Min(clients, Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture);
        var run = await Task.Run(() => _server.RunClient("pgbench", "-N", "-n",
            "-c", clients.ToString(CultureInfo.InvariantCulture), "-j", threads,
            "-T", seconds.ToString(CultureInfo.InvariantCulture), database));
        var tps = TpsLine().Match(run.Output);
        if (run.Code != 0 || !tps.Success)
            throw new InvalidOperationException($"pgbench -N failed ({run.Code}): {run.Output.Trim()}");
        return double.Parse(tps.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"tps = ([0-9.]+) \(without initial connection time\)")]
    private static partial Regex TpsLine();

    /// <summary>
    /// Samples what the servers' sessions on the phase's database are doing (their state and wait
    /// event, every 5 ms) until <paramref name="stop"/> is cancelled; returns each kind's share of
    /// the samples, largest first: where a claim's time in PostgreSQL goes (idle in transaction is
    /// PostgreSQL waiting for the server, WALWrite/WALSync the commits' log flush, Lock row locks).
    /// </summary>
    public async Task<IReadOnlyList<(string What, double Share)>> SampleWaitsAsync(CancellationToken stop)
    {
        var counts = new Dictionary<string, int>();
        var total = 0;
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(_database) { Pooling = false }.ConnectionString);
        await connection.OpenAsync(CancellationToken.None);
        await using var sample = new NpgsqlCommand(
            "SELECT state || coalesce('/' || wait_event, '') FROM pg_stat_activity " +
            "WHERE datname = current_database() AND pid <> pg_backend_pid() AND state IS NOT NULL AND state <> 'idle'", connection);
        while (!stop.IsCancellationRequested)
        {
            await using (var reader = await sample.ExecuteReaderAsync(CancellationToken.None))
            {
                while (await reader.ReadAsync(CancellationToken.None))
                {
                    var what = reader.GetString(0);
                    counts[what] = counts.GetValueOrDefault(what) + 1;
                    total++;
                }
            }
            try
            {
                await Task.Delay(5, stop);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return counts.OrderByDescending(c => c.Value).Select(c => (c.Key, total == 0 ? 0 : Math.Round(c.Value / (double)total, 3))).ToList();
    }

    /// <summary>Forgets what pg_stat_statements counted so far, so that the next list covers one phase.</summary>
    public Task ResetStatementsAsync() => ScalarAsync(_database!, "SELECT pg_stat_statements_reset()");

    /// <summary>
    /// The statements of the phase's database that took the most of its execution time since the
    /// last reset: calls, total and mean time, the time per claim and the rows, then the text.
    /// </summary>
    public async Task<IReadOnlyList<string>> StatementsAsync(long claims)
    {
        var lines = new List<string>();
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(_database) { Pooling = false }.ConnectionString);
        await connection.OpenAsync();
        await using var list = new NpgsqlCommand(
            "SELECT calls, total_exec_time, rows, regexp_replace(query, '\\s+', ' ', 'g') FROM pg_stat_statements " +
            "WHERE dbid = (SELECT oid FROM pg_database WHERE datname = current_database()) " +
            "ORDER BY total_exec_time DESC LIMIT 14", connection);
        await using var reader = await list.ExecuteReaderAsync();
        lines.Add("statements: calls, total ms, mean µs, µs a claim, rows, text");
        while (await reader.ReadAsync())
        {
            var calls = reader.GetInt64(0);
            var total = reader.GetDouble(1);
            var text = reader.GetString(3);
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{calls,8} {total,9:0.0} {total * 1000 / Math.Max(1, calls),8:0.0} {total * 1000 / Math.Max(1, claims),7:0.0} {reader.GetInt64(2),8}  {(text.Length > 110 ? text[..110] : text)}"));
        }
        return lines;
    }

    private static async Task<object?> ScalarAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();
}
