using Zimbrel.Engine.Logging;
using Zimbrel.Server;

namespace Zimbrel.Store;

// Copies of server replies into the tables. Separate statements, not one transaction: a reply
// that lacks a list stops the copy where it is, and what was written before stays.
public sealed partial class DataService
{
    /// <summary>
    /// Stores the task state and coin balance of a GetUserTask reply: one more TblUserData row,
    /// the new balance on the user. Throws before writing anything when the reply has no task
    /// state or no wallet.
    /// </summary>
    public void SyncGetUserTask(GetUserTaskResponce getUserTask)
    {
        ArgumentNullException.ThrowIfNull(getUserTask);
        var item = First(getUserTask.result, "result");
        var wallet = First(getUserTask.walletEntity, "walletEntity");
        var userData = new TblUserData
        {
            rspin = item.remeningspin,
            reward = item.funreward,
            checkin = item.dailycheckincoin,
            task = string.Equals(item.taskTyep, "click", StringComparison.OrdinalIgnoreCase) ? 0 : 1,
            tcheck = item.taskstatus ? 1 : 0,
        };
        DebugLog.Log("Coin balance: " + wallet.walletamount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        UpdateCoin(wallet.walletamount);
        InsertTask(userData);
        DeleteDownlaod();
    }

    /// <summary>
    /// Replaces advert ids, offered apps, rewarded apps and reward bands from a GetAds reply.
    /// Throws after emptying the tables when result is missing or empty or rewardapp is missing,
    /// after the advert row when apps is missing, and after the offered apps when userapps is.
    /// </summary>
    public void HandleGetAddResponce(GetAddsResponce getAdds)
    {
        ArgumentNullException.ThrowIfNull(getAdds);
        DeleteApps();
        DeleteUserApps();
        DeleteAds();
        DeleteDownlaod();
        DeleteReward();

        var rewards = getAdds.rewardapp ?? throw Missing("rewardapp");
        // The count and what was counted; a list's own text would be its type name.
        DebugLog.Log(rewards.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " reward bands");
        var ad = First(getAdds.result, "result");
        InsertAds(new TblAds
        {
            addid = ad.addid,
            bannerid = ad.bannerid,
            interstilid = ad.interstilid,
            videoid = ad.videoid,
            nativeid = ad.nativeid,
        });

        foreach (var app in getAdds.apps ?? throw Missing("apps"))
        {
            InsertApp(new TblApps { aid = app.aid, packagee = app.package, aname = app.aname, url = app.url, coin = app.coin });
        }

        foreach (var app in getAdds.userapps ?? throw Missing("userapps"))
        {
            InsertUserApps(new TblUserApps { aid = app.aid, packagee = app.package, aname = app.aname, url = app.url });
        }

        foreach (var band in rewards)
        {
            InsertReward(new TblReward { id = band.id, min = band.min, max = band.max, coin = band.coin });
        }
    }

    private static T First<T>(List<T>? list, string name)
        where T : class =>
        list is { Count: > 0 } && list[0] is { } first
            ? first
            : throw new InvalidDataException($"The reply's {name} list is missing or empty.");

    private static InvalidDataException Missing(string name) => new($"The reply's {name} list is missing.");
}
