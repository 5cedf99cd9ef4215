/*
 * Checks the background warm-up of the store against the scene's own opening of it, both when they
 * run at once and when the database cannot be opened.
 */
using Zimbrel.Store;
using Zimbrel.Tests.Store;

namespace Zimbrel.Tests.Startup;

public class StartWarmUpTests
{
    [Fact]
    public void A_warm_up_racing_the_scenes_own_open_leaves_one_working_database_and_no_temporary_copies()
    {
        // The scene opens the store while the warm-up may still be copying the packaged file in.
        for (var i = 0; i < 10; i++)
        {
            // Each of the ten rounds takes a fresh folder, so the race starts again from no
            // database.
            using var folder = new StoreFolder();
            var warmUp = StartWarmUp.Begin(folder.Folders);
            var store = folder.Open();
            store.CreateDB();
            // The files are inspected only after the warm-up has ended; before that a temporary
            // copy could still be there.
            warmUp.Join();

            Assert.Equal("wal", folder.Raw().ExecuteScalar<string>("PRAGMA journal_mode"));
            Assert.Empty(Directory.GetFiles(folder.Folders.DataFolder, "*.tmp"));
            Assert.Null(store.GetUser());
        }
    }

    [Fact]
    public void A_warm_up_that_cannot_open_the_store_leaves_the_failure_to_the_scene()
    {
        using var folder = new StoreFolder();
        // A folder with the database's name makes opening fail for the warm-up and the scene
        // alike.
        Directory.CreateDirectory(folder.DatabasePath);

        var warmUp = StartWarmUp.Begin(folder.Folders);
        warmUp.Join();

        Assert.ThrowsAny<Exception>(() => new DataService(StoreFolder.DatabaseName, folder.Folders));
    }
}
