/*
 * Exercises the PostgreSQL harness itself: start options, separate databases, stop and restart,
 * removal on dispose, and the error when the server programs are missing. The tests that need
 * PostgreSQL start a server of their own instead of using the shared one, so stopping it or
 * creating fixed database names disturbs no other test. They look at the server through plain
 * Npgsql connections and the Scalar helper, which expects a connection that is already open.
 */
using Npgsql;
using Zimbrel.PostgresHarness;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>The throwaway PostgreSQL server the store tests run on: a cluster of its own per instance.</summary>
public sealed class TempPostgresTests
{
    [Fact]
    public async Task A_started_server_answers_on_127_0_0_1_and_stopping_it_removes_its_folder()
    {
        // Declared outside the block because the folder is checked after the server has been
        // disposed.
        string folder;
        await using (var server = await TempPostgres.StartAsync(new TempPostgresOptions { Fsync = false, MaxConnections = 20 }))
        {
            folder = server.Folder;
            await using var connection = new NpgsqlConnection(server.ConnectionString);
            await connection.OpenAsync();

            Assert.Equal(1, await Scalar<int>(connection, "SELECT 1"));
            // inet_server_addr is NULL over a Unix socket, so this also proves that the connection
            // came in over TCP.
            Assert.Equal("127.0.0.1", await Scalar<string>(connection, "SELECT host(inet_server_addr())"));
            Assert.Equal("20", await Scalar<string>(connection, "SHOW max_connections"));
            Assert.Equal("off", await Scalar<string>(connection, "SHOW fsync"));
            Assert.StartsWith(folder, await Scalar<string>(connection, "SHOW unix_socket_directories"));
            Assert.True(File.Exists(server.LogFile));
        }

        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public async Task Each_created_database_starts_empty_and_keeps_its_own_tables()
    {
        await using var server = await TempPostgres.StartAsync();
        var first = await server.CreateDatabaseAsync("first_db");
        var second = await server.CreateDatabaseAsync("second_db");

        await using (var a = new NpgsqlConnection(first))
        {
            await a.OpenAsync();
            // The first two statements return no rows, so the scalar comes from the closing SELECT
            // 0; without it there would be no value to cast to int.
            await Scalar<int>(a, "CREATE TABLE t(x int); INSERT INTO t VALUES (7); SELECT 0");
            Assert.Equal("on", await Scalar<string>(a, "SHOW fsync"));
        }
        await using var b = new NpgsqlConnection(second);
        await b.OpenAsync();

        Assert.Equal("second_db", await Scalar<string>(b, "SELECT current_database()"));
        // pg_tables lists only the current database, so a count of 0 means that t stayed in
        // first_db.
        Assert.Equal(0L, await Scalar<long>(b, "SELECT COUNT(*) FROM pg_tables WHERE tablename = 't'"));
        await Assert.ThrowsAsync<PostgresException>(() => server.CreateDatabaseAsync("first_db"));
        // ArgumentException rather than PostgresException: the harness rejects such a name itself,
        // while the duplicate above is reported by the server.
        await Assert.ThrowsAsync<ArgumentException>(() => server.CreateDatabaseAsync("x\"; DROP DATABASE first_db; --"));
    }

    [Fact]
    public async Task A_stopped_server_refuses_connections_and_starts_again_on_the_same_port_with_what_it_had_committed()
    {
        await using var server = await TempPostgres.StartAsync(new TempPostgresOptions { MaxConnections = 20 });
        var database = await server.CreateDatabaseAsync("kept_db");
        // A pooled connection outlives its dispose, so an open after the stop could be handed the
        // old dead one instead of trying the port.
        var unpooled = new NpgsqlConnectionStringBuilder(database) { Pooling = false }.ConnectionString;
        await using (var setup = new NpgsqlConnection(unpooled))
        {
            await setup.OpenAsync();
            await Scalar<int>(setup, "CREATE TABLE t(x int); INSERT INTO t VALUES (7); SELECT 0");
        }
        var port = server.Port;

        server.StopServer();
        // The exact type is required: a PostgresException, which a server still shutting down
        // could send, would fail here. StopServer must therefore return only once nothing answers.
        await using (var refused = new NpgsqlConnection(unpooled))
            await Assert.ThrowsAsync<NpgsqlException>(() => refused.OpenAsync());
        server.StartServer();
        await using var again = new NpgsqlConnection(unpooled);
        await again.OpenAsync();

        Assert.Equal(port, server.Port);
        // The connection string from before the stop is used again, so this works only if both
        // port and data were kept.
        Assert.Equal(7, await Scalar<int>(again, "SELECT x FROM t"));
        Assert.Throws<ArgumentException>(() => server.StopServer("kill"));
    }

    // Runs where PostgreSQL is missing too: that is the case it is about.
    [Xunit.Fact]
    public void A_bin_folder_without_the_server_programs_names_the_package_to_install()
    {
        var empty = Directory.CreateTempSubdirectory("zimbrel-no-pg-").FullName;
        try
        {
            Assert.Null(TempPostgres.FindBinaries(empty, out var reason));
            Assert.Contains(empty, reason);
            Assert.Contains("postgresql", reason);
            Assert.Contains(TempPostgres.BinFolderVariable, reason);
            // Start must fail with the very text that FindBinaries gives as its reason, so both
            // have to share one message.
            var error = Assert.Throws<InvalidOperationException>(() => TempPostgres.Start(new TempPostgresOptions { BinFolder = empty }));
            Assert.Equal(reason, error.Message);
        }
        finally
        {
            // Not recursive, so it throws if the failed start left anything in the folder.
            Directory.Delete(empty);
        }
    }

    /// <summary>
    /// The cast unboxes, so T must be exactly the type Npgsql returns: long for COUNT(*), int for
    /// SELECT 1, string for SHOW. A NULL result arrives as DBNull and fails the cast.
    /// </summary>
    private static async Task<T> Scalar<T>(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        return (T)(await command.ExecuteScalarAsync())!;
    }
}
