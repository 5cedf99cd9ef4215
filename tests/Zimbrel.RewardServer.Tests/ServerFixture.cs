using System.Data.Common;
#if POSTGRES
using System.Collections.Concurrent;
using Npgsql;
using Zimbrel.PostgresHarness;
#else
using Microsoft.Data.Sqlite;
#endif

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The real server on a random 127.0.0.1 port with a fresh database in a temporary folder, one per
/// test class. Subclasses change settings through <see cref="Configure"/>. In the PostgreSQL build
/// the database is a fresh one on the process's shared PostgreSQL cluster instead.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    public const string Token = "test-operator-token-4711";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zimbrel-server-tests", Guid.NewGuid().ToString("N"));

    private Instance? _instance;

    public RunningRewardServer Server { get; private set; } = null!;
    public AppClient App { get; private set; } = null!;
    public OperatorClient Operator { get; private set; } = null!;
    public CapturedLog Log { get; } = new();
    public string DataFolder => _folder;

    protected virtual void Configure(RewardServerOptions options)
    {
    }

#if POSTGRES
    private static readonly ConcurrentDictionary<string, Lazy<string>> Databases = new();

    private string _postgres = "";

    /// <summary>
    /// Points a server's options at this build's store: a database of the shared PostgreSQL
    /// cluster, the same one for the same data folder, so that a restart finds its data.
    /// </summary>
    public static RewardServerOptions OnTestStore(RewardServerOptions options)
    {
        var database = Databases.GetOrAdd(Path.GetFullPath(options.DataFolder),
            _ => new Lazy<string>(() => TempPostgres.Shared.CreateDatabase("server_" + Guid.NewGuid().ToString("N"))));
        options.Settings["RewardServer:Store"] = "postgresql";
        options.Settings["RewardServer:PostgresConnectionString"] = database.Value;
        return options;
    }
#else
    /// <summary>Points a server's options at this build's store: the SQLite file in its data folder.</summary>
    public static RewardServerOptions OnTestStore(RewardServerOptions options) => options;
#endif

    public async Task InitializeAsync()
    {
#if POSTGRES
        // Without PostgreSQL every test is skipped; the fixture must not fail the class for it.
        if (!TempPostgres.Available(out _))
            return;
#endif
        var options = OnTestStore(Instance.Options(_folder));
        options.Logger = Log;
        Configure(options);
#if POSTGRES
        _postgres = options.Settings["RewardServer:PostgresConnectionString"]!;
#endif
        _instance = await Instance.StartAsync(options);
        (Server, App, Operator) = (_instance.Server, _instance.App, _instance.Operator);
    }

    public async Task DisposeAsync()
    {
        if (_instance is not null)
            await _instance.DisposeAsync();
    }

    /// <summary>
    /// Reads the database directly, beside the running server: the SQLite file (WAL allows it), or
    /// the fixture's PostgreSQL database.
    /// </summary>
    public T ReadDatabase<T>(Func<DbConnection, T> read)
    {
        using var connection = OpenDatabase(readOnly: true);
        return read(connection);
    }

    /// <summary>
    /// Writes to the database directly, beside the running server, as a row written by an earlier
    /// version of the server would be there.
    /// </summary>
    public void WriteDatabase(Action<DbConnection> write)
    {
        using var connection = OpenDatabase(readOnly: false);
        write(connection);
    }

    private DbConnection OpenDatabase(bool readOnly)
    {
#if POSTGRES
        DbConnection connection = new NpgsqlConnection(_postgres);
#else
        DbConnection connection = new SqliteConnection(
            $"Data Source={Server.DatabasePath};Pooling=False;Default Timeout=10" + (readOnly ? ";Mode=ReadOnly" : ""));
#endif
        connection.Open();
        return connection;
    }

    /// <summary>Each wallet's balance next to the sum of its ledger rows.</summary>
    public List<(long User, long Balance, long LedgerSum)> Balances() => ReadDatabase(Balances);

    /// <inheritdoc cref="Balances()"/>
    public static List<(long User, long Balance, long LedgerSum)> Balances(DbConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT w.user_id, w.balance, CAST(COALESCE(l.total, 0) AS BIGINT)
            FROM wallets w LEFT JOIN (SELECT user_id, SUM(amount) AS total FROM ledger GROUP BY user_id) l ON l.user_id = w.user_id
            ORDER BY w.user_id
            """;
        using var reader = command.ExecuteReader();
        var rows = new List<(long, long, long)>();
        while (reader.Read())
            rows.Add((reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)));
        return rows;
    }

    /// <summary>
    /// Gives a player coins the way the app earns them: a new offered app (added beside the
    /// existing offers) reported installed.
    /// </summary>
    public async Task FundAsync(Player p, long userId, int coins)
    {
        var package = "org.test.fund." + Guid.NewGuid().ToString("N")[..8];
        var offers = (await Operator.OffersAsync())
            .Where(o => o.Active)
            .Append(new CatalogOffer(package, "Fund", "https://example.org", coins, Active: true));
        await Operator.PutAsync("operator/offers", offers.ToList());
        Assert.Equal(0, Reply.Code(await App.InstallAsync(p, userId, package)));
    }
}
