/*
 * Describes the app's server calls as data, so that the contract tests can send them without
 * running the app. A test picks a factory, and ContractServer.PostAsync decrypts the endpoint and
 * field names, hex-encodes the values and posts the form; FaultContractTests builds raw request
 * bytes from the same record. The label does not travel with the request: it names the call in
 * failure messages and matches the labels by which AppReplies chooses a reply record.
 */
using Zimbrel.Server;

namespace Zimbrel.Tests.Contract;

/// <summary>
/// One server call as the app builds it: the encrypted endpoint constant and the ordered map from
/// encrypted field-name constants to plain values (hex-encoded only when sent, as the callers do
/// with <see cref="ApiService.StringToHex"/>). One factory per labelled call, fields in the app's order.
/// </summary>
public sealed record AppCall(string Label, string Endpoint, IReadOnlyList<(string Field, string Value)> Fields)
{
    public static AppCall Login(ContractPlayer p) =>
        new("Login", ServerConstants.ENDPOINT_LOGIN,
            [(ServerConstants.FIELD_EMAIL, p.Email), (ServerConstants.FIELD_GOOGLE_USER_ID, p.GoogleUserId)]);

    /// <summary>
    /// The referral code defaults to "0", the same default that ContractServer.RegisterAsync passes
    /// on when a test names no referrer.
    /// </summary>
    public static AppCall Registration(ContractPlayer p, string mobile = "9876543210", string referralCode = "0") =>
        new("Registration", ServerConstants.ENDPOINT_REGISTRATION,
        [
            (ServerConstants.FIELD_DISPLAY_NAME, p.Name),
            (ServerConstants.FIELD_EMAIL, p.Email),
            (ServerConstants.FIELD_MOBILE_NUMBER, mobile),
            (ServerConstants.FIELD_DEVICE_ID, p.DeviceId),
            (ServerConstants.FIELD_EMPTY, ""),
            (ServerConstants.FIELD_GOOGLE_USER_ID, p.GoogleUserId),
            (ServerConstants.FIELD_REFERRAL_CODE, referralCode),
            (ServerConstants.FIELD_ZERO, "0"),
        ]);

    /// <summary>
    /// Differs from UpdateCoinValue only in its label, so both send the same request and read the
    /// same reply record.
    /// </summary>
    public static AppCall GetUserTask(ContractPlayer p) => Identity("GetUserTask", ServerConstants.ENDPOINT_GET_USER_TASK, p);

    /// <summary>The score panel's coin refresh: the task-state endpoint under its own label.</summary>
    public static AppCall UpdateCoinValue(ContractPlayer p) => Identity("UpdateCoinValue", ServerConstants.ENDPOINT_GET_USER_TASK, p);

    /// <summary>
    /// Needs the server's user id, which is 0 until RegisterAsync has stored the one from the
    /// registration reply.
    /// </summary>
    public static AppCall GetAds(ContractPlayer p) =>
        new("GetAds", ServerConstants.ENDPOINT_GET_ADS,
            [(ServerConstants.FIELD_GOOGLE_USER_ID, p.GoogleUserId), (ServerConstants.FIELD_USER_ID, Decimal(p.UserId))]);

    /// <summary>
    /// Carries no round number, so two claims of the same score by one player are identical
    /// requests.
    /// </summary>
    public static AppCall GetCoins(ContractPlayer p, int score) =>
        new("GetCoins", ServerConstants.ENDPOINT_GET_COINS,
        [
            (ServerConstants.FIELD_EMAIL, p.Email),
            (ServerConstants.FIELD_GOOGLE_USER_ID, p.GoogleUserId),
            (ServerConstants.FIELD_SCORE, Decimal(score)),
        ]);

    public static AppCall GetPlans() => new("GetPlans", ServerConstants.ENDPOINT_GET_PLANS, []);

    /// <summary>
    /// The account goes into the mobile number field for both payment types, whether it is a phone
    /// number or a PayPal address.
    /// </summary>
    public static AppCall WithdrawCoins(ContractPlayer p, int planId, string paymentAccount) =>
        new("WithdrawCoins", ServerConstants.ENDPOINT_WITHDRAW_COINS,
        [
            (ServerConstants.FIELD_EMAIL, p.Email),
            (ServerConstants.FIELD_GOOGLE_USER_ID, p.GoogleUserId),
            (ServerConstants.FIELD_PLAN_ID, Decimal(planId)),
            (ServerConstants.FIELD_MOBILE_NUMBER, paymentAccount),
        ]);

    public static AppCall GetHistory(ContractPlayer p) => Identity("GetHistory", ServerConstants.ENDPOINT_GET_HISTORY, p);

    /// <summary>
    /// Missing offer texts become empty strings, because a field's value may not be null. The
    /// offer's coins are not sent.
    /// </summary>
    public static AppCall SaveUserApp(ContractPlayer p, App offer) =>
        new("SaveUserApp", ServerConstants.ENDPOINT_SAVE_USER_APP,
        [
            (ServerConstants.FIELD_USER_ID, Decimal(p.UserId)),
            (ServerConstants.FIELD_GOOGLE_USER_ID, p.GoogleUserId),
            (ServerConstants.FIELD_PACKAGE, offer.package ?? ""),
            (ServerConstants.FIELD_APP_NAME, offer.aname ?? ""),
            (ServerConstants.FIELD_APP_LINK, offer.url ?? ""),
        ]);

    public static AppCall SendQuery(ContractPlayer p, string query) =>
        new("SendQuery", ServerConstants.ENDPOINT_SEND_QUERY,
        [
            (ServerConstants.FIELD_EMAIL, p.Email),
            (ServerConstants.FIELD_GOOGLE_USER_ID, p.GoogleUserId),
            (ServerConstants.FIELD_QUERY, query),
        ]);

    public static AppCall GetQueryHistory(ContractPlayer p) => Identity("GetQueryHistory", ServerConstants.ENDPOINT_GET_QUERY_HISTORY, p);

    private static AppCall Identity(string label, string endpoint, ContractPlayer p) =>
        new(label, endpoint, [(ServerConstants.FIELD_EMAIL, p.Email), (ServerConstants.FIELD_GOOGLE_USER_ID, p.GoogleUserId)]);

    /// <summary>
    /// The invariant culture keeps the digits and sign the same whatever the machine's regional
    /// settings.
    /// </summary>
    private static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
