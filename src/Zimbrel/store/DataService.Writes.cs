namespace Zimbrel.Store;

// Inserts, deletes and updates. Values always go to SQLite as bound parameters, never spliced
// into the statement text.
public sealed partial class DataService
{
    public void InsertUser(TblUser user) => _connection.Insert(user);

    public void InsertTask(TblUserData userData) => _connection.Insert(userData);

    public void InsertAds(TblAds ad) => _connection.Insert(ad);

    public void InsertApp(TblApps singleApp) => _connection.Insert(singleApp);

    public void InsertUserApps(TblUserApps userApp) => _connection.Insert(userApp);

    public void InsertReward(TblReward rewardApp) => _connection.Insert(rewardApp);

    /// <summary>Adds an inbox entry and writes its new key into <paramref name="notification"/>; returns the rows inserted (1).</summary>
    public int InsertNotification(TblNotification notification) => _connection.Insert(notification);

    /// <summary>Adds an unread entry (status set to 0) and writes its new key into <paramref name="notify"/>.</summary>
    public void InsertNotify(TblNotify notify)
    {
        ArgumentNullException.ThrowIfNull(notify);
        notify.status = 0;
        _connection.Insert(notify);
    }

    /// <summary>Replaces the one TblMessage row.</summary>
    public void insertmessage(TblMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        _connection.DeleteAll<TblMessage>();
        _connection.Insert(message);
    }

    public void DeleteApps() => _connection.DeleteAll<TblApps>();

    public void DeleteUserApps() => _connection.DeleteAll<TblUserApps>();

    public void DeleteAds() => _connection.DeleteAll<TblAds>();

    public void DeleteReward() => _connection.DeleteAll<TblReward>();

    public void DeleteDownlaod() => _connection.DeleteAll<TblDownload>();

    public void deletetask() => _connection.DeleteAll<TblUserData>();

    /// <summary>Deletes the inbox entry with key <paramref name="id"/>, if there is one.</summary>
    public void DeleteNotificaion(int id) => _connection.Delete<TblNotification>(id);

    public void DeleteNotify(int id) => _connection.Delete<TblNotify>(id);

    /// <summary>Sets the balance of every user row.</summary>
    public void UpdateCoin(int coin) => _connection.Execute("UPDATE tbluser SET finalbalace = ?", coin);

    public void UpdateCheckIn(int checkin) => _connection.Execute("UPDATE tbluserdata SET checkin = ?", checkin);

    public void UpdateReward(int reward) => _connection.Execute("UPDATE tbluserdata SET reward = ?", reward);

    public void UpdaterSpin(string spin) => _connection.Execute("UPDATE tbluserdata SET rspin = ?", spin);

    public void updatetcheck(string tcheck) => _connection.Execute("UPDATE tbluserdata SET tcheck = ?", tcheck);

    public void UpdateRefrralCode(string code) => _connection.Execute("UPDATE tbluser SET refrralcode = ?", code);

    public void ChangeNotifyStatus(int id) => _connection.Execute("UPDATE tblnotify SET status = 1 WHERE id = ?", id);

    /// <summary>Writes the given inbox entries back by key in one transaction; returns the rows changed.</summary>
    public int UpdateAllNotificationToReaded(IEnumerable<TblNotification> notficaions) =>
        _connection.UpdateAll(notficaions, runInTransaction: true);
}
