/*
 * Checks the database file and tables behind DataService: how opening puts the file in place,
 * which columns the tables have, how the TblSecure row is renewed, what survives a drop, how keys
 * are numbered and how several handles share one file. Each test works in its own StoreFolder.
 * Open alone gives a store without the app tables; CreateDB has to run before they are read, and
 * OpenCreated does that and fills TblSecure as well. Where the store's own reads are not enough,
 * tests query the same file through Raw.
 */
using Newtonsoft.Json.Linq;
using SQLite;
using Zimbrel.Engine.Logging;
using Zimbrel.Server;
using Zimbrel.Store;

namespace Zimbrel.Tests.Store;

public class DataServiceTablesTests
{
    [Fact]
    public void The_first_open_copies_the_packaged_file_and_later_opens_only_log_the_path()
    {
        using var folder = new StoreFolder();

        using (var log = DebugLog.Capture())
        {
            folder.Open();
            Assert.Equal(
                ["Database not in Persistent path", "Database written", "Final PATH: " + folder.DatabasePath],
                log.Texts);
        }

        // The packaged pages as they are; only the 100-byte file header changes on opening, where
        // switching the copy to a write-ahead log sets its format bytes and change counter.
        var packaged = File.ReadAllBytes(Path.Combine(folder.Folders.AssetsFolder, StoreFolder.DatabaseName));
        var copied = File.ReadAllBytes(folder.DatabasePath);
        // Byte 18 of an SQLite header is the write version, where 2 stands for a write-ahead log.
        // The bytes before it and those from 100 on must equal the packaged ones; 19 to 99 are
        // left out because opening may change them.
        Assert.Equal((byte)2, copied[18]);
        Assert.Equal(packaged[..18], copied[..18]);
        Assert.Equal(packaged[100..], copied[100..]);
        using (var log = DebugLog.Capture())
        {
            // The file is in place by now, so the copy and its two log lines must not come again.
            folder.Open();
            Assert.Equal(["Final PATH: " + folder.DatabasePath], log.Texts);
        }
    }

    [Fact]
    public void Without_a_packaged_file_the_store_still_opens_on_a_new_empty_database()
    {
        using var folder = new StoreFolder(withPackagedDatabase: false);
        using var log = DebugLog.Capture();

        // With nothing to copy, SQLite creates the file itself and CreateDB supplies the tables.
        // That is why GetUser gives null for an empty table here instead of throwing.
        var store = folder.OpenCreated();

        Assert.True(File.Exists(folder.DatabasePath));
        Assert.Null(store.GetUser());
        Assert.DoesNotContain("Database written", log.Texts);
    }

    [Theory]
    [InlineData("../StackDB.s3db")]
    [InlineData("sub/StackDB.s3db")]
    [InlineData("")]
    public void A_database_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        using var folder = new StoreFolder();

        // The constructor is called directly because StoreFolder.Open passes only its fixed name.
        // ThrowsAny also accepts exceptions derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => new DataService(name, folder.Folders));
    }

    [Fact]
    public void Before_CreateDB_reading_an_app_table_raises_the_missing_table_error()
    {
        using var folder = new StoreFolder();
        var store = folder.Open();

        // Opening copies the packaged file but adds no app tables, so a caller that skips CreateDB
        // gets an exception, not the null that stands for "no user".
        Assert.Throws<SQLiteException>(() => store.GetUser());
    }

    /// <summary>
    /// Each table's columns in order as "name type", the key marked "key". The mapper declares a
    /// 64-bit integer as integer, not bigint; SQLite gives both the same integer affinity.
    /// </summary>
    public static TheoryData<string, string> Schemas => new()
    {
        { "TblUser", "userid integer, gooleuserid varchar, username varchar, emailid varchar, mobilenumber varchar, imei varchar, imei2 varchar, refalcode varchar, refrralcode varchar, finalbalace integer, url varchar" },
        { "TblUserData", "rspin varchar, task integer, checkin varchar, tcheck integer, reward varchar" },
        { "TblNotify", "id integer key, title varchar, data varchar, ntime integer, status integer" },
        { "TblMessage", "todayTaskMsgClick varchar, todayTaskMsgDownload varchar, todayTaskButtonMsgClick varchar, todayTaskButtonMsgDownload varchar" },
        { "TblAds", "addid integer, bannerid varchar, interstilid varchar, videoid varchar, nativeid varchar" },
        { "TblDownload", "pack varchar" },
        { "TblUserApps", "aid integer, packagee varchar, aname varchar, url varchar" },
        { "TblApps", "aid integer, packagee varchar, aname varchar, url varchar, coin integer" },
        { "TblReward", "id integer, min integer, max integer, coin integer" },
        { "TblSecure", "EncryptionURL1 varchar, EncryptionURL2 varchar, DecryptionKey1 varchar, DecryptionKey2 varchar" },
        { "TblNotification", "Id integer key, Title varchar, Body varchar, IsRead integer" },
    };

    // The column names are shared with database files already on players' machines.
    [Theory]
    [MemberData(nameof(Schemas))]
    public void Tables_have_their_columns_in_order_and_only_the_keys_are_not_null(string table, string columns)
    {
        using var folder = new StoreFolder();
        folder.OpenCreated();
        var db = folder.Raw();

        var info = db.Query<TableColumn>("select name as Name, type as Type, \"notnull\" as IsNotNull, pk as Key from pragma_table_info(?)", table);
        var sql = db.ExecuteScalar<string>("select sql from sqlite_master where type = 'table' and name = ?", table);

        // Only the type is lower-cased, so a change of case in a column name fails too. A key
        // column comes out as, for example, "Id integer key".
        Assert.Equal(columns, string.Join(", ", info.Select(c => c.Name + " " + c.Type.ToLowerInvariant() + (c.Key > 0 ? " key" : ""))));
        Assert.All(info, c => Assert.Equal(c.Key > 0, c.IsNotNull == 1));
        Assert.Equal(columns.Contains(" key"), sql.Contains("primary key autoincrement not null", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void HandleSecurites_leaves_one_row_from_which_the_base_url_decrypts()
    {
        using var folder = new StoreFolder();
        // Open is enough here, without CreateDB: HandleSecurites has to provide its own table. The
        // stale row inserted next makes two, which the following call must bring back to one.
        var store = folder.Open();
        store.HandleSecurites();
        store.InsertSecurities(new TblSecure { EncryptionURL1 = "stale" });

        store.HandleSecurites();
        var first = store.GetSecurities()!;
        store.HandleSecurites();
        var row = store.GetSecurities()!;

        var deploy = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "deploy", "reward-server.json")));
        Assert.Single(folder.Raw().Table<TblSecure>().ToList());
        Assert.Equal(AppConfiguration.encryptedUri, row.EncryptionURL1);
        Assert.Equal(AppSettings.DEFAULT_PASSPHRASE, row.DecryptionKey1);
        Assert.Matches("^[a-z0-9]{10}$", row.DecryptionKey2);
        // DecryptionKey2 is made anew on each call, so EncryptionURL2 has to be encrypted again
        // with it; a row mixing old and new values would not decrypt below.
        Assert.NotEqual(first.DecryptionKey2, row.DecryptionKey2);
        // The layers come off in reverse order: DecryptionKey2 opens the outer one, and
        // DecryptionKey1 opens what is left, giving the base URL.
        Assert.Equal(
            (string)deploy["baseUrl"]!,
            ApiService.Decrypt(ApiService.Decrypt(row.EncryptionURL2!, row.DecryptionKey2!), row.DecryptionKey1!));

        store.DeleteSecurities();
        Assert.Null(store.GetSecurities());
    }

    [Fact]
    public void DropDB_then_CreateDB_empties_the_user_tables_but_keeps_the_inbox_and_the_keys()
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        store.InsertUser(new TblUser { userid = 1 });
        store.InsertTask(new TblUserData { rspin = "3" });
        store.InsertReward(new TblReward { id = 1 });
        store.InsertNotify(new TblNotify { title = "t" });
        store.insertmessage(new TblMessage { todayTaskMsgClick = "m" });
        store.InsertAds(new TblAds { bannerid = "b" });
        store.InsertUserApps(new TblUserApps { aid = 1 });
        store.InsertApp(new TblApps { aid = 2 });
        store.InsertNotification(new TblNotification { Title = "kept" });
        var db = folder.Raw();
        db.Insert(new TblDownload { pack = "p" });

        store.DropDB();
        // CreateDB must leave existing tables alone, or the notification and the TblSecure row
        // that DropDB spared would be lost at this step.
        store.CreateDB();

        Assert.Null(store.GetUser());
        Assert.Null(store.GetUserData());
        Assert.Empty(store.GetRewards());
        Assert.Empty(store.GetNotify());
        // On an empty table the string getters return an empty string, the list getters an empty
        // list, and GetUser and GetUserData null; callers depend on the difference.
        Assert.Equal(string.Empty, store.TodayTaskMsgClick());
        Assert.Equal(string.Empty, store.GetBannerAd());
        Assert.Empty(store.GetUserApps());
        Assert.Empty(store.GetApps());
        Assert.Empty(db.Table<TblDownload>().ToList());
        Assert.Equal("kept", Assert.Single(store.GetNotifications()).Title);
        Assert.NotNull(store.GetSecurities());
    }

    [Fact]
    public void Inbox_and_notify_keys_count_up_and_a_deleted_key_is_not_handed_out_again()
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        var inbox = Enumerable.Range(0, 3).Select(i => new TblNotification { Title = "n" + i }).ToList();
        var notify = Enumerable.Range(0, 3).Select(i => new TblNotify { title = "n" + i }).ToList();
        inbox.ForEach(n => Assert.Equal(1, store.InsertNotification(n)));
        notify.ForEach(store.InsertNotify);

        // Deleting the highest key is the telling case: without autoincrement SQLite would take
        // the largest key left, 2, and hand out 3 again. With it the next key is 4.
        store.DeleteNotificaion(3);
        store.DeleteNotify(3);
        var nextInbox = new TblNotification { Title = "later" };
        var nextNotify = new TblNotify { title = "later" };
        store.InsertNotification(nextInbox);
        store.InsertNotify(nextNotify);

        // Inserting writes the new key back into the object passed in, which is what these lines
        // read.
        Assert.Equal([1, 2, 3], inbox.Select(n => n.Id));
        Assert.Equal([1, 2, 3], notify.Select(n => n.id));
        Assert.Equal(4, nextInbox.Id);
        Assert.Equal(4, nextNotify.id);
        Assert.Equal([1, 2, 4], store.GetNotifications().Select(n => n.Id));
    }

    [Fact]
    public void Several_handles_on_one_file_write_at_once_without_a_locked_database()
    {
        using var folder = new StoreFolder();
        var setup = folder.OpenCreated();
        setup.InsertUser(new TblUser { userid = 1 });
        var handles = Enumerable.Range(0, 6).Select(_ => folder.Open()).ToList();

        // Each handle has its own worker, and index, 0 to 5, is its place in the list. A
        // locked-database error in any worker would come out of this call and fail the test.
        Parallel.ForEach(handles, new ParallelOptions { MaxDegreeOfParallelism = handles.Count }, (store, _, index) =>
        {
            for (var i = 0; i < 40; i++)
            {
                store.InsertNotification(new TblNotification { Title = $"{index}-{i}" });
                store.UpdateCoin((int)index);
                Assert.NotNull(store.GetUser());
            }
        });

        Assert.Equal(6 * 40, setup.GetNotifications().Count);
        // The last write wins and the workers finish in no fixed order, so any index from 0 to 5
        // is a correct balance.
        Assert.InRange(setup.GetCoins(), 0, 5);
    }

    private sealed class TableColumn
    {
        public string Name { get; set; } = "";

        public string Type { get; set; } = "";

        public int IsNotNull { get; set; }

        /// <summary>
        /// Zero for a column outside the primary key, otherwise its position in the key counted
        /// from 1; hence the test for greater than zero.
        /// </summary>
        public int Key { get; set; }
    }
}
