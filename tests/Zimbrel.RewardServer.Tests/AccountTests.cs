/*
 * Runs account calls against a live reward server and checks the JSON the app would read. The
 * tests share one server through the class fixture, so each makes its own Player and judges only
 * that player's replies, apart from the ledger check, which covers the balances of all the
 * fixture's accounts. AppClient's call helpers insist on HTTP 200, so a refusal seen through them
 * is a normal reply with a non-zero code; only the malformed logins go through SendRawAsync, which
 * hands back any status. The restart test leaves the shared server alone and starts two hosts of
 * its own, one after the other.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zimbrel.RewardServer.Tests;

/// <summary>Login, registration with referral codes, and the task-state call.</summary>
public sealed class AccountTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly AppClient _app = fixture.App;

    [Fact]
    public async Task An_identity_without_an_account_gets_code_1_then_registers_and_logs_in()
    {
        var p = Player.New("Asha");
        // Must come before the registration: it shows that the code 0 further down is due to the
        // account made in between.
        Assert.Equal(1, Reply.Code(await _app.LoginAsync(p)));

        var registered = await _app.RegisteredAsync(p);
        var login = await _app.LoginAsync(p);

        Assert.Equal(0, Reply.Code(login));
        var user = login["result"]![0]!;
        Assert.Equal(JsonValueKind.Number, user["userid"]!.GetValueKind());
        Assert.Equal(registered["userid"]!.GetValue<long>(), user["userid"]!.GetValue<long>());
        Assert.Equal("Asha", user["username"]!.GetValue<string>());
        Assert.Equal(p.Email, user["emailid"]!.GetValue<string>());
        Assert.Equal("9876543210", user["mobilenumber"]!.GetValue<string>());
        // The "0" is what RegisterAsync sends when no referral is given. This field holds the code
        // the player signed up with, while refalcode is the player's own code to hand out.
        Assert.Equal("0", user["refrralcode"]!.GetValue<string>());
        Assert.Matches("^[A-Z2-9]{8}$", user["refalcode"]!.GetValue<string>());
        var wallet = login["walletEntity"]![0]!;
        Assert.Equal(0, wallet["walletamount"]!.GetValue<int>());
        // The user id is a JSON string inside the wallet but a number in the user record above, so
        // the two kinds are pinned separately.
        Assert.Equal(JsonValueKind.String, wallet["userTableEntity"]!["userid"]!.GetValueKind());
    }

    [Fact]
    public async Task Login_needs_both_the_e_mail_address_and_the_google_user_id()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);

        // One half of the identity is changed at a time, so each refusal has a single cause. The
        // last call changes only the letter case of the address and must still log in.
        Assert.Equal(1, Reply.Code(await _app.LoginAsync(p with { GoogleUserId = "someone-else" })));
        Assert.Equal(1, Reply.Code(await _app.LoginAsync(p with { Email = "other@example.org" })));
        Assert.Equal(0, Reply.Code(await _app.LoginAsync(p with { Email = p.Email.ToUpperInvariant() })));
    }

    /// <summary>
    /// Each row is a label, a content type and a body. The rows are static and built without a
    /// player, so {email} and {google} stand in the body until the test fills them.
    /// </summary>
    public static TheoryData<string, string, string> MalformedLogins => new()
    {
        { "a field missing", "application/x-www-form-urlencoded", "email={email}" },
        { "a value not hex", "application/x-www-form-urlencoded", "email=not-hex&googleuserid={google}" },
        { "not a form", "application/json", "{\"email\":\"x\"}" },
        { "a body over the limit", "application/x-www-form-urlencoded", "email={email}&googleuserid={google}&pad=" + new string('0', 9000) },
    };

    [Theory]
    [MemberData(nameof(MalformedLogins))]
    public async Task A_malformed_login_is_an_http_error_never_a_code_the_app_reads_as_a_login(string why, string type, string body)
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);
        // The values belong to a registered player, so the padded body would be a good login but
        // for its size, and the refusal can't come from an unknown account.
        body = body.Replace("{email}", AppClient.Hex(p.Email)).Replace("{google}", AppClient.Hex(p.GoogleUserId));

        var (status, reply) = await _app.SendRawAsync("Login", body, type);

        Assert.True(status == System.Net.HttpStatusCode.BadRequest, why);
        // Code 2 keeps a malformed request apart from 0 (logged in) and 1 (no such account).
        Assert.Equal(2, Reply.Code(reply));
        Assert.False(string.IsNullOrWhiteSpace(Reply.Message(reply)), why);
    }

    public static TheoryData<string, string> BadMobileNumbers => new()
    {
        { "nine digits", "987654321" },
        { "eleven digits", "98765432101" },
        { "letters", "98765abcde" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(BadMobileNumbers))]
    public async Task A_mobile_number_that_is_not_ten_digits_is_refused_with_a_message(string _, string mobile)
    {
        var p = Player.New();

        var reply = await _app.RegisterAsync(p, mobile: mobile);

        Assert.Equal(1, Reply.Code(reply));
        Assert.Contains("10 digit", Reply.Message(reply));
        // A login that still gets code 1 shows that the refused registration left no account
        // behind.
        Assert.Equal(1, Reply.Code(await _app.LoginAsync(p)));
    }

    [Fact]
    public async Task An_identity_registers_once()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);

        var again = await _app.RegisterAsync(p);
        // The default device id is built from the Google user id, so it changes here too. The
        // e-mail address is then what ties this attempt to the first account.
        var sameEmail = await _app.RegisterAsync(p with { GoogleUserId = "g-other-" + p.GoogleUserId });

        Assert.Equal(1, Reply.Code(again));
        Assert.Contains("already registered", Reply.Message(again));
        Assert.Equal(1, Reply.Code(sameEmail));
    }

    /// <summary>
    /// The referrer registers first because the friend needs the code from that reply. The balance
    /// is read before any claim to show that signing up alone pays the referrer nothing.
    /// </summary>
    [Fact]
    public async Task A_referral_pays_its_referrer_once_when_the_referred_account_makes_its_first_claim()
    {
        var referrer = Player.New("Ref");
        var code = (await _app.RegisteredAsync(referrer))["refalcode"]!.GetValue<string>();
        var friend = Player.New("Friend");

        // Sent in lower case, yet the user record must show the code as it was issued, so the
        // lookup ignores case.
        var user = await _app.RegisteredAsync(friend, referral: code.ToLowerInvariant());
        var beforeClaim = Reply.Balance(await _app.TaskAsync(referrer));
        await _app.ClaimAsync(friend, "100");
        // The score differs from the first on purpose: the same score sent again at once without a
        // key is answered as a repeat and pays nothing.
        await _app.ClaimAsync(friend, "99");

        Assert.Equal(code, user["refrralcode"]!.GetValue<string>());
        Assert.NotEqual(code, user["refalcode"]!.GetValue<string>());
        Assert.Equal(0, beforeClaim);
        // Still 50 after two claims by the friend, so the second claim brought no further bonus.
        // The friend's 24 is two claims at 12 coins.
        Assert.Equal(50, Reply.Balance(await _app.TaskAsync(referrer)));
        Assert.Equal(24, Reply.Balance(await _app.TaskAsync(friend)));
        Assert.All(fixture.Balances(), b => Assert.Equal(b.LedgerSum, b.Balance));
    }

    [Fact]
    public async Task An_unknown_referral_code_is_refused_and_no_account_is_made()
    {
        var p = Player.New();

        // The code has the form of an issued one, eight characters from A-Z and 2-9, so it is
        // refused for being unknown and not for its shape.
        var reply = await _app.RegisterAsync(p, referral: "NOSUCH99");

        Assert.Equal(1, Reply.Code(reply));
        Assert.Contains("referral code", Reply.Message(reply));
        Assert.Equal(1, Reply.Code(await _app.LoginAsync(p)));
    }

    [Fact]
    public async Task The_task_state_carries_decimal_counters_and_the_wallet()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);
        await _app.ClaimAsync(p, "100");

        var reply = await _app.TaskAsync(p);

        Assert.Equal(0, Reply.Code(reply));
        var state = reply["result"]![0]!;
        // GetValue<string> throws on a JSON number, so this loop demands text that parses as an
        // integer, not merely a numeric value.
        foreach (var key in new[] { "remeningspin", "dailycheckincoin", "funreward" })
            Assert.True(int.TryParse(state[key]!.GetValue<string>(), out _), key);
        Assert.Equal(JsonValueKind.False, state["taskstatus"]!.GetValueKind());
        Assert.NotNull(state["taskTyep"]);
        Assert.Equal(12, Reply.Balance(reply));
        // Lifetime earnings equal the balance of 12 because the single claim of 100 is all this
        // player has earned and nothing was withdrawn.
        Assert.Equal("12", reply["walletEntity"]![0]!["alltimeearing"]!.GetValue<string>());
    }

    [Fact]
    public async Task Calls_for_an_unknown_account_are_refused()
    {
        var stranger = Player.New();

        Assert.Equal(3, Reply.Code(await _app.TaskAsync(stranger)));
        Assert.Equal(3, Reply.Code(await _app.ClaimAsync(stranger, "50")));
        Assert.Equal(3, Reply.Code(await _app.HistoryAsync(stranger)));
        // GetAds identifies the caller by Google user id and numeric user id instead of the e-mail
        // address, so it checks the account by a different pair of fields.
        Assert.Equal(3, Reply.Code(await _app.CallAsync("GetAds", ("googleUserId", stranger.GoogleUserId), ("userId", "1"))));
    }

    [Fact]
    public async Task Accounts_and_balances_survive_a_restart_on_the_same_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zimbrel-server-tests", Guid.NewGuid().ToString("N"));
        var p = Player.New();
        try
        {
            // The braces end the first host's life before the second starts, so the data must be
            // read back from the store and not from a host still running.
            await using (var first = await RewardServerHost.StartAsync(ServerFixture.OnTestStore(new RewardServerOptions { DataFolder = folder })))
            {
                using var client = new AppClient(first.BaseAddress);
                await client.RegisteredAsync(p);
                await client.ClaimAsync(p, "60");
            }
            // Declared inside the try, so this host and its client are disposed before the finally
            // block deletes the folder they use.
            await using var second = await RewardServerHost.StartAsync(ServerFixture.OnTestStore(new RewardServerOptions { DataFolder = folder }));
            using var again = new AppClient(second.BaseAddress);

            var login = await again.LoginAsync(p);

            Assert.Equal(0, Reply.Code(login));
            // The claim of 60 paid 8 coins on the first host, and the login on the second only
            // reads them.
            Assert.Equal(8, Reply.Balance(login));
        }
        finally
        {
            // A PostgreSQL store leaves the folder unmade.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
