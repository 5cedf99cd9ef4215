/*
 * Pins how ApiService.ConvertToObject turns a reply body into a record, and what it logs when no
 * record comes out. A row of Cases carries a body, a lambda that reads some fields as one string,
 * and the string expected; the theory runs the lambda, which goes through Read to the decoder.
 * Read turns a null record into the NoRecord marker, so failed decodes and ordinary readings share
 * one comparison. Two further tests capture the debug log, because the decoder reports a failure
 * by a null result and a log line, not by an exception.
 */
using Zimbrel.Engine.Logging;
using Zimbrel.Server;

namespace Zimbrel.Tests.Server;

/// <summary>
/// The rows together fix the key rules: letter case is ignored, so "ErrorResult" fills errorResult,
/// but an underscore counts, so "queryId" leaves query_id null. Unknown keys are skipped, and lists
/// that the reply leaves out stay null. An integer may come as the text "150", but null or "zero"
/// in its place costs the whole record.
/// </summary>
public class ResponseDecodingTests
{
    /// <summary>
    /// Stands for a null record, which lets a row tell a refused decode from a field that is null.
    /// Rows that expect it read the constant "decoded", so a decode that succeeds against the rule
    /// fails the comparison.
    /// </summary>
    private const string NoRecord = "<no record>";

    /// <summary>Case name, reply body, what the test reads from the decoded record, the expected reading.</summary>
    public static TheoryData<string, string, Func<string, string?>, string?> Cases => new()
    {
        {
            "keys as the tables spell them",
            """{"errorResult":[{"errorcode":0,"errormsg":"ok"}],"walletEntity":[{"walletamount":40}]}""",
            json => Read<LoginResponce>(json, r => $"{r.errorResult![0].errorcode}/{r.errorResult[0].errormsg}/{r.walletEntity![0].walletamount}"),
            "0/ok/40"
        },
        {
            "capitalised keys",
            """{"ErrorResult":[{"Errorcode":0,"Errormsg":"ok"}],"WalletEntity":[{"Walletamount":40}]}""",
            json => Read<LoginResponce>(json, r => $"{r.errorResult![0].errorcode}/{r.errorResult[0].errormsg}/{r.walletEntity![0].walletamount}"),
            "0/ok/40"
        },
        {
            "only errorResult leaves the other lists missing",
            """{"errorResult":[{"errorcode":0}]}""",
            json => Read<GetAddsResponce>(json, r => $"{r.result is null}{r.apps is null}{r.userapps is null}{r.rewardapp is null}"),
            "TrueTrueTrueTrue"
        },
        {
            "an integer sent as a decimal string",
            """{"errorResult":[{"errorcode":"0"}],"walletEntity":[{"walletamount":"150"}]}""",
            json => Read<WithdrawResponce>(json, r => r.walletEntity![0].walletamount.ToString()),
            "150"
        },
        {
            "null into an integer fails the whole decode",
            """{"errorResult":[{"errorcode":0}],"walletEntity":[{"walletamount":null}]}""",
            json => Read<WithdrawResponce>(json, r => "decoded"),
            NoRecord
        },
        {
            "null into a flag fails the whole decode",
            """{"errorResult":[{"errorcode":0}],"result":[{"taskstatus":null}]}""",
            json => Read<GetUserTaskResponce>(json, r => "decoded"),
            NoRecord
        },
        {
            "text that is no integer fails the whole decode",
            """{"errorResult":[{"errorcode":"zero"}]}""",
            json => Read<SendQueryResponce>(json, r => "decoded"),
            NoRecord
        },
        {
            "a number into a text field",
            """{"errorResult":[{"errorcode":0}],"result":[{"planid":5,"plancoin":1000,"rupess":10.5,"paymenttype":"paytm"}]}""",
            json => Read<GetPlansResponce>(json, r => $"{r.result![0].planid}|{r.result[0].plancoin}|{r.result[0].rupess}|{r.result[0].paymenttype}"),
            "5|1000|10.5|paytm"
        },
        {
            "a flag from 1",
            """{"errorResult":[{"errorcode":0}],"result":[{"taskstatus":1,"taskTyep":"click"}]}""",
            json => Read<GetUserTaskResponce>(json, r => $"{r.result![0].taskstatus}/{r.result[0].taskTyep}"),
            "True/click"
        },
        {
            "query_id fills query_id",
            """{"errorResult":[{"errorcode":0}],"result":[{"query_id":"q-7","msg":"thanks"}]}""",
            json => Read<SendQueryResponce>(json, r => $"{r.result![0].query_id}/{r.result[0].msg}"),
            "q-7/thanks"
        },
        {
            "queryId does not fill query_id",
            """{"errorResult":[{"errorcode":0}],"result":[{"queryId":"q-7"}]}""",
            json => Read<SendQueryResponce>(json, r => r.result![0].query_id ?? "missing"),
            "missing"
        },
        {
            "queryId fills the history's queryId",
            """{"errorResult":[{"errorcode":0}],"result":[{"queryId":"q-7","status":"open"}]}""",
            json => Read<QueryHistoryResponce>(json, r => $"{r.result![0].queryId}/{r.result[0].status}"),
            "q-7/open"
        },
        {
            "coins as a number",
            """{"errorResult":[{"errorcode":0}],"result":[{"coins":25}]}""",
            json => Read<CoinResult>(json, r => r.result![0].coins?.ToString()),
            "25"
        },
        {
            "coins as a string",
            """{"errorResult":[{"errorcode":0}],"result":[{"coins":"25"}]}""",
            json => Read<CoinResult>(json, r => r.result![0].coins?.ToString()),
            "25"
        },
        {
            "a date-like text is kept as sent",
            """{"errorResult":[{"errorcode":0}],"result":[{"withdrawDate":"2024-05-01T10:00:00Z"}]}""",
            json => Read<GetHistoryResponce>(json, r => r.result![0].withdrawDate),
            "2024-05-01T10:00:00Z"
        },
        {
            "integer and text user ids in nested records",
            """{"errorResult":[{"errorcode":0}],"result":[{"userid":"12","refrralcode":"R1"}],"walletEntity":[{"userTableEntity":{"userid":12}}]}""",
            json => Read<LoginResponce>(json, r => $"{r.result![0].userid + 1}/{r.result[0].refrralcode}/{r.walletEntity![0].userTableEntity!.userid}"),
            "13/R1/12"
        },
        {
            "nested plan and unknown keys",
            """{"errorResult":[{"errorcode":0}],"result":[{"withdrawid":"9","planTableEntity":{"paymenttype":"paypal"},"extra":[1,2]}],"more":{}}""",
            json => Read<WithdrawResponce>(json, r => $"{r.result![0].withdrawid}/{r.result[0].planTableEntity!.paymenttype}"),
            "9/paypal"
        },
        {
            "lists keep reply order",
            """{"errorResult":[{"errorcode":0}],"rewardapp":[{"id":3,"min":0,"max":9,"coin":1},{"id":1,"min":10,"max":19,"coin":2}]}""",
            json => Read<GetAddsResponce>(json, r => string.Join(",", r.rewardapp!.Select(b => b.id))),
            "3,1"
        },
        {
            "a click counter comes wallet first",
            """{"errorResult":[{"errorcode":0}],"walletEntity":[{"walletamount":3}],"result":[{"userwalleuserremaningdataidtid":"u","clickCount":"4"}]}""",
            json => Read<ClickCountResponce>(json, r => $"{r.walletEntity![0].walletamount}/{r.result![0].userwalleuserremaningdataidtid}/{r.result[0].clickCount}"),
            "3/u/4"
        },
        {
            "an array where the record belongs",
            "[]",
            json => Read<LoginResponce>(json, r => "decoded"),
            NoRecord
        },
        {
            "trailing text after the object",
            """{"errorResult":[]} {""",
            json => Read<LoginResponce>(json, r => "decoded"),
            NoRecord
        },
    };

    /// <summary>
    /// The readings are chosen to make conversions visible. With "userid":"12" the nested-records
    /// row reads userid + 1 and expects 13; a text field would have given 121. The list row expects
    /// "3,1", the order of the reply, where sorting by id would give "1,3".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_reply_decodes_by_the_records_key_rules(string name, string json, Func<string, string?> read, string? expected)
    {
        Assert.False(string.IsNullOrEmpty(name));
        // Runs the decode: the lambda calls Read with the record type of its row, so the theory
        // needs no type argument.
        Assert.Equal(expected, read(json));
    }

    /// <summary>
    /// A cut-off object and a null body end alike, in a null result and one log line; an empty body
    /// does not, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData(null)]
    public void A_failed_decode_or_a_missing_body_logs_the_failure_once(string? json)
    {
        // Capture has to start before the decode, or the line under test would be missed.
        using var log = DebugLog.Capture();

        Assert.Null(ApiService.ConvertToObject<LoginResponce>(json));
        // Single fails on no line as well as on two, so a silent failure and a double report are
        // both caught.
        var line = Assert.Single(log.Texts);
        Assert.False(string.IsNullOrWhiteSpace(line));
    }

    /// <summary>
    /// An empty body counts as a reply without a record, not as a broken one: the result is null as
    /// for "{", but the log stays empty. From the result alone a caller can't tell the two apart.
    /// </summary>
    [Fact]
    public void An_empty_body_gives_no_record_and_logs_nothing()
    {
        using var log = DebugLog.Capture();

        Assert.Null(ApiService.ConvertToObject<LoginResponce>(""));
        Assert.Empty(log.Texts);
    }

    /// <summary>
    /// The class constraint lets null mean that there is no record. The lambda therefore runs on a
    /// real record, and a row may use the null-forgiving operator on lists that its own body
    /// contains.
    /// </summary>
    private static string? Read<T>(string json, Func<T, string?> read)
        where T : class
    {
        var record = ApiService.ConvertToObject<T>(json);
        return record is null ? NoRecord : read(record);
    }
}
