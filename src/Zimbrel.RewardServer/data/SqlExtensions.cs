using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Short forms of parameterised commands; values always travel as parameters. A connection that
/// lives long (the writer's) can keep its prepared statements: preparing costs more than running
/// the small statements of a claim, so re-preparing them per request would bound throughput.
/// </summary>
internal static class SqlExtensions
{
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> _caches = new();

    /// <summary>Keeps this connection's commands prepared for reuse; for a connection used by one thread.</summary>
    public static void KeepPreparedStatements(this SqliteConnection connection) =>
        _caches.AddOrUpdate(connection, new Dictionary<string, SqliteCommand>(StringComparer.Ordinal));

    public static int Execute(this SqliteConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        var command = Rent(connection, sql, args, out var owned);
        try
        {
            return command.ExecuteNonQuery();
        }
        finally
        {
            if (owned)
                command.Dispose();
        }
    }

    public static T Scalar<T>(this SqliteConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        var command = Rent(connection, sql, args, out var owned);
        try
        {
            var value = command.ExecuteScalar();
            if (value is null or DBNull)
                return default!;
            var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            return (T)Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            if (owned)
                command.Dispose();
        }
    }

    public static List<T> Query<T>(this SqliteConnection connection, string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] args)
    {
        var command = Rent(connection, sql, args, out var owned);
        try
        {
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
                rows.Add(map(reader));
            return rows;
        }
        finally
        {
            if (owned)
                command.Dispose();
        }
    }

    public static T? First<T>(this SqliteConnection connection, string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] args)
        where T : class
    {
        var command = Rent(connection, sql, args, out var owned);
        try
        {
            using var reader = command.ExecuteReader();
            return reader.Read() ? map(reader) : null;
        }
        finally
        {
            if (owned)
                command.Dispose();
        }
    }

    private static SqliteCommand Rent(SqliteConnection connection, string sql, (string Name, object? Value)[] args, out bool owned)
    {
        SqliteCommand? command = null;
        owned = !_caches.TryGetValue(connection, out var cache);
        if (cache is not null && !cache.TryGetValue(sql, out command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            cache[sql] = command;
        }
        if (command is null)
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
        }
        var parameters = command.Parameters;
        if (!owned && SameNames(parameters, args))
        {
            // A kept command runs again with the same parameters: only the values change.
            for (var i = 0; i < args.Length; i++)
                parameters[i].Value = args[i].Value ?? DBNull.Value;
            return command;
        }
        parameters.Clear();
        foreach (var (name, value) in args)
            parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private static bool SameNames(SqliteParameterCollection parameters, (string Name, object? Value)[] args)
    {
        if (parameters.Count != args.Length)
            return false;
        for (var i = 0; i < args.Length; i++)
        {
            if (!string.Equals(parameters[i].ParameterName, args[i].Name, StringComparison.Ordinal))
                return false;
        }
        return true;
    }
}
