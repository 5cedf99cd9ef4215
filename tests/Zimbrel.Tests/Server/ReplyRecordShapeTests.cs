/*
 * Compares the JSON contract of each listed reply record with a line of text giving its keys and
 * types. Shapes pairs a record type with the expected line; the test resolves the contract through
 * Newtonsoft.Json, words each property's type with TypeWord and joins the parts. The whole lines
 * are compared, so an added, missing, renamed, retyped or moved property fails the case. Odd
 * spellings in the expected text are the real keys and class names, so correcting one here without
 * changing the record breaks the match.
 */
using Newtonsoft.Json.Serialization;
using Zimbrel.Server;

namespace Zimbrel.Tests.Server;

/// <summary>
/// Pins the JSON keys and value types of every reply record as the JSON reader sees them (its own
/// contract of the class), in declaration order. The handlers read these keys by name, so a
/// renamed or retyped field here is a reply the app silently stops understanding.
/// </summary>
public class ReplyRecordShapeTests
{
    /// <summary>
    /// The nine fields that follow userid in four records. The key userid is left out because its
    /// type differs: integer in UserApiResponce, text in UserTableEntity, Usertableentity and
    /// VerifyResult. A change here alters the expectation for all four.
    /// </summary>
    private const string User10 = "username: text, emailid: text, mobilenumber: text, imei: text, imei2: text, refrralcode: text, refalcode: text, joindate: text, roleEntity: integer";
    /// <summary>
    /// Five text fields shared by the task records. ClickCountResult spells its fields out instead,
    /// because its clickCount is an integer, and taskTyep is not part of this text because
    /// ResultOfCoin has coins in front of it.
    /// </summary>
    private const string TaskTail = "dailycheckincoin: text, clickcoin: text, funreward: text, clickCount: text, toDay: text";
    /// <summary>
    /// Shared by lstOfPlans and PlanTableEntity, two separate classes that must keep the same four
    /// fields.
    /// </summary>
    private const string Plan = "planid: text, plancoin: text, rupess: text, paymenttype: text";
    /// <summary>
    /// The coin field is added per record because its type varies: integer in App and Userapp, text
    /// in SaveUserAppResult.
    /// </summary>
    private const string AppFields = "aid: integer, package: text, aname: text, url: text";

    /// <summary>
    /// One row per record, written as "key: type" parts joined by a comma and a space. Order
    /// counts: ClickCountResponce has walletEntity before result, unlike the other envelopes that
    /// carry both. Nested records appear by class name, and the comparison is case-sensitive, so
    /// UserTableEntity and Usertableentity are different types here. A new reply record is not
    /// checked until it gets a row.
    /// </summary>
    public static TheoryData<Type, string> Shapes => new()
    {
        // Envelopes
        { typeof(LoginResponce), "errorResult: list of ErrorResult, result: list of UserApiResponce, walletEntity: list of WalletEntity" },
        { typeof(RegisterResponce), "errorResult: list of ErrorResult, result: list of UserApiResponce" },
        { typeof(GetUserTaskResponce), "errorResult: list of ErrorResult, result: list of Result, walletEntity: list of WalletEntity" },
        { typeof(GetAddsResponce), "errorResult: list of ErrorResult, result: list of AddsResult, apps: list of App, userapps: list of Userapp, rewardapp: list of RewardApp" },
        { typeof(CoinResult), "errorResult: list of ErrorResult, result: list of ResultOfCoin, walletEntity: list of WalletEntity" },
        { typeof(GetPlansResponce), "errorResult: list of ErrorResult, result: list of lstOfPlans" },
        { typeof(GetHistoryResponce), "errorResult: list of ErrorResult, result: list of GetHistoryResult" },
        { typeof(WithdrawResponce), "errorResult: list of ErrorResult, result: list of WithdrawResult, walletEntity: list of WalletEntity" },
        { typeof(SaveUserAppResponce), "errorResult: list of ErrorResult, result: list of SaveUserAppResult, walletEntity: list of WalletEntity" },
        { typeof(QueryHistoryResponce), "errorResult: list of ErrorResult, result: list of QueryHistoryResult" },
        { typeof(SendQueryResponce), "errorResult: list of ErrorResult, result: list of SendQueryResult" },
        { typeof(GetRewardResponce), "errorResult: list of ErrorResult, result: list of Result, walletEntity: list of WalletEntity" },
        { typeof(SuccessClickResponce), "errorResult: list of ErrorResult, result: list of Result, walletEntity: list of WalletEntity" },
        { typeof(DailtCheckinCoinResponce), "errorResult: list of ErrorResult, result: list of ResultOfDailyCheckIn, walletEntity: list of WalletEntity" },
        { typeof(VerifyResponce), "errorResult: list of ErrorResult, result: list of VerifyResult, walletEntity: list of WalletEntity" },
        { typeof(ClickCountResponce), "errorResult: list of ErrorResult, walletEntity: list of WalletEntity, result: list of ClickCountResult" },
        { typeof(GetNetworkResponce), "errorResult: list of ErrorResult, result: list of Usertableentity" },

        // Shared elements
        { typeof(ErrorResult), "errorcode: integer, errormsg: text" },
        { typeof(WalletEntity), "userTableEntity: Usertableentity, userwalletid: text, walletamount: integer, alltimeearing: text" },
        { typeof(UserApiResponce), "userid: integer, " + User10 },
        { typeof(UserTableEntity), "userid: text, " + User10 },
        { typeof(Usertableentity), "userid: text, " + User10 },
        { typeof(VerifyResult), "userid: text, " + User10 },

        // Task state
        { typeof(Result), $"userTableEntity: UserTableEntity, userremaningdataid: text, remeningspin: text, taskstatus: flag, {TaskTail}, taskTyep: text" },
        { typeof(GetRewardResult), $"userTableEntity: UserTableEntity, userremaningdataid: text, remeningspin: text, taskstatus: flag, {TaskTail}, taskTyep: text" },
        { typeof(ResultOfDailyCheckIn), $"userTableEntity: UserTableEntity, userremaningdataid: text, remeningspin: text, taskstatus: flag, {TaskTail}, taskTyep: text" },
        { typeof(ResultOfCoin), $"userTableEntity: UserTableEntity, userremaningdataid: text, remeningspin: text, taskstatus: flag, {TaskTail}, coins: any, taskTyep: text" },
        { typeof(SuccessClickResult), $"userTableEntity: UserTableEntity, userremaningdataid: text, remeningspin: text, taskstatus: text, {TaskTail}, taskTyep: text" },
        { typeof(ClickCountResult), "userwalleuserremaningdataidtid: text, userTableEntity: UserTableEntity, remeningspin: text, taskstatus: flag, dailycheckincoin: text, clickcoin: text, funreward: text, clickCount: integer, toDay: text, taskTyep: text" },

        // Advert configuration and offers
        { typeof(AddsResult), "addid: integer, googleappid: text, bannerid: text, interstilid: text, videoid: text, nativeid: text, v2code: text, todayTaskMsgClick: text, todayTaskMsgDownload: text, todayTaskButtonMsgClick: text, todayTaskButtonMsgDownload: text, downloads: text" },
        { typeof(App), AppFields + ", coin: integer" },
        { typeof(Userapp), AppFields + ", coin: integer" },
        { typeof(SaveUserAppResult), AppFields + ", coin: text" },
        { typeof(RewardApp), "id: integer, min: integer, max: integer, coin: integer" },

        // Wallet, history and help
        { typeof(lstOfPlans), Plan },
        { typeof(PlanTableEntity), Plan },
        { typeof(GetHistoryResult), "withdrawid: text, userTableEntity: UserTableEntity, mobilenumber: text, planTableEntity: PlanTableEntity, withdrawDate: text, withdrawstatus: text, withdrawmessage: text" },
        { typeof(WithdrawResult), "withdrawid: text, mobilenumber: text, withdrawDate: text, withdrawstatus: text, withdrawmessage: text, userTableEntity: UserTableEntity, planTableEntity: PlanTableEntity" },
        { typeof(QueryHistoryResult), "queryId: text, requestdate: text, status: text, msg: text" },
        { typeof(SendQueryResult), "query_id: text, msg: text, requestdate: text, status: text" },
    };

    /// <summary>
    /// Each row runs as its own case, so a mismatch in one record does not hide those in others.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_reply_record_has_the_keys_and_types_the_handlers_read(Type record, string keys)
    {
        // IsType demands this exact contract class, so a record that the reader would treat as
        // something else, such as a list (JsonArrayContract), fails here before its keys are
        // compared.
        var contract = Assert.IsType<JsonObjectContract>(new DefaultContractResolver().ResolveContract(record));

        // PropertyName is the key used in the JSON, so a JsonProperty attribute that renames a
        // member shows up here although the member's own name is unchanged. ErrorResult, for
        // example, comes out as "errorcode: integer, errormsg: text".
        var actual = string.Join(", ", contract.Properties
            .Select(p => $"{p.PropertyName}: {TypeWord(p.PropertyType!)}"));

        Assert.Equal(keys, actual);
        // A property without a setter would still match the text above, having the right name and
        // type, yet the reader could not assign it. The message names the record and key, which a
        // bare True assertion would not.
        Assert.All(contract.Properties, p => Assert.True(p.Writable, $"{record.Name}.{p.PropertyName} cannot be filled"));
    }

    /// <summary>
    /// Arms are tried from top to bottom, so the list arm must stand before the fallback, which
    /// would word a List as "List`1". List&lt;App&gt; gives "list of App"; the element's own class
    /// name is used, so a List&lt;string&gt; would read "list of String", not "list of text". Types
    /// without a word of their own fall through to their class name: changing an int to a long
    /// turns "integer" into "Int64" and fails the row.
    /// </summary>
    private static string TypeWord(Type type) => type switch
    {
        _ when type == typeof(int) => "integer",
        _ when type == typeof(string) => "text",
        _ when type == typeof(bool) => "flag",
        _ when type == typeof(object) => "any",
        { IsGenericType: true } when type.GetGenericTypeDefinition() == typeof(List<>) => "list of " + type.GetGenericArguments()[0].Name,
        _ => type.Name,
    };
}
