/*
 * Sends requests of the same accounts to three server instances at the same moment and checks that
 * replies, balances and database rows come out as if one server had handled them in turn. The
 * fixture starts the instances once for the class and adds a cheap plan; the tests reach them
 * through the shared group, whose indexer is handed numbers beyond the instance count to spread
 * calls in turn. As the database is shared, the tests create their own players and topics, and
 * those that edit the bands put the seeded ones back in a finally block. A typical test prepares
 * accounts, fires its calls with Task.WhenAll, and only then counts outcomes and compares balances
 * with the ledger.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Zimbrel.PostgresHarness;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// Three instances on one database, with the registration guards on as deployed. The seeded offers
/// pay 450 coins in all; a plan of 100 coins is added so that they pay for a few withdrawals.
/// </summary>
public sealed class ThreeInstancesFixture : IAsyncLifetime
{
    /// <summary>
    /// Text because WithdrawAsync takes the plan as text; InitializeAsync parses it for the
    /// catalogue, so it must stay a whole number.
    /// </summary>
    public const string CheapPlan = "90";
    /// <summary>
    /// The parallel withdrawal test has figures worked out from this price written into it: 450
    /// coins cover four withdrawals and leave 50. Changing the price means changing those too.
    /// </summary>
    public const int CheapPlanCoins = 100;
    /// <summary>
    /// Funded reports the offer at position i to instance i, so three offers give each instance one
    /// credit to make.
    /// </summary>
    public static readonly string[] SeededOffers = ["org.zimbrel.sudoku", "org.zimbrel.wordhunt", "org.zimbrel.bricks"];
    /// <summary>
    /// Must equal what the offers above pay together, since Funded asserts it; the install test
    /// expects 200 of it from the bricks offer alone.
    /// </summary>
    public const int SeededOfferCoins = 450;
    /// <summary>
    /// Kept below the eight friends of the referral test, so that some referrals go over the cap.
    /// </summary>
    public const int ReferralsPerDay = 2;
    /// <summary>
    /// Kept below the ten queries the help test sends, so that some are refused.
    /// </summary>
    public const int QueriesPerHour = 3;

    /// <summary>
    /// Stays null when InitializeAsync finds no PostgreSQL, although its type says otherwise;
    /// DisposeAsync therefore checks it.
    /// </summary>
    public ServerGroup Group { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Without PostgreSQL every test is skipped; the fixture must not fail the class for it.
        if (!TempPostgres.Available(out _))
            return;
        // One account per mobile means that each registration needs a number of its own, hence the
        // NewMobile() calls throughout the tests. The two interpolated limits come from the
        // constants, so the assertions and the servers can't drift apart.
        Group = await ServerGroup.StartAsync(3, new Dictionary<string, string?>
        {
            ["RewardServer:AccountsPerDevice"] = "1",
            ["RewardServer:AccountsPerMobile"] = "1",
            ["RewardServer:ReferralsPerDay"] = $"{ReferralsPerDay}",
            ["RewardServer:QueriesPerHour"] = $"{QueriesPerHour}",
        });
        var plans = (await Group[0].Operator.PlansAsync())
            .Append(new CatalogPlan(int.Parse(CheapPlan), CheapPlanCoins, "1", "paytm", Active: true));
        // The edit goes through the first instance only, while the withdrawal tests ask all three
        // for this plan; they thus also depend on the other two knowing it.
        await Group[0].Operator.PutAsync("operator/plans", plans.ToList());
    }

    public async Task DisposeAsync()
    {
        if (Group is not null)
            await Group.DisposeAsync();
    }
}

/// <summary>
/// What must hold when requests of one account reach different instances at once: the coin rules,
/// the registration guards, push messages and catalogue edits reach every instance.
/// </summary>
public sealed class MultiInstanceTests(ThreeInstancesFixture fixture) : IClassFixture<ThreeInstancesFixture>
{
    private readonly ServerGroup _group = fixture.Group;

    /// <summary>
    /// Fifteen withdrawals, five per instance, compete for 450 coins at 100 each. Whatever the
    /// order, four fit, leaving 350, 250, 150 and 50 in turn, and eleven must be refused. Two
    /// instances working from the same balance would show up as a repeated figure among the granted
    /// replies.
    /// </summary>
    [Fact]
    public async Task Parallel_withdrawals_spread_over_the_instances_succeed_only_as_far_as_the_balance_covers()
    {
        var (p, user) = await Funded();

        var replies = await Task.WhenAll(Enumerable.Range(0, 15).Select(n => _group[n].App.WithdrawAsync(p, ThreeInstancesFixture.CheapPlan, "9123456789")));

        var granted = replies.Where(r => Reply.Code(r) == 0).ToList();
        Assert.Equal(4, granted.Count);
        // Pins code and message together, so a withdrawal refused for some other reason, such as
        // an unknown plan, fails the test.
        Assert.All(replies.Where(r => Reply.Code(r) != 0), r => Assert.Equal((4, "Not enough coins for this plan."), (Reply.Code(r), Reply.Message(r))));
        // Each granted withdrawal saw the one before it: no two took their coins from the same balance.
        Assert.Equal(new[] { 50, 150, 250, 350 }, granted.Select(Reply.Balance).Order());
        foreach (var instance in _group.Instances)
            Assert.Equal(50, Reply.Balance(await instance.App.TaskAsync(p)));
        // Refused withdrawals must leave no row behind, so the table holds just the four granted
        // ones.
        Assert.Equal(4L, await _group.ScalarAsync<long>("SELECT COUNT(*) FROM withdrawals WHERE user_id = $1", user));
        AssertLedgerHolds();
    }

    [Fact]
    public async Task Parallel_claims_of_several_accounts_spread_over_the_instances_pay_each_claim_once_as_one_instance_does()
    {
        // Distinct scores per account, so that no claim is taken for a repeat of the one before.
        var scores = Enumerable.Range(0, 21).Select(k => k * 5).ToArray();
        // The yardstick: one account makes the same claims one after another on a single instance,
        // which gives the coins each score should earn without hard-coding the bands.
        var single = Player.New("Single");
        await Registered(single, _group[0]);
        var expected = new Dictionary<int, int>();
        foreach (var score in scores)
            expected[score] = Coins(await _group[0].App.ClaimAsync(single, $"{score}"));
        var players = new List<(Player Player, long Id)>();
        for (var i = 0; i < 6; i++)
        {
            var p = Player.New("Spread");
            players.Add((p, await Registered(p, _group[i])));
        }

        // Each account's claims meet every instance, in an order of their own.
        var claims = players.SelectMany((p, i) => scores.Select((score, k) => (p.Player, Score: score, Instance: _group[i + k]))).ToList();
        // Six accounts with 21 scores each make 126 claims in flight together. Account i sends
        // score number k to instance i + k, so each instance gets seven claims of each account.
        var replies = await Task.WhenAll(claims.Select(async c => (c.Player, c.Score, Reply: await c.Instance.App.ClaimAsync(c.Player, $"{c.Score}"))));

        Assert.All(replies, r => Assert.Equal(0, Reply.Code(r.Reply)));
        // Coins depend on the score alone, so each parallel reply must match the sequential one
        // for that score.
        Assert.All(replies, r => Assert.Equal(expected[r.Score], Coins(r.Reply)));
        var total = Reply.Balance(await _group[0].App.TaskAsync(single));
        // Holds only because the yardstick account has no income but its claims; an install or a
        // bonus would break the sum.
        Assert.Equal(expected.Values.Sum(), total);
        // Reads each balance from the instance after the one that registered the account, so a
        // figure known only to the registering instance would not pass.
        foreach (var (p, i) in players.Select((p, i) => (p.Player, i)))
            Assert.Equal(total, Reply.Balance(await _group[i + 1].App.TaskAsync(p)));
        // The cast hands the id array over as one argument, as ANY($1) needs.
        var claimRows = await _group.QueryAsync(
            "SELECT user_id, COUNT(*) FROM ledger WHERE kind = 'claim' AND user_id = ANY($1) GROUP BY user_id",
            r => (r.GetInt64(0), r.GetInt64(1)), (object)players.Select(p => p.Id).ToArray());
        // Both sides are sorted because GROUP BY promises no order. Each account must have 21
        // claim rows, one per score.
        Assert.Equal(players.Select(p => (p.Id, (long)scores.Length)).Order(), claimRows.Order());
        AssertLedgerHolds();
    }

    /// <summary>
    /// Needs a group of its own, as the claim limit of 5 would get in the way of the other tests.
    /// Each account sends 15 claims, which is five per instance: if each instance counted only its
    /// own, all 15 would pass. Five granted in total shows that the limit is counted across
    /// instances.
    /// </summary>
    [Fact]
    public async Task A_burst_of_claims_spread_over_the_instances_is_granted_as_far_as_the_claim_limit_reaches()
    {
        await using var limited = await ServerGroup.StartAsync(3, new Dictionary<string, string?> { ["RewardServer:ClaimLimit"] = "5" });
        var players = new List<(Player Player, long Id)>();
        for (var i = 0; i < 3; i++)
        {
            var p = Player.New("Limited");
            players.Add((p, await Registered(p, limited[i])));
        }

        var replies = await Task.WhenAll(players.SelectMany((p, i) => Enumerable.Range(0, 15)
            .Select(async k => (p.Id, Reply: await limited[i + k].App.ClaimAsync(p.Player, $"{k * 7}")))));

        foreach (var (p, id) in players)
        {
            var own = replies.Where(r => r.Id == id).Select(r => r.Reply).ToList();
            var granted = own.Where(r => Reply.Code(r) == 0).ToList();
            Assert.Equal(5, granted.Count);
            // Except compares the reply nodes by reference, so this leaves precisely the replies
            // that were not granted, even if two have the same content.
            Assert.All(own.Except(granted), r => Assert.Equal(5, Reply.Code(r)));
            foreach (var instance in limited.Instances)
            {
                var state = await instance.App.TaskAsync(p);
                // The balance equals the coins of the granted replies alone, so a refused claim
                // can't have paid anything.
                Assert.Equal(granted.Sum(Coins), Reply.Balance(state));
                Assert.Equal("0", state["result"]![0]!["remeningspin"]!.GetValue<string>());
            }
            Assert.Equal(5L, await limited.ScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE user_id = $1 AND kind = 'claim'", id));
        }
        Assert.All(limited.Balances(), b => Assert.Equal(b.LedgerSum, b.Balance));
    }

    /// <summary>
    /// Twelve reports of one install, four to each instance: one is credited and the others get
    /// code 6. The account has no other income, so its balance shows the credit directly; 400
    /// instead of 200 would mean it was paid twice.
    /// </summary>
    [Fact]
    public async Task One_install_reported_to_every_instance_at_once_credits_once()
    {
        var p = Player.New();
        var id = await Registered(p, _group[0]);

        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(n => _group[n].App.InstallAsync(p, id, "org.zimbrel.bricks")));

        Assert.Single(replies, r => Reply.Code(r) == 0);
        Assert.All(replies.Where(r => Reply.Code(r) != 0), r => Assert.Equal(6, Reply.Code(r)));
        foreach (var instance in _group.Instances)
            Assert.Equal(200, Reply.Balance(await instance.App.TaskAsync(p)));
        Assert.Equal(1L, await _group.ScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE user_id = $1 AND kind = 'install'", id));
        AssertLedgerHolds();
    }

    /// <summary>
    /// The pairs cover two equal rejections, which must still refund only once, and a contest of
    /// paid against rejected with each outcome starting on either instance. Which call wins is left
    /// open, so the assertions follow the winner.
    /// </summary>
    [Theory]
    [InlineData("rejected", "rejected")]
    [InlineData("paid", "rejected")]
    [InlineData("rejected", "paid")]
    public async Task A_withdrawal_settled_through_two_instances_at_once_is_settled_once(string first, string second)
    {
        var (p, _) = await Funded();
        var ids = new List<long>();
        for (var i = 0; i < 3; i++)
        {
            var reply = await _group[i].App.WithdrawAsync(p, ThreeInstancesFixture.CheapPlan, "9123456789");
            Assert.Equal(0, Reply.Code(reply));
            ids.Add(long.Parse(reply["result"]![0]!["withdrawid"]!.GetValue<string>()));
        }

        // Task.WhenAll keeps the order of its input, so the two settlements of one withdrawal stay
        // side by side; Chunk(2) below relies on that.
        var settlements = await Task.WhenAll(ids.SelectMany((id, i) => new[]
        {
            Settle(_group[i], id, first),
            Settle(_group[i + 1], id, second),
        }));

        var refunds = 0;
        foreach (var pair in settlements.Chunk(2))
        {
            // The winner's reply, the stored status and the refund rows must all tell the same
            // story, so what follows is checked against the winner's own outcome.
            var winner = Assert.Single(pair, s => s.Status == HttpStatusCode.OK);
            Assert.Single(pair, s => s.Status == HttpStatusCode.Conflict);
            var outcome = winner.Body!["status"]!.GetValue<string>();
            Assert.Equal(winner.Outcome, outcome.ToLowerInvariant());
            Assert.Equal(outcome, (await _group.ScalarAsync<string>("SELECT status FROM withdrawals WHERE id = $1", winner.Id)));
            var refundRows = await _group.ScalarAsync<long>(
                "SELECT COUNT(*) FROM ledger WHERE kind = 'refund' AND reference = $1", $"withdrawal:{winner.Id}");
            // A rejection gives the coins back in one ledger row tied to the withdrawal by its
            // reference; a payout must have no such row.
            Assert.Equal(outcome == "Rejected" ? 1L : 0L, refundRows);
            refunds += (int)refundRows;
        }
        // Starts at 450, less 300 for the three withdrawals, plus 100 per refund. Three rejections
        // lead back to 450; one payout and two rejections leave 350.
        var balance = ThreeInstancesFixture.SeededOfferCoins - 3 * ThreeInstancesFixture.CheapPlanCoins + refunds * ThreeInstancesFixture.CheapPlanCoins;
        foreach (var instance in _group.Instances)
            Assert.Equal(balance, Reply.Balance(await instance.App.TaskAsync(p)));
        AssertLedgerHolds();
    }

    /// <summary>
    /// The friends register one after another, and only their first claims run at once, since those
    /// claims are what settles a referral. With a cap of 2, eight friends must give two paid and
    /// six capped referrals.
    /// </summary>
    [Fact]
    public async Task First_claims_of_referred_accounts_on_several_instances_at_once_pay_the_referrer_up_to_the_daily_cap()
    {
        // Registers directly rather than through Registered, because the reply's referral code is
        // needed besides the user id.
        var referrer = Player.New("Referrer");
        var reply = await _group[0].App.RegisterAsync(referrer, GuardedServerFixture.NewMobile());
        var code = reply["result"]![0]!["refalcode"]!.GetValue<string>();
        var referrerId = reply["result"]![0]!["userid"]!.GetValue<long>();
        var friends = Enumerable.Range(0, 8).Select(_ => Player.New("Friend")).ToList();
        for (var i = 0; i < friends.Count; i++)
            Assert.Equal(0, Reply.Code(await _group[i].App.RegisterAsync(friends[i], GuardedServerFixture.NewMobile(), code)));

        var claims = await Task.WhenAll(friends.Select((f, i) => _group[i].App.ClaimAsync(f, "5")));

        // The cap concerns the referrer only: a friend whose referral is capped still gets the
        // claim granted.
        Assert.All(claims, c => Assert.Equal(0, Reply.Code(c)));
        // Each paid referral brings 50 coins, so 100 here. The referrer makes no claims, so the
        // balance is the bonus and nothing else.
        var bonus = ThreeInstancesFixture.ReferralsPerDay * 50;
        foreach (var instance in _group.Instances)
            Assert.Equal(bonus, Reply.Balance(await instance.App.TaskAsync(referrer)));
        var settled = await _group.QueryAsync(
            "SELECT status, COUNT(*) FROM referrals WHERE referrer_id = $1 GROUP BY status ORDER BY status",
            r => (r.GetString(0), r.GetInt64(1)), referrerId);
        Assert.Equal([("capped", 8L - ThreeInstancesFixture.ReferralsPerDay), ("paid", (long)ThreeInstancesFixture.ReferralsPerDay)], settled);
        AssertLedgerHolds();
    }

    /// <summary>
    /// Ten queries reach the instances as four, three and three. Limits kept per instance would let
    /// nine through; a shared one takes three and answers the rest with code 8.
    /// </summary>
    [Fact]
    public async Task Help_queries_of_one_account_sent_to_several_instances_at_once_are_taken_up_to_the_hourly_limit()
    {
        var p = Player.New();
        await Registered(p, _group[0]);

        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(n =>
            _group[n].App.CallAsync("SendQuery", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("query", $"Question {n}"))));

        Assert.Equal(ThreeInstancesFixture.QueriesPerHour, replies.Count(r => Reply.Code(r) == 0));
        Assert.All(replies.Where(r => Reply.Code(r) != 0), r => Assert.Equal(8, Reply.Code(r)));
        var history = await _group[2].App.CallAsync("GetQueryHistory", ("email", p.Email), ("googleUserId", p.GoogleUserId));
        Assert.Equal(ThreeInstancesFixture.QueriesPerHour, history["result"]!.AsArray().Count);
    }

    public static TheoryData<string> Guards => ["device", "mobile", "google account"];

    /// <summary>
    /// Nine registrations collide in just one property, named by the argument, and differ in the
    /// others, so the refusals can be put down to that guard.
    /// </summary>
    [Theory]
    [MemberData(nameof(Guards))]
    public async Task Registrations_sent_to_several_instances_at_once_pass_a_guard_once(string shared)
    {
        // Random, so that the count by device below meets only this test's accounts.
        var device = "shared-device-" + Guid.NewGuid().ToString("N")[..8];
        var mobile = GuardedServerFixture.NewMobile();
        var same = Player.New("Same");
        // ToList matters: the players are gone through again for the wallet count, and a lazy
        // query would create new ones each time. In the google account case all nine entries are
        // the same player.
        var players = Enumerable.Range(0, 9).Select(_ => shared == "google account" ? same : Player.New("Guard")).ToList();

        var replies = await Task.WhenAll(players.Select((p, n) => _group[n].App.RegisterAsync(p,
            mobile: shared == "mobile" ? mobile : GuardedServerFixture.NewMobile(),
            device: shared == "device" ? device : "device-" + Guid.NewGuid().ToString("N"))));

        Assert.Single(replies, r => Reply.Code(r) == 0);
        Assert.All(replies.Where(r => Reply.Code(r) != 0), r => Assert.Equal(1, Reply.Code(r)));
        var accounts = shared switch
        {
            "device" => await _group.ScalarAsync<long>("SELECT COUNT(*) FROM users WHERE device_id = $1", device),
            "mobile" => await _group.ScalarAsync<long>("SELECT COUNT(*) FROM users WHERE mobile = $1", mobile),
            _ => await _group.ScalarAsync<long>("SELECT COUNT(*) FROM users WHERE google_user_id = $1", same.GoogleUserId),
        };
        Assert.Equal(1L, accounts);
        // Looks at all nine players, so a refused registration that still left an account with a
        // wallet would be counted. Distinct reduces the google account case to one id.
        Assert.Equal(1L, await _group.ScalarAsync<long>(
            "SELECT COUNT(*) FROM wallets w JOIN users u ON u.id = w.user_id WHERE u.google_user_id = ANY($1)",
            (object)players.Select(p => p.GoogleUserId).Distinct().ToArray()));
    }

    /// <summary>
    /// Tests live delivery first, then replay. Messages two and three go out while the subscriber
    /// is away and must be replayed from the id it saw last; four goes out after it reconnected.
    /// Comparing events strictly in order exposes a lost, repeated or misplaced one.
    /// </summary>
    [Fact]
    public async Task A_push_message_reaches_the_subscribers_of_every_instance_and_a_reconnect_elsewhere_replays_what_it_missed_once()
    {
        // Bounds all waiting on the feeds to 20 seconds, so a message that never comes ends the
        // test instead of hanging it.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var topic = "multi-" + Guid.NewGuid().ToString("N")[..8];
        var feeds = new List<PushStream>();
        foreach (var instance in _group.Instances)
            feeds.Add(await PushStream.OpenAsync(instance.App.Http, topic, null, guard.Token));
        try
        {
            var one = await Post(_group[1], topic, "one");
            foreach (var feed in feeds)
                Assert.Equal((one, "one"), await Next(feed, guard.Token));

            // The subscriber of the first instance drops; two messages go out from the third meanwhile.
            feeds[0].Dispose();
            var two = await Post(_group[2], topic, "two");
            var three = await Post(_group[2], topic, "three");
            // Reconnects to the second instance, not the one it left, giving message one as the
            // last seen; that instance must supply messages posted through the third.
            using var reconnected = await PushStream.OpenAsync(_group[1].App.Http, topic, one, guard.Token);
            var four = await Post(_group[0], topic, "four");

            var missed = new[] { (two, "two"), (three, "three"), (four, "four") };
            Assert.Equal(missed, new[] { await Next(reconnected, guard.Token), await Next(reconnected, guard.Token), await Next(reconnected, guard.Token) });
            // Skips the first feed, which was closed above.
            foreach (var feed in feeds.Skip(1))
            {
                Assert.Equal(missed, new[] { await Next(feed, guard.Token), await Next(feed, guard.Token), await Next(feed, guard.Token) });
            }
            // Nothing came twice: the next event anyone sees is the next message.
            var five = await Post(_group[1], topic, "five");
            foreach (var feed in feeds.Skip(1).Append(reconnected))
                Assert.Equal((five, "five"), await Next(feed, guard.Token));
        }
        finally
        {
            // The first feed may already be closed by now, so its Dispose has to put up with a
            // second call.
            feeds.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public async Task A_band_edit_on_one_instance_changes_the_coins_claims_earn_on_every_instance()
    {
        // Kept unchanged, as it is both the basis of the edit and what the finally block writes
        // back.
        var seeded = await _group[0].Operator.BandsAsync();
        // Makes sure that the top band exists and doesn't pay 40 already; otherwise the edit would
        // change nothing and the test would prove nothing.
        Assert.Contains(seeded, b => b.Max == 100 && b.Coins != 40);
        var p = Player.New("Bands");
        await Registered(p, _group[0]);
        try
        {
            await _group[0].Operator.PutAsync("operator/bands",
                seeded.Select(b => b.Max == 100 ? b with { Coins = 40 } : b).ToList());

            // The instance that made the edit pays by it at once; the others once its notice arrived.
            Assert.Equal(40, Coins(await _group[0].App.ClaimAsync(p, "100")));
            await AssertPaysSoon(p, _group[1], 40);
            await AssertPaysSoon(p, _group[2], 40);
        }
        finally
        {
            // Restored through a different instance than the one that made the edit, so the waits
            // below also test notices travelling from the third instance to the others.
            await _group[2].Operator.PutAsync("operator/bands", seeded);
        }
        var back = seeded.Single(b => b.Max == 100).Coins;
        await AssertPaysSoon(p, _group[0], back);
        await AssertPaysSoon(p, _group[1], back);
    }

    /// <summary>
    /// Ends the connections that carry notices between instances, then posts a message and edits
    /// the bands straight away. Each instance must catch up on both after reconnecting. The message
    /// posted before the feeds opened must not turn up, which is why the first event read has to be
    /// "missed".
    /// </summary>
    [Fact]
    public async Task Notices_missed_while_the_instances_were_cut_off_from_each_other_are_made_up_for_and_nothing_older()
    {
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var topic = "gap-" + Guid.NewGuid().ToString("N")[..8];
        await Post(_group[0], topic, "before");
        // An instance started after that message; its subscriber, like the other, asks for new messages only.
        await using var late = await ServerGroup.StartInstanceAsync(_group.ConnectionString);
        using var lateFeed = await PushStream.OpenAsync(late.App.Http, topic, null, guard.Token);
        using var feed = await PushStream.OpenAsync(_group[1].App.Http, topic, null, guard.Token);
        var p = Player.New("Gap");
        await Registered(p, _group[0]);
        var seeded = await _group[0].Operator.BandsAsync();

        var cut = await _group.ScalarAsync<long>(
            """
            SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity
            WHERE datname = current_database() AND application_name = 'zimbrel reward server (notices)'
            """);
        // Sent with no pause after the cut, so that it falls as near as possible to the time the
        // instances are not listening.
        var missed = await Post(_group[0], topic, "missed");
        try
        {
            await _group[0].Operator.PutAsync("operator/bands", seeded.Select(b => b.Max == 100 ? b with { Coins = 50 } : b).ToList());

            // Three instances of the group plus the late one, with one notice connection each;
            // another count would mean the cut missed some.
            Assert.Equal(4L, cut);
            Assert.Equal((missed, "missed"), await Next(lateFeed, guard.Token));
            Assert.Equal((missed, "missed"), await Next(feed, guard.Token));
            await AssertPaysSoon(p, late, 50);
            await AssertPaysSoon(p, _group[1], 50);
            // As the next event on both feeds must be this one, it also shows that "missed" was
            // not delivered twice.
            var after = await Post(_group[2], topic, "after");
            Assert.Equal((after, "after"), await Next(lateFeed, guard.Token));
            Assert.Equal((after, "after"), await Next(feed, guard.Token));
        }
        finally
        {
            await _group[2].Operator.PutAsync("operator/bands", seeded);
        }
        var back = seeded.Single(b => b.Max == 100).Coins;
        // Waits until the seeded bands are back in force on the whole group, so the next test
        // doesn't start on the edited ones.
        foreach (var instance in _group.Instances)
            await AssertPaysSoon(p, instance, back);
    }

    /// <summary>
    /// A field rather than a local, so the alternation carries on from call to call: if one wait
    /// ends on score 99, the next starts with 100. Starting afresh each time could send 99 twice
    /// running.
    /// </summary>
    private int _score;

    /// <summary>Claims on <paramref name="instance"/> until a claim of the top band pays <paramref name="coins"/>, for at most 5 s.</summary>
    private async Task AssertPaysSoon(Player p, Instance instance, int coins)
    {
        // Polls with real claims, since what a claim pays is the visible sign of the bands an
        // instance uses. Each poll must be granted, so this needs an account that won't reach a
        // claim limit within some 250 claims.
        var clock = Stopwatch.StartNew();
        var paid = new List<int>();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            // Scores alternate within the band, so that no claim is the repeat of the one before.
            var reply = await instance.App.ClaimAsync(p, $"{99 + _score++ % 2}");
            Assert.Equal(0, Reply.Code(reply));
            paid.Add(Coins(reply));
            if (paid[^1] == coins)
                return;
            await Task.Delay(20);
        }
        // The list can't be empty here, as the first pass of the loop starts well within the 5
        // seconds.
        Assert.Fail($"{instance.Server.BaseAddress} still paid {paid[^1]} after 5 s, not {coins}.");
    }

    /// <summary>A registered player with the seeded offers' coins, credited through all three instances.</summary>
    private async Task<(Player Player, long Id)> Funded()
    {
        var p = Player.New("Funded");
        var id = await Registered(p, _group[0]);
        for (var i = 0; i < ThreeInstancesFixture.SeededOffers.Length; i++)
            Assert.Equal(0, Reply.Code(await _group[i].App.InstallAsync(p, id, ThreeInstancesFixture.SeededOffers[i])));
        // Confirms the starting balance, so a wrong sum later on is not mistaken for a concurrency
        // fault.
        Assert.Equal(ThreeInstancesFixture.SeededOfferCoins, Reply.Balance(await _group[0].App.TaskAsync(p)));
        return (p, id);
    }

    private static async Task<long> Registered(Player p, Instance instance)
    {
        var reply = await instance.App.RegisterAsync(p, mobile: GuardedServerFixture.NewMobile());
        Assert.Equal(0, Reply.Code(reply));
        return reply["result"]![0]!["userid"]!.GetValue<long>();
    }

    private static int Coins(JsonNode claim) => claim["result"]![0]!["coins"]!.GetValue<int>();

    /// <summary>
    /// Asserts nothing, because one of two competing calls is meant to get a conflict. The id and
    /// the requested outcome are returned too, so the caller can tell which request won.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonNode? Body, long Id, string Outcome)> Settle(Instance instance, long id, string outcome)
    {
        var (status, body) = await instance.Operator.PostAsync($"operator/withdrawals/{id}/settle", new { outcome });
        return (status, body, id, outcome);
    }

    /// <summary>
    /// Returns the message's id, which tests compare with what feeds deliver and pass on as the
    /// last one seen when reconnecting.
    /// </summary>
    private static async Task<long> Post(Instance instance, string topic, string title)
    {
        var (status, body) = await instance.Operator.PostAsync("operator/push", new { topic, title, body = "b" });
        Assert.Equal(HttpStatusCode.OK, status);
        return body!["id"]!.GetValue<long>();
    }

    /// <summary>
    /// Takes whatever event comes next without filtering, so a stray or repeated message fails the
    /// caller's comparison rather than being passed over.
    /// </summary>
    private static async Task<(long Id, string Title)> Next(PushStream feed, CancellationToken cancel)
    {
        var (id, data) = await feed.NextAsync(cancel);
        return (id, data["title"]!.GetValue<string>());
    }

    /// <summary>
    /// Covers every wallet the group reports, not just the calling test's accounts. Call it once
    /// the test's requests have all been awaited, as a failure may also stem from an earlier test
    /// on the same database.
    /// </summary>
    private void AssertLedgerHolds() =>
        Assert.All(_group.Balances(), b =>
        {
            Assert.True(b.Balance >= 0);
            Assert.Equal(b.LedgerSum, b.Balance);
        });
}
