/*
 * Builds the JSON nodes of the app's replies from accounts, wallets, offers, withdrawals and other
 * stored records. Success and Error produce whole replies, both with an errorResult list; the
 * other builders make the records and lists that go inside. Larger records nest smaller ones, so a
 * change to User also shows in wallets, task states and withdrawals. The class keeps no state, and
 * a call builds new nodes, which matters because a JsonNode can have only one parent.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Api;

/// <summary>
/// The JSON shapes the app decodes. Key spellings are the app's own and must not be corrected
/// (refrralcode, remeningspin, taskTyep, rupess, ...). User ids are numbers in login and
/// registration results and texts everywhere else.
/// </summary>
internal static class Replies
{
    public static JsonObject Error(int code, string message) => new()
    {
        ["errorResult"] = ErrorList(code, message),
    };

    /// <summary>
    /// The error code and text sit in a one-element array, the same shape for success and failure,
    /// so a reader finds the outcome in one place.
    /// </summary>
    public static JsonArray ErrorList(int code, string message) =>
        [new JsonObject { ["errorcode"] = code, ["errormsg"] = message }];

    public static JsonArray Ok() => ErrorList(ErrorCodes.Ok, "Success");

    /// <summary>
    /// Puts errorResult first, then the given lists in argument order: an install report yields
    /// errorResult, result, walletEntity. Keys are set through the indexer, so a repeated key
    /// replaces the earlier value, and passing errorResult would overwrite the success entry.
    /// </summary>
    public static JsonObject Success(params (string Key, JsonNode? Value)[] lists)
    {
        var reply = new JsonObject { ["errorResult"] = Ok() };
        foreach (var (key, value) in lists)
            reply[key] = value;
        return reply;
    }

    /// <summary>The user record; <paramref name="numericId"/> for <c>UserApiResponce</c>.</summary>
    public static JsonObject User(Account a, bool numericId) => new()
    {
        ["userid"] = numericId ? JsonValue.Create(a.Id) : JsonValue.Create(Text(a.Id)),
        ["username"] = a.DisplayName,
        ["emailid"] = a.Email,
        ["mobilenumber"] = a.Mobile,
        ["imei"] = a.DeviceId,
        ["imei2"] = a.DeviceId2,
        ["refrralcode"] = a.ReferredBy,
        ["refalcode"] = a.ReferralCode,
        ["joindate"] = a.Joined,
        ["roleEntity"] = a.Role,
    };

    /// <summary>
    /// Wraps the single wallet in an array. The account and the wallet must belong to the same
    /// user, which is not checked here. The balance goes out as a number, the lifetime earnings as
    /// text.
    /// </summary>
    public static JsonArray WalletList(Account a, Wallet w) =>
    [
        new JsonObject
        {
            ["userTableEntity"] = User(a, numericId: false),
            ["userwalletid"] = Text(w.UserId),
            ["walletamount"] = (int)w.Balance,
            ["alltimeearing"] = Text(w.Earned),
        },
    ];

    /// <summary>The task-state record; with <paramref name="coins"/> it is a <c>ResultOfCoin</c>.</summary>
    public static JsonObject TaskState(Account a, int claimsLeft, bool offersDone, int? coins = null)
    {
        var state = new JsonObject
        {
            ["userTableEntity"] = User(a, numericId: false),
            ["userremaningdataid"] = Text(a.Id),
            ["remeningspin"] = Text(claimsLeft),
            ["taskstatus"] = offersDone,
            ["dailycheckincoin"] = "0",
            ["clickcoin"] = "0",
            ["funreward"] = "0",
            ["clickCount"] = "0",
            ["toDay"] = Clock.Today(),
        };
        // Null leaves the key out altogether, while a win of 0 still writes coins as 0.
        if (coins is { } won)
            state["coins"] = won;
        state["taskTyep"] = "download";
        return state;
    }

    /// <summary>
    /// Only the five ad ids come from the settings passed in; the remaining values are constants.
    /// </summary>
    public static JsonObject AdUnits(Config.AdUnits units) => new()
    {
        ["addid"] = 1,
        ["googleappid"] = units.GoogleAppId,
        ["bannerid"] = units.BannerId,
        ["interstilid"] = units.InterstitialId,
        ["videoid"] = units.VideoId,
        ["nativeid"] = units.NativeId,
        ["v2code"] = "",
        ["todayTaskMsgClick"] = "",
        ["todayTaskMsgDownload"] = "Install an offered app to earn coins.",
        ["todayTaskButtonMsgClick"] = "",
        ["todayTaskButtonMsgDownload"] = "Install",
        ["downloads"] = "",
    };

    /// <summary>An <c>App</c>/<c>Userapp</c> (coin a number) or a <c>SaveUserAppResult</c> (coin a text).</summary>
    public static JsonObject App(Offer o, bool coinAsText = false) => new()
    {
        ["aid"] = o.Id,
        ["package"] = o.Package,
        ["aname"] = o.Name,
        ["url"] = o.Url,
        ["coin"] = coinAsText ? JsonValue.Create(Text(o.Coins)) : JsonValue.Create(o.Coins),
    };

    public static JsonObject Band(Band b) => new()
    {
        ["id"] = b.Id,
        ["min"] = b.Min,
        ["max"] = b.Max,
        ["coin"] = b.Coins,
    };

    /// <summary>
    /// Takes loose values instead of a plan record so that Withdrawal can pass the coins and rupees
    /// held on the withdrawal itself. Id and coins become texts, unlike the numbers in Band.
    /// </summary>
    public static JsonObject Plan(long id, int coins, string rupees, string paymentType) => new()
    {
        ["planid"] = Text(id),
        ["plancoin"] = Text(coins),
        ["rupess"] = rupees,
        ["paymenttype"] = paymentType,
    };

    /// <summary>A <c>GetHistoryResult</c>, or with <paramref name="withdrawOrder"/> a <c>WithdrawResult</c>.</summary>
    public static JsonObject Withdrawal(Withdrawal w, Account a, bool withdrawOrder)
    {
        var user = User(a, numericId: false);
        var plan = Plan(w.PlanId, w.Coins, w.Rupees, w.PaymentType);
        // Both branches hold the same seven keys and values and differ only in order, since
        // JsonObject writes keys as they were added. Only one branch runs, so user and plan each
        // get a single parent.
        return withdrawOrder
            ? new JsonObject
            {
                ["withdrawid"] = Text(w.Id),
                ["mobilenumber"] = w.Account,
                ["withdrawDate"] = w.Created,
                ["withdrawstatus"] = w.Status,
                ["withdrawmessage"] = w.Message,
                ["userTableEntity"] = user,
                ["planTableEntity"] = plan,
            }
            : new JsonObject
            {
                ["withdrawid"] = Text(w.Id),
                ["userTableEntity"] = user,
                ["mobilenumber"] = w.Account,
                ["planTableEntity"] = plan,
                ["withdrawDate"] = w.Created,
                ["withdrawstatus"] = w.Status,
                ["withdrawmessage"] = w.Message,
            };
    }

    public static JsonObject QueryHistory(HelpQuery q) => new()
    {
        ["queryId"] = Text(q.Id),
        ["requestdate"] = q.Created,
        ["status"] = q.StatusText,
        ["msg"] = q.Text,
    };

    /// <summary>
    /// Carries the same values as QueryHistory, but the id key is query_id instead of queryId and
    /// the order differs.
    /// </summary>
    public static JsonObject SentQuery(HelpQuery q) => new()
    {
        ["query_id"] = Text(q.Id),
        ["msg"] = q.Text,
        ["requestdate"] = q.Created,
        ["status"] = q.StatusText,
    };

    /// <summary>
    /// Enumerates the items once, straight away, and keeps their order; no items give an empty
    /// array, not null. The map function must return a new node for each item, because adding one
    /// that already has a parent throws.
    /// </summary>
    public static JsonArray List<T>(IEnumerable<T> items, Func<T, JsonNode> map)
    {
        var array = new JsonArray();
        foreach (var item in items)
            array.Add(map(item));
        return array;
    }

    /// <summary>
    /// The invariant culture keeps the server's regional settings, such as a different minus sign,
    /// out of the reply.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
