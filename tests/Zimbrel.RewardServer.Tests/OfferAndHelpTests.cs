/*
 * Drives the player-facing calls for adverts, install rewards and help queries over HTTP and
 * checks the reply codes, the records and the resulting balance. The tests share one server
 * through the class fixture, so each registers a player of its own and looks only at that player's
 * data. Changes are confirmed by a second call, TaskAsync for the balance or GetQueryHistory for
 * queries, and not just by the reply to the call that made them.
 */
namespace Zimbrel.RewardServer.Tests;

/// <summary>Advert configuration, install rewards and help queries.</summary>
public sealed class OfferAndHelpTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly AppClient _app = fixture.App;

    [Fact]
    public async Task The_advert_configuration_lists_units_offers_rewarded_apps_and_bands()
    {
        var p = Player.New();
        var id = (await _app.RegisteredAsync(p))["userid"]!.GetValue<long>();
        // The install gives the player one rewarded app, which must come back under userapps while
        // apps still lists all three offers.
        await _app.InstallAsync(p, id, "org.zimbrel.wordhunt");

        var reply = await _app.CallAsync("GetAds", ("googleUserId", p.GoogleUserId), ("userId", id.ToString()));

        Assert.Equal(0, Reply.Code(reply));
        var units = reply["result"]![0]!;
        Assert.Equal("zimbrel-house-banner", units["bannerid"]!.GetValue<string>());
        Assert.Equal("zimbrel-house-interstitial", units["interstilid"]!.GetValue<string>());
        // The comparison is by sequence, so the order of the offers counts as well as their names.
        Assert.Equal(["org.zimbrel.sudoku", "org.zimbrel.wordhunt", "org.zimbrel.bricks"],
            reply["apps"]!.AsArray().Select(a => a!["package"]!.GetValue<string>()));
        var rewarded = Assert.Single(reply["userapps"]!.AsArray())!;
        Assert.Equal("org.zimbrel.wordhunt", rewarded["package"]!.GetValue<string>());
        var mins = reply["rewardapp"]!.AsArray().Select(b => b!["min"]!.GetValue<int>()).ToList();
        // Compares the list with a sorted copy of itself: the bands must come in ascending order
        // of min, whatever their values are.
        Assert.Equal(mins.Order(), mins);
    }

    [Fact]
    public async Task The_advert_configuration_needs_the_matching_google_user_id()
    {
        var p = Player.New();
        var id = (await _app.RegisteredAsync(p))["userid"]!.GetValue<long>();

        // The user id is a real one and only the Google id differs, so code 3 comes from the
        // mismatch and not from an unknown account.
        var reply = await _app.CallAsync("GetAds", ("googleUserId", "someone-else"), ("userId", id.ToString()));

        Assert.Equal(3, Reply.Code(reply));
    }

    [Fact]
    public async Task An_install_is_credited_once_with_the_servers_own_record()
    {
        var p = Player.New();
        var id = (await _app.RegisteredAsync(p))["userid"]!.GetValue<long>();

        var first = await _app.InstallAsync(p, id, "org.zimbrel.bricks");
        // The same package for the same player again: the reply must be code 6 and the balance
        // must stay at 200, not reach 400.
        var again = await _app.InstallAsync(p, id, "org.zimbrel.bricks");

        Assert.Equal(0, Reply.Code(first));
        var app = first["result"]![0]!;
        // The client sends only the package, so the name and the 200 coins must come from the
        // server's own offer.
        Assert.Equal("Brick Breaker", app["aname"]!.GetValue<string>());
        Assert.Equal("200", app["coin"]!.GetValue<string>());
        Assert.Equal(200, Reply.Balance(first));
        Assert.Equal(6, Reply.Code(again));
        Assert.Equal(200, Reply.Balance(await _app.TaskAsync(p)));
    }

    /// <summary>
    /// The first row has the right account but an unknown package (7); the second has a package on
    /// offer but a wrong Google id (3).
    /// </summary>
    [Theory]
    [InlineData("org.unknown.app", false, 7)]
    [InlineData("org.zimbrel.sudoku", true, 3)]
    public async Task An_install_of_an_app_not_on_offer_or_for_another_account_credits_nothing(string package, bool wrongGoogleId, int code)
    {
        var p = Player.New();
        var id = (await _app.RegisteredAsync(p))["userid"]!.GetValue<long>();

        // The copy changes only the Google id; p itself stays intact for the balance check below.
        var reply = await _app.InstallAsync(wrongGoogleId ? p with { GoogleUserId = "intruder" } : p, id, package);

        Assert.Equal(code, Reply.Code(reply));
        Assert.Equal(0, Reply.Balance(await _app.TaskAsync(p)));
    }

    [Fact]
    public async Task A_query_is_stored_pending_and_the_history_lists_newest_first()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);

        // The blanks and the line break around the text must be gone in the history, which expects
        // plain "first question".
        var sent = await _app.CallAsync("SendQuery", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("query", "  first question\n"));
        await _app.CallAsync("SendQuery", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("query", "second question"));
        var history = await _app.CallAsync("GetQueryHistory", ("email", p.Email), ("googleUserId", p.GoogleUserId));

        Assert.Equal(0, Reply.Code(sent));
        var record = sent["result"]![0]!;
        Assert.NotNull(record["query_id"]);
        Assert.Equal("Pending", record["status"]!.GetValue<string>());
        var rows = history["result"]!.AsArray();
        // The two queries are sent one right after the other, so the order must hold even when
        // their times are equal to the second.
        Assert.Equal(["second question", "first question"], rows.Select(r => r!["msg"]!.GetValue<string>()));
        Assert.All(rows, r => Assert.Equal("Pending", r!["status"]!.GetValue<string>()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \n\t ")]
    public async Task A_blank_query_is_refused(string text)
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);

        var reply = await _app.CallAsync("SendQuery", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("query", text));

        Assert.Equal(2, Reply.Code(reply));
        // The history must stay empty too, so a refused query leaves no row behind.
        Assert.Empty((await _app.CallAsync("GetQueryHistory", ("email", p.Email), ("googleUserId", p.GoogleUserId)))["result"]!.AsArray());
    }
}
