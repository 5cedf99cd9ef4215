/*
 * Writes the answer to a granted claim as one JSON object straight into the caller's writer, in a
 * single forward pass. WriteTo emits three arrays in turn, errorResult, result and walletEntity,
 * each holding exactly one object. WriteUser puts the same account into the last two, and
 * WriteText turns whole numbers into JSON strings. Key spellings and the choice between number and
 * text must stay in step with Replies, since nothing here checks them against it.
 */
using System.Globalization;
using System.Text.Json;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Api;

/// <summary>
/// The reply of a granted claim (a <c>CoinResult</c>), written straight to the body: the same JSON,
/// key for key, as <see cref="Replies.Success"/> with <see cref="Replies.TaskState"/> and
/// <see cref="Replies.WalletList"/> gives, without the tree of nodes and the texts made for it.
/// </summary>
internal sealed class ClaimReply(Account account, Wallet wallet, int claimsLeft, bool offersDone, int coins) : WrittenReply
{
    /// <summary>
    /// Names encoded once for all replies, so the writer need not escape them again on each call.
    /// </summary>
    private static readonly JsonEncodedText ErrorResult = JsonEncodedText.Encode("errorResult");
    private static readonly JsonEncodedText ErrorCode = JsonEncodedText.Encode("errorcode");
    private static readonly JsonEncodedText ErrorMessage = JsonEncodedText.Encode("errormsg");
    private static readonly JsonEncodedText Success = JsonEncodedText.Encode("Success");
    private static readonly JsonEncodedText Result = JsonEncodedText.Encode("result");
    private static readonly JsonEncodedText WalletEntity = JsonEncodedText.Encode("walletEntity");
    private static readonly JsonEncodedText UserTableEntity = JsonEncodedText.Encode("userTableEntity");
    /// <summary>
    /// The text "0", not the number: the four counters written with it go out as strings.
    /// </summary>
    private static readonly JsonEncodedText Zero = JsonEncodedText.Encode("0");

    /// <summary>
    /// Calls on the writer are the output order, and every start needs its matching end before the
    /// next section begins.
    /// </summary>
    public override void WriteTo(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteStartArray(ErrorResult);
        writer.WriteStartObject();
        writer.WriteNumber(ErrorCode, ErrorCodes.Ok);
        writer.WriteString(ErrorMessage, Success);
        writer.WriteEndObject();
        writer.WriteEndArray();

        writer.WriteStartArray(Result);
        writer.WriteStartObject();
        WriteUser(writer, account);
        WriteText(writer, "userremaningdataid", account.Id);
        // The int widens to long and leaves quoted, so 3 claims left is sent as "3", while coins
        // below stays a bare number.
        WriteText(writer, "remeningspin", claimsLeft);
        writer.WriteBoolean("taskstatus", offersDone);
        writer.WriteString("dailycheckincoin", Zero);
        writer.WriteString("clickcoin", Zero);
        writer.WriteString("funreward", Zero);
        writer.WriteString("clickCount", Zero);
        // Clock.DayFormat must fit in these ten characters; a longer result would make TryFormat
        // give length 0 and toDay an empty text.
        Span<char> today = stackalloc char[10];
        // The day is taken in UTC and with the invariant culture, so the server's time zone and
        // locale do not change it.
        DateTime.UtcNow.TryFormat(today, out var length, Clock.DayFormat, CultureInfo.InvariantCulture);
        writer.WriteString("toDay", today[..length]);
        writer.WriteNumber("coins", coins);
        writer.WriteString("taskTyep", "download");
        writer.WriteEndObject();
        writer.WriteEndArray();

        writer.WriteStartArray(WalletEntity);
        writer.WriteStartObject();
        WriteUser(writer, account);
        WriteText(writer, "userwalletid", wallet.UserId);
        writer.WriteNumber("walletamount", (int)wallet.Balance);
        WriteText(writer, "alltimeearing", wallet.Earned);
        writer.WriteEndObject();
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>The user record with its id as a text, as <see cref="Replies.User"/> gives it.</summary>
    private static void WriteUser(Utf8JsonWriter writer, Account a)
    {
        writer.WriteStartObject(UserTableEntity);
        WriteText(writer, "userid", a.Id);
        writer.WriteString("username", a.DisplayName);
        writer.WriteString("emailid", a.Email);
        writer.WriteString("mobilenumber", a.Mobile);
        writer.WriteString("imei", a.DeviceId);
        writer.WriteString("imei2", a.DeviceId2);
        // Two keys that are easy to swap: refrralcode carries ReferredBy, refalcode the account's
        // own ReferralCode.
        writer.WriteString("refrralcode", a.ReferredBy);
        writer.WriteString("refalcode", a.ReferralCode);
        writer.WriteString("joindate", a.Joined);
        writer.WriteNumber("roleEntity", a.Role);
        writer.WriteEndObject();
    }

    /// <summary>A number sent as its decimal text.</summary>
    private static void WriteText(Utf8JsonWriter writer, string name, long value)
    {
        // Twenty characters fit every long: the longest, long.MinValue, is a minus sign and 19
        // digits.
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out var length, provider: CultureInfo.InvariantCulture);
        writer.WriteString(name, digits[..length]);
    }
}
