using Npgsql;
using Zimbrel.PostgresHarness;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// Several reward server instances on one fresh PostgreSQL database of the shared test cluster, as
/// behind a load balancer; each has its own port, writer and listening connection.
/// </summary>
public sealed class ServerGroup : IAsyncDisposable
{
    private ServerGroup(string connectionString, List<Instance> instances)
    {
        ConnectionString = connectionString;
        Instances = instances;
    }

    public string ConnectionString { get; }

    public IReadOnlyList<Instance> Instances { get; }

    /// <summary>The instance a request numbered <paramref name="n"/> goes to: round robin.</summary>
    public Instance this[int n] => Instances[n % Instances.Count];

    /// <summary>Starts an instance on the PostgreSQL database of <paramref name="connectionString"/>.</summary>
    public static Task<Instance> StartInstanceAsync(string connectionString, IReadOnlyDictionary<string, string?>? settings = null) =>
        Instance.StartAsync(Options(Directory.CreateTempSubdirectory("zimbrel-multi-").FullName, connectionString, settings));

    /// <summary>The options the suite's instances start with; <paramref name="settings"/> go on top.</summary>
    public static RewardServerOptions Options(string folder, string connectionString, IReadOnlyDictionary<string, string?>? settings = null)
    {
        var options = Instance.Options(folder);
        options.Settings["RewardServer:Store"] = "postgresql";
        options.Settings["RewardServer:PostgresConnectionString"] = connectionString;
        options.Settings["RewardServer:RequireIdToken"] = "false";
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            options.Settings[key] = value;
        return options;
    }

    /// <summary>A new empty database on the shared cluster.</summary>
    public static Task<string> NewDatabaseAsync() =>
        TempPostgres.Shared.CreateDatabaseAsync("multi_" + Guid.NewGuid().ToString("N"));

    /// <summary>Starts <paramref name="count"/> instances on a new database, one after the other.</summary>
    public static async Task<ServerGroup> StartAsync(int count, IReadOnlyDictionary<string, string?>? settings = null)
    {
        var database = await NewDatabaseAsync();
        var instances = new List<Instance>();
        try
        {
            for (var i = 0; i < count; i++)
                instances.Add(await StartInstanceAsync(database, settings));
        }
        catch
        {
            foreach (var instance in instances)
                await instance.DisposeAsync();
            throw;
        }
        return new ServerGroup(database, instances);
    }

    /// <summary>Each wallet's balance next to the sum of its ledger rows, read from the database.</summary>
    public List<(long User, long Balance, long LedgerSum)> Balances()
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        return ServerFixture.Balances(connection);
    }

    public Task<List<T>> QueryAsync<T>(string sql, Func<NpgsqlDataReader, T> read, params object[] values) =>
        Query(ConnectionString, sql, read, values);

    public Task<T> ScalarAsync<T>(string sql, params object[] values) => Scalar<T>(ConnectionString, sql, values);

    /// <summary>Rows of a query on the database of <paramref name="connectionString"/>, beside the running instances; <paramref name="values"/> are $1, $2, ...</summary>
    public static async Task<List<T>> Query<T>(string connectionString, string sql, Func<NpgsqlDataReader, T> read, params object[] values)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var value in values)
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync())
            rows.Add(read(reader));
        return rows;
    }

    public static async Task<T> Scalar<T>(string connectionString, string sql, params object[] values) =>
        (await Query(connectionString, sql, r => r.GetFieldValue<T>(0), values)).Single();

    public async ValueTask DisposeAsync()
    {
        await Task.WhenAll(Instances.Select(i => i.DisposeAsync().AsTask()));
    }
}
