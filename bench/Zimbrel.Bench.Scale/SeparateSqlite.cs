/*
 * Gives the multi-instance phases a store that needs no setup: PrepareAsync just selects SQLite,
 * and RowsAsync later opens the database files found in the instance folders and adds up their
 * rows.
 */
using Microsoft.Data.Sqlite;

namespace Zimbrel.Bench.Scale;

/// <summary>
/// Multi-instance phases without a shared database: each instance keeps its own SQLite file in
/// its data folder. Shows what separate processes cost and gain before PostgreSQL is involved.
/// </summary>
internal sealed class SeparateSqlite : IScaleStore
{
    public string Key => "sqlite_separate";

    /// <summary>
    /// False makes the caller register accounts and check balances on every instance.
    /// </summary>
    public bool Shared => false;

    public Task<IReadOnlyDictionary<string, string>> PrepareAsync(int instances) =>
        Task.FromResult<IReadOnlyDictionary<string, string>>(new Dictionary<string, string> { ["Store"] = "sqlite" });

    public Task<long> RowsAsync(IReadOnlyList<string> instanceFolders)
    {
        long rows = 0;
        foreach (var file in instanceFolders.SelectMany(f => Directory.EnumerateFiles(f, "*.db")))
        {
            // Without pooling, disposing the connection really closes the file, so the folder can
            // be deleted afterwards.
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
            connection.Open();
            // SQLite's internal tables are left out. ToList finishes the lazy query, closing its
            // reader before the counts run.
            var tables = Query(connection, "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'")
                .ToList();
            rows += tables.Sum(t => Convert.ToInt64(Scalar(connection, $"SELECT count(*) FROM \"{t}\"")));
        }
        return Task.FromResult(rows);
    }

    /// <summary>
    /// Runs as the caller enumerates, so the connection must stay open until then.
    /// </summary>
    private static IEnumerable<string> Query(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read())
            yield return reader.GetString(0);
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
