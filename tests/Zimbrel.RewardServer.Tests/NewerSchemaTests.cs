/*
 * Lets a server create a database with one player, raises the file's user_version by hand and
 * checks that the next start fails without touching the file. The version is raised only after the
 * first server is disposed, and is read again after the refusal together with the user count.
 */
using Microsoft.Data.Sqlite;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests;

/// <summary>A database file a newer server wrote (after a downgrade) is refused whole, not half migrated or reseeded.</summary>
public sealed class NewerSchemaTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zimbrel-newer-schema-").FullName;

    [Fact]
    public async Task A_file_of_a_newer_schema_stops_the_start_with_its_reason_and_is_left_as_it_was()
    {
        var p = Player.New();
        await using (var first = await RewardServerHost.StartAsync(new RewardServerOptions { DataFolder = _folder }))
        {
            using var app = new AppClient(first.BaseAddress);
            await app.RegisteredAsync(p);
        }

        var file = Path.Combine(_folder, SqliteDatabase.FileName);
        // An up-to-date file has a version equal to the number of migrations, so one more is the
        // lowest version this server does not know.
        var newer = Schema.Migrations.Length + 1;
        using (var edit = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            edit.Open();
            edit.Execute($"PRAGMA user_version = {newer};");
        }

        var refused = await Assert.ThrowsAnyAsync<Exception>(async () => await RewardServerHost.StartAsync(new RewardServerOptions { DataFolder = _folder }));

        Assert.Contains($"was written by a newer server (schema {newer})", Messages(refused));
        using var check = new SqliteConnection($"Data Source={file};Pooling=False");
        check.Open();
        Assert.Equal(newer, check.Scalar<long>("PRAGMA user_version;"));
        // The single row is the player registered above, so the refused start neither emptied nor
        // replaced the table.
        Assert.Equal(1, check.Scalar<long>("SELECT COUNT(*) FROM users;"));
    }

    /// <summary>
    /// Joins the messages down the InnerException chain, so the check holds even when the start
    /// wraps the reason in another exception.
    /// </summary>
    private static string Messages(Exception e) => e.InnerException is null ? e.Message : e.Message + " | " + Messages(e.InnerException);

    public void Dispose()
    {
        // Pooled connections keep the file open, which on Windows would make the delete fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
