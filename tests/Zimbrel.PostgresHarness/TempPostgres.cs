using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Npgsql;

namespace Zimbrel.PostgresHarness;

/// <summary>
/// A PostgreSQL server of its own for tests and benchmarks: a fresh cluster (initdb) in a
/// temporary folder, started with pg_ctl on a free 127.0.0.1 port, its socket and log inside that
/// folder. Dispose stops it and deletes the folder.
/// </summary>
/// <remarks>
/// The cluster trusts every connection (initdb --auth=trust). That is acceptable for a test
/// server only: it listens on 127.0.0.1 alone, and its unix socket lies in a private folder.
/// When this process is root, initdb and pg_ctl run as the postgres system user (the server
/// refuses root), and the folder belongs to that user.
/// </remarks>
public sealed partial class TempPostgres : IDisposable, IAsyncDisposable
{
    public const string BinFolderVariable = PostgresBinaries.BinFolderVariable;
    public const string Superuser = "postgres";

    private const string FolderPrefix = "zimbrel-pg-";
    private const string OwnerFile = "owner.pid";
    private const int PortAttempts = 3;

    private static readonly Lazy<(string? Bin, string Reason)> DefaultBinaries = new(() =>
    {
        var bin = PostgresBinaries.Find(null, out var reason);
        return bin is null ? (null, reason) : (bin, PostgresBinaries.CannotRunReason() ?? "");
    });

    private static readonly Lazy<TempPostgres> SharedServer = new(() =>
    {
        var server = Start(new TempPostgresOptions { Fsync = false });
        server._shared = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Stop();
        return server;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string _bin;
    private readonly string? _runAs;
    private bool _shared;
    private int _stopped;

    private TempPostgres(string bin, string folder, string? runAs)
    {
        _bin = bin;
        Folder = folder;
        _runAs = runAs;
    }

    /// <summary>The temporary folder: the cluster (data/), the socket folder (socket/) and the log.</summary>
    public string Folder { get; }

    public string LogFile => Path.Combine(Folder, "postgres.log");

    public int Port { get; private set; }

    /// <summary>The superuser's connection to the postgres database of the cluster.</summary>
    public string ConnectionString { get; private set; } = "";

    private string DataFolder => Path.Combine(Folder, "data");

    private string SocketFolder => Path.Combine(Folder, "socket");

    /// <summary>
    /// One server for the whole process, with fsync off, started on first use and stopped when
    /// the process exits; suites take a database of their own from it. Disposing it does nothing.
    /// Throws when PostgreSQL cannot run here (see <see cref="Available"/>).
    /// </summary>
    public static TempPostgres Shared => SharedServer.Value;

    /// <summary>Whether the server programs are installed and can run here; else why not.</summary>
    public static bool Available(out string reason)
    {
        reason = DefaultBinaries.Value.Reason;
        return reason.Length == 0;
    }

    /// <summary>
    /// The folder holding initdb and pg_ctl: the given one or <c>ZIMBREL_PG_BIN</c> alone when set;
    /// else <c>pg_config --bindir</c>, then /usr/lib/postgresql/&lt;newest&gt;/bin, then PATH.
    /// </summary>
    public static string? FindBinaries(string? folder, out string reason) => PostgresBinaries.Find(folder, out reason);

    public static Task<TempPostgres> StartAsync(TempPostgresOptions? options = null) => Task.Run(() => Start(options));

    /// <summary>Makes and starts a new cluster. Throws with initdb's or the server's own words when that fails.</summary>
    public static TempPostgres Start(TempPostgresOptions? options = null)
    {
        options ??= new TempPostgresOptions();
        string? bin;
        string reason;
        if (options.BinFolder is null)
            (bin, reason) = DefaultBinaries.Value;
        else
        {
            bin = PostgresBinaries.Find(options.BinFolder, out reason);
            if (bin is not null)
                reason = PostgresBinaries.CannotRunReason() ?? "";
        }
        if (bin is null || reason.Length > 0)
            throw new InvalidOperationException(reason);

        var runAs = Environment.IsPrivilegedProcess ? PostgresBinaries.ServiceUser : null;
        RemoveLeftovers(bin, runAs);
        var server = new TempPostgres(bin, Directory.CreateTempSubdirectory(FolderPrefix).FullName, runAs);
        try
        {
            server.Create(options);
            server.Launch();
            server.Watch();
            return server;
        }
        catch
        {
            server.Stop();
            throw;
        }
    }

    /// <summary>Makes a new empty database (owned by the superuser) and returns its connection string.</summary>
    public async Task<string> CreateDatabaseAsync(string name, CancellationToken cancellation = default)
    {
        var sql = CreateDatabaseSql(name);
        await using (var connection = new NpgsqlConnection(AdminConnectionString()))
        {
            await connection.OpenAsync(cancellation);
            await using var command = new NpgsqlCommand(sql, connection);
            await command.ExecuteNonQueryAsync(cancellation);
        }
        return DatabaseConnectionString(name);
    }

    /// <inheritdoc cref="CreateDatabaseAsync"/>
    public string CreateDatabase(string name)
    {
        var sql = CreateDatabaseSql(name);
        using (var connection = new NpgsqlConnection(AdminConnectionString()))
        {
            connection.Open();
            using var command = new NpgsqlCommand(sql, connection);
            command.ExecuteNonQuery();
        }
        return DatabaseConnectionString(name);
    }

    /// <summary>Stops the server (fast shutdown: open sessions are ended) and deletes the folder.</summary>
    public void Dispose()
    {
        if (!_shared)
            Stop();
    }

    public ValueTask DisposeAsync()
    {
        if (_shared)
            return ValueTask.CompletedTask;
        return new ValueTask(Task.Run(Stop));
    }

    /// <summary>
    /// Stops the running server and keeps the cluster, for tests of what clients do while it is
    /// away. <paramref name="mode"/> is pg_ctl's: "immediate" (the default) as a crash or a
    /// failover would (sessions cut, no shutdown checkpoint, recovery at the next start), "fast"
    /// (sessions ended, clean shutdown) or "smart".
    /// </summary>
    public void StopServer(string mode = "immediate")
    {
        if (mode is not ("immediate" or "fast" or "smart"))
            throw new ArgumentException("The stop mode is immediate, fast or smart.", nameof(mode));
        Check(RunTool("pg_ctl", "-D", DataFolder, "-m", mode, "-w", "-t", "60", "stop"), "pg_ctl stop");
    }

    /// <summary>Starts the server again after <see cref="StopServer"/>, on the same port; returns once it takes connections.</summary>
    public void StartServer()
    {
        var (code, output) = StartOnPort();
        if (code != 0)
            throw new InvalidOperationException($"PostgreSQL did not start again: {output.Trim()}\n{LogTail()}");
    }

    private (int Code, string Output) StartOnPort() =>
        RunTool("pg_ctl", "-D", DataFolder, "-l", LogFile, "-w", "-t", "60",
            "-o", $"-p {Port.ToString(CultureInfo.InvariantCulture)}", "start");

    private void Create(TempPostgresOptions options)
    {
        File.WriteAllText(Path.Combine(Folder, OwnerFile), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(SocketFolder);
        if (_runAs is not null)
            Check(Tool.Run(null, "chown", ["-R", $"{_runAs}:", Folder]), "chown");

        // No sync at the end of initdb: a crash right then loses only a cluster nobody uses yet.
        Check(RunTool("initdb", "-D", DataFolder, "-U", Superuser, "--auth=trust", "-E", "UTF8", "--locale=C", "--no-sync"), "initdb");

        var settings = new List<string>
        {
            "listen_addresses = '127.0.0.1'",
            $"unix_socket_directories = '{SocketFolder.Replace("'", "''", StringComparison.Ordinal)}'",
            $"max_connections = {options.MaxConnections.ToString(CultureInfo.InvariantCulture)}",
            "logging_collector = off",
        };
        if (!options.Fsync)
            settings.AddRange(["fsync = off", "synchronous_commit = off", "full_page_writes = off"]);
        settings.AddRange(options.Settings);
        // Appending keeps the file's owner; the later line wins over initdb's defaults.
        File.AppendAllLines(Path.Combine(DataFolder, "postgresql.conf"), ["", "# set by the test harness", .. settings]);
    }

    private void Launch()
    {
        for (var attempt = 1; ; attempt++)
        {
            // Another program may take the port between this check and the server's bind: then try another.
            Port = FreePort();
            var (code, output) = StartOnPort();
            if (code == 0)
                break;
            var log = LogTail();
            if (attempt < PortAttempts && log.Contains("could not bind", StringComparison.Ordinal))
                continue;
            throw new InvalidOperationException($"PostgreSQL did not start: {output.Trim()}\n{log}");
        }
        ConnectionString = new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = Port,
            Username = Superuser,
            Database = "postgres",
            IncludeErrorDetail = true,
        }.ConnectionString;
    }

    /// <summary>
    /// Leaves a small shell process beside this one that stops the server and deletes the folder
    /// once this process is gone without doing so: a test host is killed soon after its run, often
    /// before its exit handlers finish. It ends by itself as soon as the folder is gone.
    /// </summary>
    private void Watch()
    {
        const string script = """
            exec </dev/null >/dev/null 2>&1
            owner=$1 folder=$2; shift 2
            while kill -0 "$owner" && [ -d "$folder" ]; do sleep 1; done
            [ -f "$folder/data/postmaster.pid" ] && "$@" -D "$folder/data" -m immediate -w -t 30 stop
            rm -rf "$folder"
            """;
        var stop = _runAs is null ? [Path.Combine(_bin, "pg_ctl")] : new[] { "runuser", "-u", _runAs, "--", Path.Combine(_bin, "pg_ctl") };
        // setsid -f: a new session outside this process's tree, so that killing the tree spares it.
        Check(Tool.Run(Folder, "setsid", ["-f", "sh", "-c", script, "sh", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), Folder, .. stop]), "setsid");
    }

    private void Stop()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
            return;
        if (File.Exists(Path.Combine(DataFolder, "postmaster.pid")))
            RunTool("pg_ctl", "-D", DataFolder, "-m", "fast", "-w", "-t", "60", "stop");
        DeleteFolder(Folder);
    }

    /// <summary>
    /// Stops and deletes the clusters of processes that ended without stopping theirs (a test
    /// host killed mid-run), so that their servers do not run on for ever.
    /// </summary>
    private static void RemoveLeftovers(string bin, string? runAs)
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            // A folder without its owner's id is one being made right now, or half deleted long ago.
            var known = int.TryParse(TryRead(Path.Combine(folder, OwnerFile)), NumberStyles.None, CultureInfo.InvariantCulture, out var owner);
            if (known ? IsRunning(owner) : Directory.GetLastWriteTimeUtc(folder) > DateTime.UtcNow.AddMinutes(-10))
                continue;
            var data = Path.Combine(folder, "data");
            if (File.Exists(Path.Combine(data, "postmaster.pid")))
                Tool.Run(folder, Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "-t", "30", "stop"], runAs);
            DeleteFolder(folder);
        }
    }

    /// <summary>
    /// Runs one of the server package's client programs (pgbench, psql) against this cluster as
    /// the superuser, over TCP on its port; returns its exit code and what it printed.
    /// </summary>
    public (int Code, string Output) RunClient(string program, params string[] arguments) =>
        RunTool(program, ["-h", "127.0.0.1", "-p", Port.ToString(CultureInfo.InvariantCulture), "-U", Superuser, .. arguments]);

    /// <summary>Processor time used so far by the server and its live sessions (Linux only; zero elsewhere).</summary>
    public TimeSpan ProcessorTime() => ProcessTimes.OfTree(PostmasterId());

    private int PostmasterId()
    {
        var first = (TryRead(Path.Combine(DataFolder, "postmaster.pid")) ?? "").Split('\n')[0].Trim();
        return int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : 0;
    }

    private (int Code, string Output) RunTool(string program, params string[] arguments) =>
        Tool.Run(Folder, Path.Combine(_bin, program), arguments, _runAs);

    private void Check((int Code, string Output) result, string what)
    {
        if (result.Code != 0)
            throw new InvalidOperationException($"{what} failed ({result.Code}): {result.Output.Trim()}");
    }

    private static string CreateDatabaseSql(string name) => DatabaseName().IsMatch(name)
        ? $"CREATE DATABASE \"{name}\""
        : throw new ArgumentException("A database name here is lower-case letters, digits and '_', at most 63, not starting with a digit.", nameof(name));

    private string DatabaseConnectionString(string name) =>
        new NpgsqlConnectionStringBuilder(ConnectionString) { Database = name }.ConnectionString;

    private string AdminConnectionString() =>
        new NpgsqlConnectionStringBuilder(ConnectionString) { Pooling = false }.ConnectionString;

    private string LogTail()
    {
        var lines = (TryRead(LogFile) ?? "").Split('\n');
        return string.Join('\n', lines.TakeLast(20));
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static string? TryRead(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless; the next start removes it.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    [GeneratedRegex("^[a-z_][a-z0-9_]{0,62}$")]
    private static partial Regex DatabaseName();
}
