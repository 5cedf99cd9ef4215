/*
 * Checks how DataService copies two server replies, one with task state and wallet and one with
 * adverts, apps and reward bands, into its SQLite tables. Each test opens a store in a StoreFolder
 * of its own, passes in a reply, and reads the result back through the store's getters or a raw
 * connection. The two copies treat an incomplete reply differently: the task copy writes neither
 * task row nor balance, while the adverts copy keeps what it had done before it stopped.
 */
using Zimbrel.Engine.Logging;
using Zimbrel.Server;
using Zimbrel.Store;

namespace Zimbrel.Tests.Store;

public class DataServiceReplyTests
{
    /// <summary>
    /// The task type is compared without regard to case: "click" and "CLICK" are stored as 0, and
    /// the other values tried here, null included, as 1.
    /// </summary>
    [Theory]
    [InlineData("click", 0)]
    [InlineData("CLICK", 0)]
    [InlineData("download", 1)]
    [InlineData(null, 1)]
    public void SyncGetUserTask_appends_the_task_state_and_sets_the_balance(string? taskType, int task)
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        store.InsertUser(new TblUser { userid = 1, finalbalace = 0 });
        folder.Raw().Insert(new TblDownload { pack = "com.old" });

        using var log = DebugLog.Capture();
        store.SyncGetUserTask(TaskReply(taskType, taskstatus: true, balance: 150));

        // Only the first of the reply's two results is stored, so rspin is "5" and not "ignored";
        // tcheck is 1 because taskstatus is true.
        var row = store.GetUserData()!;
        Assert.Equal(("5", "7", "12", task, 1), (row.rspin, row.reward, row.checkin, row.task, row.tcheck));
        Assert.Equal(150, store.GetCoins());
        Assert.Contains("Coin balance: 150", log.Texts);
        Assert.Empty(folder.Raw().Table<TblDownload>().ToList());
    }

    /// <summary>
    /// Each synchronisation adds a row instead of replacing the last one. The replies differ in
    /// both fields, so the getters show which row they read: the first gives tcheck 1 and task 0,
    /// the second would give 0 and 1.
    /// </summary>
    [Fact]
    public void Two_synchronisations_leave_two_rows_and_reads_see_the_older()
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();

        store.SyncGetUserTask(TaskReply("click", taskstatus: true, balance: 1));
        store.SyncGetUserTask(TaskReply("download", taskstatus: false, balance: 2));

        Assert.Equal(2, folder.Raw().Table<TblUserData>().Count());
        Assert.Equal(1, store.GettCheck());
        Assert.Equal(0, store.GetTask());
    }

    public static TheoryData<string, GetUserTaskResponce> IncompleteTaskReplies => new()
    {
        { "no result", new GetUserTaskResponce { walletEntity = [new WalletEntity { walletamount = 9 }] } },
        { "empty result", new GetUserTaskResponce { result = [], walletEntity = [new WalletEntity { walletamount = 9 }] } },
        { "no wallet", new GetUserTaskResponce { result = [new Result()] } },
        { "empty wallet", new GetUserTaskResponce { result = [new Result()], walletEntity = [] } },
    };

    [Theory]
    [MemberData(nameof(IncompleteTaskReplies))]
    public void SyncGetUserTask_writes_nothing_for_a_reply_without_task_state_or_wallet(string name, GetUserTaskResponce reply)
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        store.InsertUser(new TblUser { finalbalace = 3 });

        // Both lists have to be checked before the first write: "no wallet" has a result, yet no
        // task row may appear, and "no result" has a wallet of 9, yet the balance stays at the
        // seeded 3.
        Assert.Throws<InvalidDataException>(() => store.SyncGetUserTask(reply));
        Assert.Equal(3, store.GetCoins());
        Assert.True(store.GetUserData() is null, name);
    }

    [Fact]
    public void HandleGetAddResponce_replaces_adverts_apps_and_bands_in_reply_order()
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        store.InsertApp(new TblApps { aid = 99 });
        store.InsertUserApps(new TblUserApps { aid = 98 });
        store.InsertReward(new TblReward { id = 97 });
        store.InsertAds(new TblAds { bannerid = "old" });

        using var log = DebugLog.Capture();
        store.HandleGetAddResponce(AdsReply());

        Assert.Equal(("banner-1", "inter-1", "video-1", "native-1"), (store.GetBannerAd(), store.GetInterAd(), store.GetVideoId(), store.GetNativeId()));
        Assert.Single(folder.Raw().Table<TblAds>().ToList());
        Assert.Equal([(3, "com.three", "Three", "https://three", 30), (1, "com.one", "One", "https://one", 10)],
            store.GetApps().Select(a => (a.aid, a.packagee, a.aname, a.url, a.coin)));
        // The reply gives a coin for user apps too, but TblUserApps has no column for it, so only
        // four fields are compared.
        Assert.Equal([(1, "com.one", "One", "https://one")], store.GetUserApps().Select(a => (a.aid, a.packagee, a.aname, a.url)));
        Assert.Equal([(2, 0, 49, 5), (1, 50, 100, 10)], store.GetRewards().Select(b => (b.id, b.min, b.max, b.coin)));
        Assert.Contains("2 reward bands", log.Texts);
    }

    [Fact]
    public void HandleGetAddResponce_with_empty_lists_keeps_only_the_advert_row()
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        store.InsertApp(new TblApps { aid = 99 });

        // For apps, userapps and rewardapp an empty list is a valid answer, unlike null: the copy
        // runs to its end and the old app 99 is still cleared.
        store.HandleGetAddResponce(new GetAddsResponce { result = [new AddsResult { bannerid = "b" }], apps = [], userapps = [], rewardapp = [] });

        Assert.Single(folder.Raw().Table<TblAds>().ToList());
        Assert.Empty(store.GetApps());
        Assert.Empty(store.GetUserApps());
        Assert.Empty(store.GetRewards());
    }

    /// <summary>A reply lacking one list, and how many advert and offered-app rows the copy got to write before it stopped.</summary>
    public static TheoryData<string, Action<GetAddsResponce>, int, int> IncompleteAdsReplies => new()
    {
        { "no result", r => r.result = null, 0, 0 },
        { "empty result", r => r.result = [], 0, 0 },
        { "no rewardapp", r => r.rewardapp = null, 0, 0 },
        { "no apps", r => r.apps = null, 1, 0 },
        { "no userapps", r => r.userapps = null, 1, 2 },
    };

    /// <summary>
    /// The row counts trace the order of the copy. result and rewardapp are checked before the
    /// advert row is written, giving 0 and 0; a missing apps list is met after it, giving 1 and 0;
    /// a missing userapps list is met after both apps are in, giving 1 and 2. Nothing is rolled
    /// back.
    /// </summary>
    [Theory]
    [MemberData(nameof(IncompleteAdsReplies))]
    public void HandleGetAddResponce_stops_where_a_list_is_missing_and_keeps_what_it_did(
        string name, Action<GetAddsResponce> damage, int adRows, int appRows)
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        store.InsertUserApps(new TblUserApps { aid = 98 });
        store.InsertReward(new TblReward { id = 97 });
        var reply = AdsReply();
        damage(reply);

        Assert.Throws<InvalidDataException>(() => store.HandleGetAddResponce(reply));

        Assert.True(adRows == folder.Raw().Table<TblAds>().Count(), name);
        Assert.Equal(appRows, store.GetApps().Count);
        // Rows 98 and 97 are gone even when result is missing, so clearing comes before the first
        // check. New bands appear in no case, so they are written only after userapps has been
        // checked.
        Assert.Empty(store.GetUserApps());
        Assert.Empty(store.GetRewards());
    }

    private static GetUserTaskResponce TaskReply(string? taskType, bool taskstatus, int balance) => new()
    {
        errorResult = [new ErrorResult { errorcode = 0 }],
        result =
        [
            new Result { remeningspin = "5", funreward = "7", dailycheckincoin = "12", taskTyep = taskType, taskstatus = taskstatus },
            new Result { remeningspin = "ignored" },
        ],
        walletEntity = [new WalletEntity { walletamount = balance }],
    };

    /// <summary>
    /// Builds a new reply on each call, so a test can damage its own without touching another's.
    /// Apps and bands are listed out of id order, which tells a read in reply order from a sorted
    /// one.
    /// </summary>
    private static GetAddsResponce AdsReply() => new()
    {
        errorResult = [new ErrorResult { errorcode = 0 }],
        result =
        [
            new AddsResult { addid = 4, bannerid = "banner-1", interstilid = "inter-1", videoid = "video-1", nativeid = "native-1", v2code = "x" },
            new AddsResult { bannerid = "ignored" },
        ],
        apps =
        [
            new App { aid = 3, package = "com.three", aname = "Three", url = "https://three", coin = 30 },
            new App { aid = 1, package = "com.one", aname = "One", url = "https://one", coin = 10 },
        ],
        userapps = [new Userapp { aid = 1, package = "com.one", aname = "One", url = "https://one", coin = 10 }],
        rewardapp =
        [
            new RewardApp { id = 2, min = 0, max = 49, coin = 5 },
            new RewardApp { id = 1, min = 50, max = 100, coin = 10 },
        ],
    };
}
