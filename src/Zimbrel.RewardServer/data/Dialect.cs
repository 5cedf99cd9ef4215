using System.Data.Common;
using Npgsql;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// Which store a connection talks to. Most statements read the same on both; where SQLite and
/// PostgreSQL differ, the operation holds both texts side by side through <see cref="Pick"/>,
/// so a change to one is made beside the other.
/// </summary>
internal static class Dialect
{
    public static bool IsPostgres(this DbConnection connection) => connection is NpgsqlConnection;

    /// <summary>The statement text for this connection's store.</summary>
    public static string Pick(this DbConnection connection, string sqlite, string postgres) =>
        connection is NpgsqlConnection ? postgres : sqlite;

    /// <summary>A subquery of the ids in the JSON array parameter <paramref name="parameter"/>, for <c>IN (...)</c>.</summary>
    public static string JsonIds(this DbConnection connection, string parameter) => connection.Pick(
        $"SELECT value FROM json_each({parameter})",
        $"SELECT jsonb_array_elements_text({parameter}::jsonb)::bigint");

    /// <summary>
    /// Holds the account's wallet row until the transaction ends, so that checks and writes of one
    /// account made on several server instances meet one after the other. SQLite has one writer,
    /// whose transaction already holds the whole file.
    /// </summary>
    public static void LockAccount(this DbConnection connection, long userId)
    {
        if (connection is NpgsqlConnection)
            connection.Execute("SELECT 1 FROM wallets WHERE user_id = $u FOR UPDATE", ("$u", userId));
    }

    /// <summary>
    /// Holds a lock named by <paramref name="section"/> until the transaction ends: for rules that
    /// span many rows (registration guards, catalogue edits) across server instances. Nothing to do
    /// on SQLite, for the same reason as <see cref="LockAccount"/>.
    /// </summary>
    public static void LockSection(this DbConnection connection, Section section)
    {
        if (connection is NpgsqlConnection)
            connection.Execute("SELECT pg_advisory_xact_lock($k)", ("$k", (long)section));
    }

    /// <summary>The keys of the sections; values are arbitrary but fixed, shared by every instance.</summary>
    internal enum Section : long
    {
        Schema = 0x5A1B_0001,
        Registration = 0x5A1B_0002,
        Catalog = 0x5A1B_0003,
        Push = 0x5A1B_0004,
    }
}
