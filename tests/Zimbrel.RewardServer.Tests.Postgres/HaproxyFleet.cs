using Npgsql;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// Three reward server processes on one fresh PostgreSQL database behind a real haproxy, each
/// trusting haproxy (127.0.0.1) for the client's address. Players connect from addresses of their
/// own (127.0.5.x, 127.0.6.x), so the per-address guards can tell them apart.
/// </summary>
public sealed class HaproxyFleet : IAsyncDisposable
{
    public const int RegistrationsPerAddress = 1;

    /// <summary>Each instance's open-file limit: plenty for these tests, and below the hard limits seen here.</summary>
    private const int OpenFiles = 4096;

    private HaproxyFleet(string database, List<ServerProcess> instances, HaproxyProcess haproxy)
    {
        ConnectionString = database;
        Instances = instances;
        Haproxy = haproxy;
    }

    public string ConnectionString { get; }

    public IReadOnlyList<ServerProcess> Instances { get; }

    public HaproxyProcess Haproxy { get; }

    /// <summary>The settings of each instance; the guards are the standalone server's, but one account per mobile number.</summary>
    public static Dictionary<string, string> Settings(string database) => new()
    {
        ["Store"] = "postgresql",
        ["PostgresConnectionString"] = database,
        ["TrustedProxies"] = "127.0.0.1",
        ["OperatorToken"] = ServerFixture.Token,
        ["RegistrationsPerAddress"] = $"{RegistrationsPerAddress}",
        ["AccountsPerMobile"] = "0",
        ["ClaimLimit"] = "100000",
        ["MinSecondsPerPoint"] = "0",
        ["RequestLog"] = "false",
    };

    public static async Task<HaproxyFleet> StartAsync()
    {
        var database = await ServerGroup.NewDatabaseAsync();
        var instances = new List<ServerProcess>();
        HaproxyProcess? haproxy = null;
        try
        {
            // The first creates the schema; the others find it.
            instances.Add(await ServerProcess.StartAsync(OpenFiles, Settings(database)));
            instances.AddRange(await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => ServerProcess.StartAsync(OpenFiles, Settings(database)))));
            haproxy = await HaproxyProcess.StartAsync(instances.Select(i => i.BaseAddress).ToList());
            return new HaproxyFleet(database, instances, haproxy);
        }
        catch
        {
            if (haproxy is not null)
                await haproxy.DisposeAsync();
            foreach (var instance in instances)
                await instance.DisposeAsync();
            throw;
        }
    }

    /// <summary>The address of player <paramref name="n"/>: one of its own on loopback.</summary>
    public static string PlayerAddress(int n) => $"127.0.{5 + n / 250}.{1 + n % 250}";

    /// <summary>An app client of player <paramref name="n"/>, through haproxy from the player's own address.</summary>
    public AppClient Player(int n) =>
        new(LoopbackPeer.Http(Haproxy.Address, LoopbackPeer.At(PlayerAddress(n)), TimeSpan.FromSeconds(60)));

    /// <summary>The operator's client on the first instance directly.</summary>
    public OperatorClient Operator(HttpClient http) => new(http, ServerFixture.Token);

    public async Task<List<T>> QueryAsync<T>(string sql, Func<NpgsqlDataReader, T> read, params object[] values) =>
        await ServerGroup.Query(ConnectionString, sql, read, values);

    public async ValueTask DisposeAsync()
    {
        await Haproxy.DisposeAsync();
        await Task.WhenAll(Instances.Select(i => i.DisposeAsync().AsTask()));
    }
}
