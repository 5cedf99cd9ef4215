/*
 * Measures how fast the reward server pays claims, phase by phase, and ends with one JSON line of
 * figures. Main picks the sections to run, gives them a shared dictionary of figures and a common
 * temporary folder, and turns their pass or fail results into the exit code. The SQLite and
 * multi-instance sections follow one order: start a fleet, register accounts, warm up, take the
 * processor clocks, run the measured load, read the clocks again, then check balances and server
 * errors. A section that fails leaves the figures it has already written in place.
 */
using System.Text.Json;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.Bench.Scale;

/// <summary>
/// GetCoins under 64 concurrent connections, claims spread over 500 accounts, against reward
/// servers that are separate processes of the built executable on loopback: one instance on
/// SQLite (then again beside 5,000 idle connections), and 1, 2 and 4 instances sharing one
/// PostgreSQL database, requests handed to them round-robin, then two instances while
/// PostgreSQL restarts under a light claim load (<see cref="FailoverPhase"/>). Beside the
/// PostgreSQL phases, pgbench's simple-update mix on the same server at the same clients
/// (<c>pgbench_n_tps</c>) is the anchor, and each phase reports the processor time per claim of
/// the server processes (and of PostgreSQL), and GET /health under the same load
/// (<c>health_rps</c>) is the request path's own ceiling. Each PostgreSQL phase gets a fresh
/// database of one server started for the run (fsync on). Every phase is warmed up first. The
/// last line printed is one JSON object with the figures; PostgreSQL's are null, with a note,
/// when the server is not installed.
/// <code>
/// dotnet build bench/Zimbrel.Bench.Scale -c Release --artifacts-path /tmp/zb-bench
/// /tmp/zb-bench/bin/Zimbrel.Bench.Scale/release/Zimbrel.Bench.Scale [--seconds 5] [--warmup 5]
/// </code>
/// </summary>
public static class Program
{
    /// <summary>
    /// Base settings for the servers of every section, passed on as --RewardServer:key=value
    /// arguments. The dictionary is shared, so a phase that needs a Store or other extra key adds
    /// it to a copy; adding it here would carry over into later phases.
    /// </summary>
    private static readonly Dictionary<string, string> _serverSettings = new()
    {
        ["RequestLog"] = "false",
        ["ClaimLimit"] = "1000000000",
        // The load claims far faster than rounds can be played.
        ["MinSecondsPerPoint"] = "0",
        ["RequireIdToken"] = "false",
        ["RegistrationsPerAddress"] = "0",
        ["AccountsPerDevice"] = "0",
        ["AccountsPerMobile"] = "0",
    };

    /// <summary>
    /// Exit codes: 2 when the options don't parse or the server executable is missing, 1 when a
    /// section returned false, 0 otherwise. An exception that Section doesn't catch still passes
    /// through the cleanup below, but then no JSON line is printed.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var options = BenchOptions.Parse(args);
        if (options is null)
            return 2;
        if (!File.Exists(options.Server))
        {
            Console.Error.WriteLine($"bench: no reward server executable at {options.Server} (build the bench, or pass --server PATH)");
            return 2;
        }
        var root = Directory.CreateTempSubdirectory("zimbrel-bench-scale-").FullName;
        // These keys exist from the start so that the JSON names them even when their phase is
        // skipped or fails; a null means not measured. Phases overwrite them and add further keys.
        var figures = new Dictionary<string, object?>
        {
            ["connections"] = options.Connections,
            ["accounts"] = options.Accounts,
            ["seconds_per_phase"] = options.Seconds,
            ["sqlite_getcoins_rps"] = null,
            ["idle_flood_served_share"] = null,
            ["postgres_getcoins_rps_1"] = null,
            ["postgres_getcoins_rps_2"] = null,
            ["postgres_getcoins_rps_4"] = null,
            ["postgres_getcoins_p99_ms_4"] = null,
            ["pgbench_n_tps"] = null,
            ["health_rps"] = null,
            ["failover_recovery_s"] = null,
            ["flood_served_share"] = null,
        };
        var ok = true;
        try
        {
            // Built once and shared by the sections. It is outside Section, so an exception here
            // ends the whole run.
            var forms = new ClaimForms(DeploySettings.Load(DeploySettings.DefaultPath), options.Accounts);
            // With no Only value all four sections run. "scale" selects this one and the next,
            // "postgres" just the next, "flood" just the last. The &= operator doesn't
            // short-circuit, so an earlier failure never stops a later section from running.
            if (options.Only is null or "scale")
                ok &= await Section("sqlite", () => SqlitePhasesAsync(options, forms, Path.Combine(root, "sqlite"), figures));
            if (options.Only is null or "scale" or "postgres")
                ok &= await Section("multi-instance", () => ScalePhasesAsync(options, forms, root, figures));
            if (options.Only is null)
                ok &= await Section("failover", () => FailoverPhase.RunAsync(options, forms, Path.Combine(root, "failover"), figures, _serverSettings));
            if (options.Only is null or "flood")
                ok &= await Section("flood", () => FloodPhase.RunAsync(options, forms, Path.Combine(root, "flood"),
                new Dictionary<string, string>(_serverSettings) { ["Store"] = "sqlite" }, figures));
        }
        finally
        {
            // By now the fleets started in this class are disposed, because each phase method owns
            // its own, so their processes no longer write below root.
            if (options.Keep)
                Console.WriteLine($"data folders and server logs kept in {root}");
            else
                DeleteQuietly(root);
        }
        Console.WriteLine(JsonSerializer.Serialize(figures));
        return ok ? 0 : 1;
    }

    /// <summary>One instance on SQLite: claims, then claims beside a crowd of idle connections.</summary>
    private static async Task<bool> SqlitePhasesAsync(BenchOptions options, ClaimForms forms, string folder,
        Dictionary<string, object?> figures)
    {
        // Declared before the load, so it is disposed after it: the servers outlive the client
        // that talks to them.
        await using var fleet = await ServerFleet.StartAsync(options.Server, folder, 1,
            new Dictionary<string, string>(_serverSettings) { ["Store"] = "sqlite" });
        using var load = new ClaimLoad(forms, options.Connections);
        await load.RegisterAsync(fleet.Addresses, onEveryInstance: false);
        // The result is dropped on purpose; this run just warms up the servers and the client.
        await load.RunAsync(fleet.Addresses, TimeSpan.FromSeconds(options.WarmupSeconds));
        // Processor time counts from process start, so the reading before the measured run is
        // subtracted to leave out startup, registration and warm-up.
        var cpuBefore = fleet.ProcessorTime();
        var claims = await load.RunAsync(fleet.Addresses, TimeSpan.FromSeconds(options.Seconds));
        // Must be read before the health run below, whose processor time would otherwise be
        // charged to the claims.
        var cpu = fleet.ProcessorTime() - cpuBefore;
        Console.WriteLine($"sqlite, 1 instance: {claims}; server {PerClaim(cpu, claims):0.0} µs of processor time a claim");
        AddPhase(figures, "sqlite_getcoins", "", claims);
        figures["sqlite_server_cpu_us_per_claim"] = Math.Round(PerClaim(cpu, claims), 1);
        var health = await load.HealthAsync(fleet.Addresses[0], TimeSpan.FromSeconds(options.Seconds));
        Console.WriteLine($"GET /health, 1 instance: {health}");
        figures["health_rps"] = Math.Round(health.Rps);
        // Errors are summed into claims for the final verdict. AddPhase has already stored the
        // measured run's own count, so sqlite_getcoins_errors doesn't include these.
        claims = claims with { Errors = claims.Errors + health.Errors };

        // The block closes the idle connections before the balance check.
        using (var idle = await IdleConnections.OpenAsync(fleet.Addresses[0], options.IdleConnections))
        {
            var flood = await load.RunAsync(fleet.Addresses, TimeSpan.FromSeconds(options.Seconds));
            Console.WriteLine($"sqlite, 1 instance beside {idle.Count} idle connections: {flood}");
            figures["idle_connections"] = idle.Count;
            figures["idle_flood_served_share"] = Math.Round(flood.WithinSecondShare, 4);
            figures["idle_flood_getcoins_p99_ms"] = Math.Round(flood.P99Ms, 3);
            figures["idle_flood_errors"] = flood.Errors;
            claims = claims with { Errors = claims.Errors + flood.Errors };
        }
        // Runs after the last load has been awaited, so this client has no load running while
        // balances are compared.
        var mismatches = await load.BalanceMismatchesAsync(fleet.Addresses, onEveryInstance: false);
        ReportMismatches(mismatches, options.Accounts);
        figures["sqlite_balance_mismatches"] = mismatches;
        figures["sqlite_server_error_lines"] = ReportServerErrors(fleet);
        // Speed never fails the section: the verdict rests on request errors, logged server errors
        // and balances.
        return claims.Errors == 0 && fleet.ErrorLines == 0 && mismatches == 0;
    }

    /// <summary>1, 2 and 4 instances on one shared store, a fresh database for each count.</summary>
    private static async Task<bool> ScalePhasesAsync(BenchOptions options, ClaimForms forms, string root,
        Dictionary<string, object?> figures)
    {
        // The cast gives both branches a common nullable type. Null means PostgreSQL could not be
        // started here, and await using accepts null.
        await using var store = options.ScaleStore == "sqlite"
            ? new SeparateSqlite()
            : (IScaleStore?)await PostgresStore.TryStartAsync(options.Statements);
        // A missing PostgreSQL counts as success, so the run can still exit with 0; the note
        // explains the null figures.
        if (store is null)
        {
            figures["postgres_note"] = PostgresStore.Unavailable;
            Console.WriteLine($"postgresql: skipped, {PostgresStore.Unavailable}");
            return true;
        }
        figures[$"{store.Key}_database"] = "fresh per phase";
        if (store is PostgresStore postgres)
        {
            figures["postgres_version"] = postgres.Version;
            Console.WriteLine($"postgresql {postgres.Version}, fsync on, a fresh database per phase");
            // Runs before any server instance of this section starts, so pgbench doesn't compete
            // with them for the processor.
            var tps = await postgres.PgbenchSimpleUpdateTpsAsync(options.Connections, options.Seconds);
            figures["pgbench_n_tps"] = Math.Round(tps);
            Console.WriteLine($"pgbench -N, {options.Connections} clients, {options.Seconds} s: {tps:0} tps");
        }
        var ok = true;
        foreach (var count in options.Instances)
        {
            var folder = Path.Combine(root, $"{store.Key}-{count}");
            // Later writes win: the base settings, then the store's own for this phase, then those
            // from the options, which can override both.
            var settings = new Dictionary<string, string>(_serverSettings);
            foreach (var (key, value) in await store.PrepareAsync(count))
                settings[key] = value;
            foreach (var (key, value) in options.ScaleSettings)
                settings[key] = value;
            // Declared outside the fleet's block because the row count and the verdict come after
            // the servers are gone.
            PhaseResult claims;
            int errorLines;
            int mismatches;
            await using (var fleet = await ServerFleet.StartAsync(options.Server, folder, count, settings))
            {
                using var load = new ClaimLoad(forms, options.Connections);
                // With separate databases an account registered on one instance is unknown to the
                // others, so it has to be registered on each of them.
                await load.RegisterAsync(fleet.Addresses, onEveryInstance: !store.Shared);
                await load.RunAsync(fleet.Addresses, TimeSpan.FromSeconds(options.WarmupSeconds));
                var serverBefore = fleet.ProcessorTime();
                // Stores other than PostgreSQL give zero here and again after the load, so their
                // database share comes out as 0.
                var databaseBefore = (store as PostgresStore)?.ProcessorTime() ?? TimeSpan.Zero;
                // Reset after the warm-up, so that the statement figures cover the measured run.
                if (options.Statements && store is PostgresStore counted)
                    await counted.ResetStatementsAsync();
                using var sampling = new CancellationTokenSource();
                // Not awaited yet: sampling goes on while the load runs and is stopped through the
                // token. The task has to be awaited after the cancellation, once the load is done.
                var waits = (store as PostgresStore)?.SampleWaitsAsync(sampling.Token);
                claims = await load.RunAsync(fleet.Addresses, TimeSpan.FromSeconds(options.Seconds));
                await sampling.CancelAsync();
                if (waits is not null)
                {
                    // The busy sessions' states: time spent "idle in transaction" is PostgreSQL waiting on the servers.
                    var shares = (await waits).Take(6).ToList();
                    Console.WriteLine("  busy sessions: " + string.Join(", ", shares.Select(w => $"{w.What} {w.Share:P0}")));
                    figures[$"{store.Key}_busy_sessions_{count}"] = shares.ToDictionary(w => w.What, w => w.Share);
                }
                if (options.Statements && store is PostgresStore listed)
                {
                    foreach (var line in await listed.StatementsAsync(claims.Requests))
                        Console.WriteLine("  " + line);
                }
                // For example, 2 s of processor time summed over all instances and 40,000 requests
                // give 50 µs a claim.
                var server = PerClaim(fleet.ProcessorTime() - serverBefore, claims);
                var database = PerClaim(((store as PostgresStore)?.ProcessorTime() ?? TimeSpan.Zero) - databaseBefore, claims);
                Console.WriteLine($"{store.Key}, {count} instance{(count == 1 ? "" : "s")}: {claims}; " +
                    $"processor time a claim: servers {server:0.0} µs, database {database:0.0} µs");
                figures[$"{store.Key}_server_cpu_us_per_claim_{count}"] = Math.Round(server, 1);
                if (store is PostgresStore)
                    figures[$"{store.Key}_database_cpu_us_per_claim_{count}"] = Math.Round(database, 1);
                mismatches = await load.BalanceMismatchesAsync(fleet.Addresses, onEveryInstance: !store.Shared);
                ReportMismatches(mismatches, options.Accounts);
                errorLines = ReportServerErrors(fleet);
            }
            // The folder names must match those ServerFleet gives its instances, instance0
            // upwards. The servers have been stopped by this point.
            var rows = await store.RowsAsync(Enumerable.Range(0, count).Select(i => Path.Combine(folder, $"instance{i}")).ToArray());
            Console.WriteLine($"  the database holds {rows} rows after the phase");
            AddPhase(figures, $"{store.Key}_getcoins", $"_{count}", claims);
            figures[$"{store.Key}_server_error_lines_{count}"] = errorLines;
            figures[$"{store.Key}_rows_{count}"] = rows;
            figures[$"{store.Key}_balance_mismatches_{count}"] = mismatches;
            // Zero rows also fail the phase: the load would then have left nothing in the database
            // being examined.
            ok &= claims.Errors == 0 && errorLines == 0 && rows > 0 && mismatches == 0;
        }
        return ok;
    }

    /// <summary>Microseconds of processor time per request of the phase.</summary>
    private static double PerClaim(TimeSpan cpu, PhaseResult phase) =>
        phase.Requests == 0 ? 0 : cpu.TotalMicroseconds / phase.Requests;

    /// <summary>
    /// The suffix goes after the unit: prefix postgres_getcoins with suffix _4 gives
    /// postgres_getcoins_p99_ms_4, the key Main set to null. Changing the pattern would leave that
    /// null in place and add a second key.
    /// </summary>
    private static void AddPhase(Dictionary<string, object?> figures, string prefix, string suffix, PhaseResult phase)
    {
        figures[$"{prefix}_rps{suffix}"] = Math.Round(phase.Rps);
        figures[$"{prefix}_p50_ms{suffix}"] = Math.Round(phase.P50Ms, 3);
        figures[$"{prefix}_p99_ms{suffix}"] = Math.Round(phase.P99Ms, 3);
        figures[$"{prefix}_requests{suffix}"] = phase.Requests;
        figures[$"{prefix}_errors{suffix}"] = phase.Errors;
    }

    private static void ReportMismatches(int mismatches, int accounts) =>
        Console.WriteLine(mismatches == 0
            ? $"  every account's balance is the sum of its granted claims"
            : $"  {mismatches} of {accounts} accounts hold a balance other than the sum of their granted claims");

    private static int ReportServerErrors(ServerFleet fleet)
    {
        // Read once, because the servers' output arrives on other threads and the count can grow;
        // the printed and returned numbers thus agree.
        var lines = fleet.ErrorLines;
        if (lines > 0)
        {
            Console.WriteLine($"  the servers logged {lines} error lines; the first:");
            foreach (var line in fleet.FirstErrors)
                Console.WriteLine("    " + line);
        }
        return lines;
    }

    /// <summary>Runs one part of the bench; a failure is reported and the run goes on to the next part.</summary>
    private static async Task<bool> Section(string name, Func<Task<bool>> run)
    {
        try
        {
            // The await has to be inside the try: returning the task itself would let its failure
            // bypass the catch. A server that exits early or never becomes healthy ends up there,
            // as InvalidOperationException or TimeoutException.
            return await run();
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or TimeoutException or HttpRequestException)
        {
            Console.WriteLine($"{name}: failed, {ex.Message}");
            return false;
        }
    }

    private static void DeleteQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
