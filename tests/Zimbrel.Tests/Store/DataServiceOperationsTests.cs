/*
 * Pins down what DataService returns and stores, using a database in a fresh StoreFolder for each
 * case. Tests insert rows through the service and read them back through it, or through
 * folder.Raw() where they must see the table itself. Single-value reads use the first row, while
 * several updates change all rows at once, so many tests insert two rows to tell these apart. The
 * no-row results and exception types matter as much as the values.
 */
using Zimbrel.Store;

namespace Zimbrel.Tests.Store;

public class DataServiceOperationsTests
{
    /// <summary>
    /// Rows hold a name for the failure message, the read and its expected result. The casts to
    /// short matter because a boxed short 0 does not equal a boxed int 0.
    /// </summary>
    public static TheoryData<string, Func<DataService, object?>, object?> EmptyStoreReads => new()
    {
        { "GetUser", s => s.GetUser(), null },
        { "GetUserData", s => s.GetUserData(), null },
        { "GetApps", s => s.GetApps().Count, 0 },
        { "GetUserApps", s => s.GetUserApps().Count, 0 },
        { "GetRewards", s => s.GetRewards().Count, 0 },
        { "GetNotifications", s => s.GetNotifications().Count, 0 },
        { "GetUnreadNotificaion", s => s.GetUnreadNotificaion().Count, 0 },
        { "GetNotify", s => s.GetNotify().Count(), 0 },
        { "GetNewNotify", s => s.GetNewNotify(), false },
        { "CheckMyApp", s => s.CheckMyApp(5), false },
        { "CheckApps", s => s.CheckApps(), false },
        { "GetBannerAd", s => s.GetBannerAd(), "" },
        { "GetInterAd", s => s.GetInterAd(), "" },
        { "GetNativeId", s => s.GetNativeId(), "" },
        { "GetVideoId", s => s.GetVideoId(), "" },
        { "TodayTaskMsgClick", s => s.TodayTaskMsgClick(), "" },
        { "TodayTaskButtonMsgDownload", s => s.TodayTaskButtonMsgDownload(), "" },
        { "GetUserName", s => s.GetUserName(), "" },
        { "GetEmailId", s => s.GetEmailId(), "" },
        { "GetRefalCode", s => s.GetRefalCode(), "" },
        { "GetCoins", s => s.GetCoins(), 0 },
        { "GetUserId", s => s.GetUserId(), 0 },
        { "GettCheck", s => s.GettCheck(), 0 },
        { "GetTask", s => s.GetTask(), 0 },
        { "GetCheckIn", s => s.GetCheckIn(), (short)0 },
        { "GetReward", s => s.GetReward(), (short)0 },
    };

    [Theory]
    [MemberData(nameof(EmptyStoreReads))]
    public void Reads_of_an_empty_store_give_their_no_row_result(string name, Func<DataService, object?> read, object? expected)
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();

        // Null is tested apart because Equals cannot be called on it.
        Assert.True(expected == null ? read(store) is null : expected.Equals(read(store)), name);
    }

    [Fact]
    public void An_empty_store_has_no_remaining_spins_and_no_rewarded_app_to_look_up()
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();

        // These two reads throw where the others return a default, so a caller needs a row first.
        // For the app lookup, CheckMyApp answers the same question with false.
        Assert.Throws<InvalidOperationException>(() => store.GetRSpin());
        Assert.Throws<KeyNotFoundException>(() => store.CheckUserApp(5));
    }

    [Fact]
    public void Reads_take_the_first_row_in_stored_order_and_keep_missing_texts_missing()
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        store.InsertUser(new TblUser { userid = 7, username = null, emailid = "a@b.c", refalcode = "MINE", finalbalace = 3 });
        // The second user and the second task row differ from the first, so reading the wrong row
        // would show.
        store.InsertUser(new TblUser { userid = 8, username = "second" });
        // A null and an empty ad id both read as empty text, whereas the null user name above
        // stays null.
        store.InsertAds(new TblAds { addid = 1, bannerid = null, interstilid = "", videoid = "video-1", nativeid = "native-1" });
        // These columns hold text that the getters parse on reading: "4" becomes the int 4, "12"
        // and "-3" become shorts.
        store.InsertTask(new TblUserData { rspin = "4", tcheck = 1, task = 0, checkin = "12", reward = "-3" });
        store.InsertTask(new TblUserData { rspin = "9", tcheck = 0, task = 1 });

        Assert.Equal(7, store.GetUserId());
        Assert.Null(store.GetUserName());
        Assert.Equal("a@b.c", store.GetEmailId());
        Assert.Equal("MINE", store.GetRefalCode());
        Assert.Equal(3, store.GetCoins());
        Assert.Equal(string.Empty, store.GetBannerAd());
        Assert.Equal(string.Empty, store.GetInterAd());
        Assert.Equal("video-1", store.GetVideoId());
        Assert.Equal("native-1", store.GetNativeId());
        Assert.Equal("4", store.GetUserData()!.rspin);
        Assert.Equal(1, store.GettCheck());
        Assert.Equal(0, store.GetTask());
        Assert.Equal(4, store.GetRSpin());
        Assert.Equal((short)12, store.GetCheckIn());
        Assert.Equal((short)-3, store.GetReward());
    }

    /// <summary>
    /// A row with a null spin raises FormatException, unlike a missing row, which raises
    /// InvalidOperationException. The last value is beyond the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData(null, typeof(FormatException))]
    [InlineData("many", typeof(FormatException))]
    [InlineData("99999999999", typeof(OverflowException))]
    public void GetRSpin_raises_for_a_missing_or_unreadable_value(string? spin, Type error)
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        store.InsertTask(new TblUserData { rspin = spin });

        // Assert.Throws accepts only the exact exception type, not a derived one.
        Assert.Throws(error, () => store.GetRSpin());
    }

    /// <summary>
    /// The value 40000 would fit an int but exceeds the short maximum of 32767, so this shows the
    /// width of the parse. "1.5" is not a whole number.
    /// </summary>
    [Theory]
    [InlineData("40000", typeof(OverflowException))]
    [InlineData("1.5", typeof(FormatException))]
    public void Check_in_and_reward_must_fit_16_signed_bits(string value, Type error)
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        store.InsertTask(new TblUserData { checkin = value, reward = value });

        Assert.Throws(error, () => store.GetCheckIn());
        Assert.Throws(error, () => store.GetReward());
    }

    [Fact]
    public void Updates_without_a_row_condition_change_every_row()
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        store.InsertUser(new TblUser { userid = 1, finalbalace = 10 });
        store.InsertUser(new TblUser { userid = 2, finalbalace = 20 });
        store.InsertTask(new TblUserData { checkin = "1", reward = "1", rspin = "1" });
        store.InsertTask(new TblUserData { checkin = "2", reward = "2", rspin = "2" });

        // The balance is set, not added to: 10 and 20 both become -5. The new values differ from
        // what the rows held, so a row left out would show, apart from tcheck, which the test does
        // not set beforehand.
        store.UpdateCoin(-5);
        store.UpdateCheckIn(30);
        store.UpdateReward(-2);
        store.UpdaterSpin("8");
        store.updatetcheck("1");
        store.UpdateRefrralCode("CODE");

        // The service's getters show only the first row, so a raw connection is used to look at
        // each one.
        var db = folder.Raw();
        Assert.All(db.Table<TblUser>().ToList(), u => Assert.Equal((-5, "CODE"), (u.finalbalace, u.refrralcode)));
        Assert.All(db.Table<TblUserData>().ToList(), d => Assert.Equal(("30", "-2", "8", 1), (d.checkin, d.reward, d.rspin, d.tcheck)));
        Assert.Equal((short)30, store.GetCheckIn());
    }

    /// <summary>
    /// The texts hold quotes, whole SQL statements, parameter marks and wildcards. They come back
    /// unchanged only if they travel as values and not as part of the statement.
    /// </summary>
    [Theory]
    [InlineData("O'Brien \"the\" coder")]
    [InlineData("x'; DROP TABLE tbluser; --")]
    [InlineData("1 OR 1=1; DELETE FROM TblNotification")]
    [InlineData("?, ?")]
    [InlineData("ünïcødé 🎲 \\ % _")]
    public void Text_with_quotes_or_SQL_words_is_stored_exactly(string text)
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        store.InsertUser(new TblUser { username = text });
        // The update below changes existing rows only, so an empty row has to be there to receive
        // the spin text.
        store.InsertTask(new TblUserData());
        var inbox = new TblNotification { Title = text, Body = text };
        store.InsertNotification(inbox);

        store.UpdateRefrralCode(text);
        store.UpdaterSpin(text);

        Assert.Equal(text, store.GetUserName());
        Assert.Equal(text, store.GetRefrralCode());
        Assert.Equal(text, store.GetUserData()!.rspin);
        var stored = Assert.Single(store.GetNotifications());
        Assert.Equal((text, text), (stored.Title, stored.Body));
    }

    [Fact]
    public void Rewarded_apps_are_found_by_their_server_id()
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        store.InsertApp(new TblApps { aid = 1, packagee = "com.one" });
        store.InsertApp(new TblApps { aid = 2, packagee = "com.two" });
        // App 2 is in the apps table but not among the user's apps, so the lookups below must
        // search the latter.
        store.InsertUserApps(new TblUserApps { aid = 1, packagee = "com.one" });

        Assert.True(store.CheckMyApp(1));
        Assert.False(store.CheckMyApp(2));
        Assert.Equal("com.one", store.CheckUserApp(1));
        Assert.Throws<KeyNotFoundException>(() => store.CheckUserApp(2));
        // CheckApps is true with two apps and one user app. It turns false once both tables hold
        // two, and it is also false when both are empty.
        Assert.True(store.CheckApps());

        store.InsertUserApps(new TblUserApps { aid = 2 });
        Assert.False(store.CheckApps());
    }

    [Fact]
    public void Notify_entries_start_unread_and_list_newest_first()
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        var first = new TblNotify { title = "one", status = 1 };
        var second = new TblNotify { title = "two", status = 1 };
        store.InsertNotify(first);
        store.InsertNotify(second);

        Assert.True(store.GetNewNotify());
        Assert.Equal(["two", "one"], store.GetNotify().Select(n => n.title));
        // The insert has to write the new key back into the object, since first.id is used here
        // without reading the row again.
        store.ChangeNotifyStatus(first.id);
        // One unread entry is enough for true, and the second is still unread.
        Assert.True(store.GetNewNotify());
        store.ChangeNotifyStatus(second.id);
        Assert.False(store.GetNewNotify());
    }

    [Fact]
    public void The_inbox_marks_entries_read_in_one_write_and_deletes_by_key()
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        foreach (var title in new[] { "a", "b", "c" })
        {
            store.InsertNotification(new TblNotification { Title = title });
        }

        var unread = store.GetUnreadNotificaion();
        // All three objects are marked in memory, but only the first two are handed to the update.
        // In the store "c" therefore stays unread.
        unread.ForEach(n => n.IsRead = true);
        var changed = store.UpdateAllNotificationToReaded(unread.Take(2));
        // No entry has this key, and deleting it must neither throw nor remove another.
        store.DeleteNotificaion(99);
        store.DeleteNotificaion(unread[0].Id);

        // The count is of rows written, taken before "a" is deleted. What remains is "b", read,
        // and "c", unread.
        Assert.Equal(2, changed);
        Assert.Equal(["c"], store.GetUnreadNotificaion().Select(n => n.Title));
        Assert.Equal(["b", "c"], store.GetNotifications().Select(n => n.Title));
        Assert.Equal([true, false], store.GetNotifications().Select(n => n.IsRead));
    }

    [Fact]
    public void The_message_row_is_replaced_and_the_task_and_list_tables_empty()
    {
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        store.insertmessage(new TblMessage { todayTaskMsgClick = "first", todayTaskMsgDownload = "d1" });
        // The second message leaves the download text unset. Reading null for it below shows that
        // the whole row was replaced and "d1" was not kept.
        store.insertmessage(new TblMessage { todayTaskMsgClick = "second" });
        // The tables are filled first, so that finding them empty later is the work of the delete
        // calls.
        store.InsertTask(new TblUserData());
        store.InsertApp(new TblApps());
        store.InsertUserApps(new TblUserApps());
        store.InsertAds(new TblAds());
        store.InsertReward(new TblReward());

        Assert.Single(folder.Raw().Table<TblMessage>().ToList());
        Assert.Equal("second", store.TodayTaskMsgClick());
        Assert.Null(store.TodayTaskMsgDownload());

        store.deletetask();
        store.DeleteApps();
        store.DeleteUserApps();
        store.DeleteAds();
        store.DeleteReward();
        // After the deletes the reads give the same results as on a store that never had rows:
        // null, an empty list or empty text.
        Assert.Null(store.GetUserData());
        Assert.Empty(store.GetApps());
        Assert.Empty(store.GetUserApps());
        Assert.Equal(string.Empty, store.GetVideoId());
        Assert.Empty(store.GetRewards());
    }
}
