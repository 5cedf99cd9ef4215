/*
 * Runs SQL on any DbConnection through four extension methods that share one path: Rent supplies a
 * command with its text and parameters set, the method executes it, and a finally block disposes
 * it only if the call owns it. Ownership depends on whether KeepPreparedStatements was called
 * earlier for that connection; if so, the command stays in the connection's cache under its SQL
 * text. Create and SameNames serve Rent, one translating parameter names for PostgreSQL, the other
 * deciding whether a kept command's parameters can be refilled.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Npgsql;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Short forms of parameterised commands; values always travel as parameters. Statements name
/// their parameters <c>$name</c>, which SQLite takes as written and which becomes <c>@name</c>
/// for PostgreSQL. A connection that lives long (the writer's) can keep its prepared statements:
/// preparing costs more than running the small statements of a claim, so re-preparing them per
/// request would bound throughput.
/// </summary>
internal static partial class SqlExtensions
{
    /// <summary>
    /// An entry here is what switches keeping on for a connection. The table holds its keys weakly,
    /// so it does not keep a connection alive.
    /// </summary>
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> _caches = new();
    /// <summary>
    /// Shared by all connections and never trimmed, so SQL with parameters should carry changing
    /// values as parameters, not in its text.
    /// </summary>
    private static readonly ConcurrentDictionary<string, string> _postgresText = new(StringComparer.Ordinal);

    /// <summary>Keeps this connection's commands prepared for reuse; for a connection used by one thread.</summary>
    public static void KeepPreparedStatements(this DbConnection connection) =>
        _caches.AddOrUpdate(connection, new Dictionary<string, DbCommand>(StringComparer.Ordinal));

    /// <summary>
    /// Returns the number of changed rows, which lets a conditional UPDATE double as a check: 0
    /// means no row matched.
    /// </summary>
    public static int Execute(this DbConnection connection, string sql, params (string Name, object? Value)[] args)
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

    public static T Scalar<T>(this DbConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        var command = Rent(connection, sql, args, out var owned);
        try
        {
            var value = command.ExecuteScalar();
            // No row and a NULL value both give default: 0 for long, null for long? or string.
            if (value is null or DBNull)
                return default!;
            // ChangeType cannot convert to a Nullable type, so long? is converted as long and the
            // cast wraps it.
            var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            return (T)Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            if (owned)
                command.Dispose();
        }
    }

    public static List<T> Query<T>(this DbConnection connection, string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        var command = Rent(connection, sql, args, out var owned);
        try
        {
            // The map runs while this reader is open, so it must not run the same SQL on a
            // connection that keeps its commands.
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

    public static T? First<T>(this DbConnection connection, string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
        where T : class
    {
        var command = Rent(connection, sql, args, out var owned);
        try
        {
            using var reader = command.ExecuteReader();
            // Later rows are ignored, so the SQL must select by a unique key or set the order.
            return reader.Read() ? map(reader) : null;
        }
        finally
        {
            if (owned)
                command.Dispose();
        }
    }

    private static DbCommand Rent(DbConnection connection, string sql, (string Name, object? Value)[] args, out bool owned)
    {
        DbCommand? command = null;
        owned = !_caches.TryGetValue(connection, out var cache);
        if (cache is not null && !cache.TryGetValue(sql, out command))
        {
            command = Create(connection, sql, args.Length > 0);
            cache[sql] = command;
        }
        command ??= Create(connection, sql, args.Length > 0);
        var parameters = command.Parameters;
        var postgres = connection is NpgsqlConnection;
        // A newly created command has no parameters yet, so it passes only when args is empty;
        // otherwise the list is built below.
        if (!owned && SameNames(parameters, args, postgres))
        {
            // A kept command runs again with the same parameters: only the values change.
            for (var i = 0; i < args.Length; i++)
                parameters[i].Value = args[i].Value ?? DBNull.Value;
            return command;
        }
        parameters.Clear();
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = postgres ? name.TrimStart('$') : name;
            parameter.Value = value ?? DBNull.Value;
            parameters.Add(parameter);
        }
        return command;
    }

    private static DbCommand Create(DbConnection connection, string sql, bool hasParameters)
    {
        var command = connection.CreateCommand();
        // Statements without parameters (the schema's) are passed on untouched.
        command.CommandText = connection is NpgsqlConnection && hasParameters
            ? _postgresText.GetOrAdd(sql, text => DollarName().Replace(text, "@$1"))
            : sql;
        return command;
    }

    /// <summary>
    /// Compares by position, so the same names in another order rebuild the list. For PostgreSQL,
    /// "$id" matches the stored "id".
    /// </summary>
    private static bool SameNames(DbParameterCollection parameters, (string Name, object? Value)[] args, bool postgres)
    {
        if (parameters.Count != args.Length)
            return false;
        for (var i = 0; i < args.Length; i++)
        {
            var name = postgres ? args[i].Name.AsSpan().TrimStart('$') : args[i].Name.AsSpan();
            if (!name.SequenceEqual(parameters[i].ParameterName))
                return false;
        }
        return true;
    }

    [GeneratedRegex(@"(?<![\w$])\$([A-Za-z_]\w*)")]
    private static partial Regex DollarName();
}
