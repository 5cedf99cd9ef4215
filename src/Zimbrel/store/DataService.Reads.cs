using System.Globalization;

namespace Zimbrel.Store;

// Reads. "First row" is the first in stored (insertion) order; nothing sorts unless it says so.
public sealed partial class DataService
{
    /// <summary>Whether the file has the table of <typeparamref name="T"/> (the packaged file has none until a first login makes them).</summary>
    public bool HasTable<T>() => _connection.GetTableInfo(typeof(T).Name).Count > 0;

    /// <summary>The first TblUser row, or null.</summary>
    public TblUser? GetUser() => _connection.Table<TblUser>().FirstOrDefault();

    /// <summary>The first (oldest) TblUserData row, or null.</summary>
    public TblUserData? GetUserData() => _connection.Table<TblUserData>().FirstOrDefault();

    /// <summary>The first TblSecure row, or null.</summary>
    public TblSecure? GetSecurities() => _connection.Table<TblSecure>().FirstOrDefault();

    public List<TblApps> GetApps() => _connection.Table<TblApps>().ToList();

    public List<TblUserApps> GetUserApps() => _connection.Table<TblUserApps>().ToList();

    public List<TblReward> GetRewards() => _connection.Table<TblReward>().ToList();

    public List<TblNotification> GetNotifications() => _connection.Table<TblNotification>().ToList();

    /// <summary>The unread inbox entries in stored order.</summary>
    public List<TblNotification> GetUnreadNotificaion() =>
        _connection.Table<TblNotification>().Where(n => n.IsRead == false).ToList();

    /// <summary>TblNotify rows by id, highest first, read when the sequence is walked.</summary>
    public IEnumerable<TblNotify> GetNotify() => _connection.Table<TblNotify>().OrderByDescending(n => n.id);

    /// <summary>True when some TblNotify row is unread (status 0).</summary>
    public bool GetNewNotify() => _connection.Table<TblNotify>().Where(n => n.status == 0).Count() > 0;

    /// <summary>True when the user has been rewarded for the offered app <paramref name="aid"/>.</summary>
    public bool CheckMyApp(int aid) =>
        _connection.Query<TblUserApps>("select * from tbluserapps where aid = ?", aid).Count > 0;

    /// <summary>True when some offered app has not been rewarded yet.</summary>
    public bool CheckApps() =>
        _connection.Query<TblApps>("select * from tblapps where aid not in (select aid from tbluserapps)").Count > 0;

    /// <summary>The package of the rewarded app <paramref name="aid"/>; throws <see cref="KeyNotFoundException"/> when there is none.</summary>
    public string? CheckUserApp(int aid)
    {
        var app = _connection.Table<TblUserApps>().Where(a => a.aid == aid).FirstOrDefault()
            ?? throw new KeyNotFoundException($"No rewarded app has aid {aid}.");
        return app.packagee;
    }

    public string GetBannerAd() => AdUnit(ad => ad.bannerid);

    public string GetInterAd() => AdUnit(ad => ad.interstilid);

    public string GetNativeId() => AdUnit(ad => ad.nativeid);

    public string GetVideoId() => AdUnit(ad => ad.videoid);

    public string? TodayTaskMsgClick() => MessageText(m => m.todayTaskMsgClick);

    public string? TodayTaskMsgDownload() => MessageText(m => m.todayTaskMsgDownload);

    public string? TodayTaskButtonMsgClick() => MessageText(m => m.todayTaskButtonMsgClick);

    public string? TodayTaskButtonMsgDownload() => MessageText(m => m.todayTaskButtonMsgDownload);

    public string? GetUserName() => UserText(u => u.username);

    public string? GetUrl() => UserText(u => u.url);

    public string? GetRefrralCode() => UserText(u => u.refrralcode);

    public string? GetGooleUserId() => UserText(u => u.gooleuserid);

    public string? GetMobileNumber() => UserText(u => u.mobilenumber);

    public string? GetEmailId() => UserText(u => u.emailid);

    public string? GetRefalCode() => UserText(u => u.refalcode);

    /// <summary>The user's coin balance, 0 without a user.</summary>
    public int GetCoins() => GetUser()?.finalbalace ?? 0;

    public int GetUserId() => GetUser()?.userid ?? 0;

    public int GettCheck() => GetUserData()?.tcheck ?? 0;

    public int GetTask() => GetUserData()?.task ?? 0;

    /// <summary>The check-in coins as a 16-bit number; 0 without a row or value, throws for other text.</summary>
    public short GetCheckIn() => ParseShort(GetUserData()?.checkin);

    /// <summary>The fun reward as a 16-bit number; 0 without a row or value, throws for other text.</summary>
    public short GetReward() => ParseShort(GetUserData()?.reward);

    /// <summary>The remaining spins; throws when there is no task row or its value is not a 32-bit number.</summary>
    public int GetRSpin()
    {
        var data = GetUserData() ?? throw new InvalidOperationException("TblUserData has no row.");
        var spin = data.rspin ?? throw new FormatException("TblUserData.rspin is missing.");
        return int.Parse(spin, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    private static short ParseShort(string? text) =>
        text is null ? (short)0 : short.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private string AdUnit(Func<TblAds, string?> column)
    {
        var ad = _connection.Table<TblAds>().FirstOrDefault();
        return ad is null ? string.Empty : column(ad) ?? string.Empty;
    }

    private string? MessageText(Func<TblMessage, string?> column)
    {
        var message = _connection.Table<TblMessage>().FirstOrDefault();
        return message is null ? string.Empty : column(message);
    }

    private string? UserText(Func<TblUser, string?> column)
    {
        var user = GetUser();
        return user is null ? string.Empty : column(user);
    }
}
