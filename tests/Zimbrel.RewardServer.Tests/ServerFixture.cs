using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The real server on a random 127.0.0.1 port with a fresh database in a temporary folder, one per
/// test class. Subclasses change settings through <see cref="Configure"/>.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    public const string Token = "test-operator-token-4711";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zimbrel-server-tests", Guid.NewGuid().ToString("N"));

    public RunningRewardServer Server { get; private set; } = null!;
    public AppClient App { get; private set; } = null!;
    public OperatorClient Operator { get; private set; } = null!;
    public CapturedLog Log { get; } = new();
    public string DataFolder => _folder;

    protected virtual void Configure(RewardServerOptions options)
    {
    }

    public async Task InitializeAsync()
    {
        var options = new RewardServerOptions { DataFolder = _folder, OperatorToken = Token, Logger = Log };
        options.Settings["RewardServer:ClaimLimit"] = "100000";
        Configure(options);
        Server = await RewardServerHost.StartAsync(options);
        App = new AppClient(Server.BaseAddress);
        Operator = new OperatorClient(App.Http, Token);
    }

    public async Task DisposeAsync()
    {
        App.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    /// <summary>Reads the database file directly, beside the running server (WAL allows it).</summary>
    public T ReadDatabase<T>(Func<SqliteConnection, T> read)
    {
        using var connection = new SqliteConnection($"Data Source={Server.DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        return read(connection);
    }

    /// <summary>Each wallet's balance next to the sum of its ledger rows.</summary>
    public List<(long User, long Balance, long LedgerSum)> Balances() => ReadDatabase(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT w.user_id, w.balance, COALESCE(l.total, 0)
            FROM wallets w LEFT JOIN (SELECT user_id, SUM(amount) AS total FROM ledger GROUP BY user_id) l ON l.user_id = w.user_id
            ORDER BY w.user_id
            """;
        using var reader = command.ExecuteReader();
        var rows = new List<(long, long, long)>();
        while (reader.Read())
            rows.Add((reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)));
        return rows;
    });

    /// <summary>
    /// Gives a player coins the way the app earns them: a new offered app (added beside the
    /// existing offers) reported installed.
    /// </summary>
    public async Task FundAsync(Player p, long userId, int coins)
    {
        var package = "org.test.fund." + Guid.NewGuid().ToString("N")[..8];
        var (_, catalog) = await Operator.GetAsync("operator/catalog");
        var offers = catalog!["offers"]!.AsArray()
            .Where(o => o!["active"]!.GetValue<bool>())
            .Select(o => new
            {
                package = o!["package"]!.GetValue<string>(), name = o["name"]!.GetValue<string>(),
                url = o["url"]!.GetValue<string>(), coins = o["coins"]!.GetValue<int>(),
            })
            .Append(new { package, name = "Fund", url = "https://example.org", coins });
        await Operator.PutAsync("operator/offers", offers.ToList());
        Assert.Equal(0, Reply.Code(await App.InstallAsync(p, userId, package)));
    }
}
