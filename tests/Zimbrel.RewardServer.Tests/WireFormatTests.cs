/*
 * Sends requests that bend the wire format, in which a form's values travel as hex of ASCII under
 * field names taken from FieldOf. Most bodies are built by hand, because CallAsync would encode
 * them properly. A refused call still answers HTTP 200 with its error code in the JSON, while an
 * unknown path is a real 404. Where a request could have changed something, the test then checks
 * the balance or tries to log in.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Zimbrel.RewardServer.Tests;

/// <summary>What the server does with requests that do not follow the wire format.</summary>
public sealed class WireFormatTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly AppClient _app = fixture.App;

    /// <summary>
    /// The plain text has an even length, so it fails on its characters alone. The last two are
    /// valid hex and fail only once decoded: c3a9 gives bytes above 7f, and 6101 gives the letter a
    /// followed by byte 01.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "odd length", "616" },
        { "not hex digits", "zz" },
        { "plain text", "player@example.org" },
        { "byte outside ASCII", "c3a9" },
        { "control byte", "6101" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public async Task A_value_that_is_not_hex_of_ascii_is_refused_in_data(string _, string value)
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);

        // Only the email is broken. The other fields are valid, so the refusal has to come from
        // the email, and the score of 50 would otherwise have earned coins.
        var reply = await _app.PostRawAsync("GetCoins",
            $"{_app.FieldOf("email")}={value}&{_app.FieldOf("googleUserId")}={AppClient.Hex(p.GoogleUserId)}&{_app.FieldOf("score")}={AppClient.Hex("50")}");

        Assert.Equal(2, Reply.Code(reply));
        Assert.Contains(_app.FieldOf("email"), Reply.Message(reply));
        Assert.Equal(0, Reply.Balance(await _app.TaskAsync(p)));
    }

    [Fact]
    public async Task A_missing_field_is_named_in_the_reply()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);

        var reply = await _app.CallAsync("GetCoins", ("email", p.Email), ("googleUserId", p.GoogleUserId));

        Assert.Equal(2, Reply.Code(reply));
        Assert.Contains($"\"{_app.FieldOf("score")}\" is missing", Reply.Message(reply));
    }

    [Fact]
    public async Task A_field_given_twice_is_refused()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);
        var score = $"{_app.FieldOf("score")}={AppClient.Hex("50")}";

        // Both copies of the score are equal and valid, so it is the repetition itself that is
        // refused, not a conflict between values.
        var reply = await _app.PostRawAsync("GetCoins",
            $"{_app.FieldOf("email")}={AppClient.Hex(p.Email)}&{_app.FieldOf("googleUserId")}={AppClient.Hex(p.GoogleUserId)}&{score}&{score}");

        Assert.Equal(2, Reply.Code(reply));
        Assert.Equal(0, Reply.Balance(await _app.TaskAsync(p)));
    }

    /// <summary>
    /// Without chunking the Content-Length header announces the size up front; with it, the server
    /// finds out only while reading. Both ways must end in the same reply.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_body_over_the_limit_gets_a_reply_in_data_and_creates_nothing(bool chunked)
    {
        var p = Player.New();
        // Hex doubles the length, so the 5000 characters of the name take 10,000 in the body and
        // carry it over the limit.
        var fields = $"{_app.FieldOf("email")}={AppClient.Hex(p.Email)}&{_app.FieldOf("googleUserId")}={AppClient.Hex(p.GoogleUserId)}"
            + $"&{_app.FieldOf("displayName")}={AppClient.Hex(new string('x', 5000))}";
        using var content = new StringContent(fields, Encoding.ASCII, "application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, _app.PathOf("Registration")) { Content = content };
        if (chunked)
            request.Headers.TransferEncodingChunked = true;

        using var response = await _app.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(1, Reply.Code(reply));
        Assert.Contains("larger than", Reply.Message(reply));
        // This player was never registered before, so a refused login shows that the oversized
        // request created no account.
        Assert.Equal(1, Reply.Code(await _app.LoginAsync(p)));
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_refused()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);

        var (status, reply) = await _app.SendRawAsync("GetUserTask", "{\"email\":\"x\"}", "application/json");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(2, Reply.Code(reply));
    }

    [Fact]
    public async Task An_unknown_path_is_a_404_with_an_error_record()
    {
        using var content = new StringContent("", Encoding.ASCII, "application/x-www-form-urlencoded");
        using var response = await _app.Http.PostAsync("api/no/such/call", content);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        var reply = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        // Only a non-zero code is required, so the exact number may change without breaking this
        // test.
        Assert.NotEqual(0, Reply.Code(reply));
    }

    [Fact]
    public async Task Fields_of_no_role_are_ignored_and_upper_case_hex_is_read()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);

        // "zz" is not hex, yet it does no harm under a name the server doesn't know. Upper case
        // changes the email's hex letters, such as 6d for m becoming 6D.
        var reply = await _app.PostRawAsync("GetUserTask",
            $"extra=zz&{_app.FieldOf("email")}={AppClient.Hex(p.Email).ToUpperInvariant()}&{_app.FieldOf("googleUserId")}={AppClient.Hex(p.GoogleUserId)}");

        Assert.Equal(0, Reply.Code(reply));
    }

    [Fact]
    public async Task Each_request_logs_one_line_without_addresses_accounts_or_tokens()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);
        // The player has no coins, so this is refused with code 4, the code looked for in the log
        // below. The account must stay out of the log even then.
        await _app.WithdrawAsync(p, "4", "payer.secret@example.net");
        using (var request = new HttpRequestMessage(HttpMethod.Get, "operator/withdrawals"))
        {
            request.Headers.Authorization = new("Bearer", ServerFixture.Token);
            using var _ = await _app.Http.SendAsync(request);
        }

        // The log belongs to the shared fixture and can hold lines from other tests of this class,
        // so the search for private values covers those too.
        var lines = fixture.Log.Lines;
        Assert.Contains(lines, l => l.Contains("Registration errorcode=0") && l.Contains(" ms"));
        Assert.Contains(lines, l => l.Contains("WithdrawCoins errorcode=4"));
        Assert.Contains(lines, l => l.Contains("GET /operator/withdrawals status=200"));
        Assert.DoesNotContain(lines, l => l.Contains(p.Email, StringComparison.OrdinalIgnoreCase)
            || l.Contains("payer.secret") || l.Contains(ServerFixture.Token) || l.Contains(p.GoogleUserId));
    }
}
