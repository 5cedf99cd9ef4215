/*
 * Drives a running server through AppClient and checks how it limits accounts, referral pay, help
 * queries and history rows. The tests on the fixture's server share its stored accounts, so they
 * make their own players and draw mobile numbers from NewMobile, as a repeated number would be
 * refused. The address limit counts registrations, so that test starts a server of its own. Other
 * expected sizes come from the constants in GuardedServerFixture, which also feed the server's
 * settings.
 */
using System.Globalization;

namespace Zimbrel.RewardServer.Tests;

/// <summary>Guards against farming accounts and flooding: registrations, referrals, help queries, history size.</summary>
public sealed class GuardTests(GuardedServerFixture fixture) : IClassFixture<GuardedServerFixture>
{
    private readonly AppClient _app = fixture.App;

    [Theory]
    [InlineData("device", "This device already has an account")]
    [InlineData("mobile", "This mobile number is already registered")]
    public async Task A_second_account_for_one_device_or_mobile_number_is_refused_with_a_message(string shared, string message)
    {
        var first = Player.New();
        var mobile = GuardedServerFixture.NewMobile();
        var device = "device-" + first.GoogleUserId;
        Assert.Equal(0, Reply.Code(await _app.RegisterAsync(first, mobile, device: device)));
        var second = Player.New();

        // The device case pairs the used device with a fresh mobile number, and the mobile case
        // repeats the number without naming a device, so the message tells which limit refused the
        // call.
        var reply = shared == "device"
            ? await _app.RegisterAsync(second, GuardedServerFixture.NewMobile(), device: device)
            : await _app.RegisterAsync(second, mobile);

        Assert.Equal(1, Reply.Code(reply));
        Assert.Contains(message, Reply.Message(reply));
        // Login answers 1 when there is no account, so the refused registration left none behind.
        Assert.Equal(1, Reply.Code(await _app.LoginAsync(second)));
    }

    [Fact]
    public async Task A_referrer_is_paid_for_at_most_the_daily_cap_of_referred_accounts_and_only_after_their_claims()
    {
        var referrer = Player.New("Ref");
        var code = (await _app.RegisterAsync(referrer, GuardedServerFixture.NewMobile()))["result"]![0]!["refalcode"]!.GetValue<string>();
        var friends = new List<Player>();
        // With a cap of 2 this makes 4 friends: three claim below, one more than the cap, and the
        // first is held back to claim last.
        for (var i = 0; i < GuardedServerFixture.ReferralsPerDay + 2; i++)
        {
            var friend = Player.New("Friend");
            Assert.Equal(0, Reply.Code(await _app.RegisterAsync(friend, GuardedServerFixture.NewMobile(), code)));
            friends.Add(friend);
        }
        // Read before the claims, since registering with the code alone must leave the referrer at
        // 0.
        var unclaimed = Reply.Balance(await _app.TaskAsync(referrer));

        foreach (var friend in friends.Skip(1))
            await _app.ClaimAsync(friend, "5");

        Assert.Equal(0, unclaimed);
        // Three friends have claimed but only two are paid for, at 50 each, so the balance is 100.
        Assert.Equal(GuardedServerFixture.ReferralsPerDay * 50, Reply.Balance(await _app.TaskAsync(referrer)));
        // The one who has not played yet is over the cap by now: their first claim pays nobody.
        await _app.ClaimAsync(friends[0], "5");
        Assert.Equal(GuardedServerFixture.ReferralsPerDay * 50, Reply.Balance(await _app.TaskAsync(referrer)));
        // A payment that changed a balance without its ledger entry, or the reverse, fails here.
        Assert.All(fixture.Balances(), b => Assert.Equal(b.LedgerSum, b.Balance));
    }

    [Fact]
    public async Task Registrations_from_one_address_are_limited_per_window()
    {
        var folder = Directory.CreateTempSubdirectory("zimbrel-address-limit-").FullName;
        var options = ServerFixture.OnTestStore(new RewardServerOptions { DataFolder = folder });
        options.Settings["RewardServer:RegistrationsPerAddress"] = "3";
        // This block disposes the server before its data folder is deleted below.
        await using (var server = await RewardServerHost.StartAsync(options))
        {
            using var app = new AppClient(server.BaseAddress);
            var codes = new List<int>();
            for (var i = 0; i < 3; i++)
                codes.Add(Reply.Code(await app.RegisterAsync(Player.New())));
            var late = Player.New();

            var refused = await app.RegisterAsync(late);

            Assert.All(codes, c => Assert.Equal(0, c));
            Assert.Equal(1, Reply.Code(refused));
            Assert.Contains("Too many accounts", Reply.Message(refused));
            Assert.Equal(1, Reply.Code(await app.LoginAsync(late)));
        }
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Help_queries_are_limited_in_length_and_rate_and_the_history_holds_the_newest()
    {
        var p = Player.New();
        await _app.RegisterAsync(p, GuardedServerFixture.NewMobile());

        // At 51 characters this is one over the limit. The six queries after it still succeed, so
        // a query refused for length takes nothing from the hourly allowance.
        var tooLong = await Send(new string('q', GuardedServerFixture.QueryMaxLength + 1));
        var sent = new List<int>();
        for (var i = 0; i < GuardedServerFixture.QueriesPerHour; i++)
            sent.Add(Reply.Code(await Send($"question {i}")));
        var overRate = await Send("one more");
        var history = (await _app.CallAsync("GetQueryHistory", ("email", p.Email), ("googleUserId", p.GoogleUserId)))["result"]!.AsArray();

        Assert.Equal(2, Reply.Code(tooLong));
        Assert.Contains($"at most {GuardedServerFixture.QueryMaxLength}", Reply.Message(tooLong));
        Assert.All(sent, c => Assert.Equal(0, c));
        Assert.Equal(8, Reply.Code(overRate));
        Assert.False(string.IsNullOrWhiteSpace(Reply.Message(overRate)));
        // Six accepted questions are numbered 0 to 5 and five rows are kept, so the list runs from
        // question 5 down to question 1 and question 0 has dropped out.
        Assert.Equal(
            Enumerable.Range(0, GuardedServerFixture.HistoryRows).Select(i => $"question {GuardedServerFixture.QueriesPerHour - 1 - i}"),
            history.Select(q => q!["msg"]!.GetValue<string>()));

        Task<System.Text.Json.Nodes.JsonNode> Send(string text) =>
            _app.CallAsync("SendQuery", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("query", text));
    }

    [Fact]
    public async Task The_withdrawal_history_holds_the_newest_rows_up_to_the_bound()
    {
        var p = Player.New();
        var user = (await _app.RegisterAsync(p, GuardedServerFixture.NewMobile()))["result"]![0]!;
        await fixture.FundAsync(p, user["userid"]!.GetValue<long>(), 7000);
        var ids = new List<long>();
        // The id arrives as a JSON string; parsing it makes the ordering below numeric, where text
        // would put 10 before 9.
        for (var i = 0; i < 7; i++)
            ids.Add(long.Parse((await _app.WithdrawAsync(p, "1", "9123456789"))["result"]![0]!["withdrawid"]!.GetValue<string>(), CultureInfo.InvariantCulture));

        var rows = (await _app.HistoryAsync(p))["result"]!.AsArray();

        // Of the seven ids the five highest must come back, highest first. This relies on ids
        // rising with each withdrawal.
        Assert.Equal(ids.OrderDescending().Take(GuardedServerFixture.HistoryRows),
            rows.Select(r => long.Parse(r!["withdrawid"]!.GetValue<string>(), CultureInfo.InvariantCulture)));
    }
}
