/*
 * Exercises the operator API together with the player's view of it: an operator call changes
 * something, then the app client or the database shows the effect. PendingWithdrawal supplies a
 * funded player with an open withdrawal for the settlement tests. Those tests share the fixture's
 * server, so they look for their own ids or players and not for totals. The push tests read the
 * event feed, and the restart test runs two servers of its own, one after the other, on one
 * folder.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Zimbrel.RewardServer.Tests;

/// <summary>Operator functions: the token guard, settling, answering, catalogue edits, push.</summary>
public sealed class OperatorTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly AppClient _app = fixture.App;
    private readonly OperatorClient _operator = fixture.Operator;

    /// <summary>
    /// Also used by OperatorOffTests, so a route added here is checked both for a wrong token and
    /// for a server without one.
    /// </summary>
    public static TheoryData<string, string> Routes => new()
    {
        { "GET", "operator/withdrawals" },
        { "POST", "operator/withdrawals/1/settle" },
        { "GET", "operator/queries" },
        { "POST", "operator/queries/1/answer" },
        { "GET", "operator/catalog" },
        { "PUT", "operator/offers" },
        { "PUT", "operator/bands" },
        { "PUT", "operator/plans" },
        { "PUT", "operator/ads" },
        { "PUT", "operator/referral-bonus" },
        { "POST", "operator/push" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Operator_routes_refuse_a_missing_or_wrong_token(string method, string path)
    {
        // The last value is the right token with one character added, so a comparison by prefix
        // would be caught.
        foreach (var token in new[] { null, "wrong-token", ServerFixture.Token + "x" })
        {
            // The same empty object goes to each route, although several need fields: the token
            // must be judged before the body, or some would answer 400.
            var (status, _) = await new OperatorClient(_app.Http, token).SendAsync(new HttpMethod(method), path, new { });
            Assert.Equal(HttpStatusCode.Unauthorized, status);
        }
    }

    [Fact]
    public async Task Settling_paid_marks_the_withdrawal_and_a_second_settlement_is_refused()
    {
        var (p, id) = await PendingWithdrawal();

        var (status, body) = await _operator.PostAsync($"operator/withdrawals/{id}/settle", new { outcome = "paid", message = "Sent." });
        // The second call asks for the opposite outcome. It must get 409, and the checks below
        // show that status, message and balance stay as the first call left them.
        var (again, _) = await _operator.PostAsync($"operator/withdrawals/{id}/settle", new { outcome = "rejected" });

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("Paid", body!["status"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.Conflict, again);
        var row = (await _app.HistoryAsync(p))["result"]![0]!;
        Assert.Equal("Paid", row["withdrawstatus"]!.GetValue<string>());
        Assert.Equal("Sent.", row["withdrawmessage"]!.GetValue<string>());
        // 1100 coins less the 1000 of the plan: paying out gives nothing back.
        Assert.Equal(100, Reply.Balance(await _app.TaskAsync(p)));
    }

    [Fact]
    public async Task Rejecting_refunds_the_coins_through_the_ledger()
    {
        var (p, id) = await PendingWithdrawal();

        var (status, _) = await _operator.PostAsync($"operator/withdrawals/{id}/settle", new { outcome = "rejected" });

        Assert.Equal(HttpStatusCode.OK, status);
        // The 1000 coins debited for the withdrawal are back on top of the remaining 100.
        Assert.Equal(1100, Reply.Balance(await _app.TaskAsync(p)));
        Assert.Equal("Rejected", (await _app.HistoryAsync(p))["result"]![0]!["withdrawstatus"]!.GetValue<string>());
        // Holds for each wallet the fixture returns: the balance equals the sum of its ledger
        // rows, so a refund that raised only the balance would fail here.
        Assert.All(fixture.Balances(), b => Assert.Equal(b.LedgerSum, b.Balance));
        var kinds = fixture.ReadDatabase(c =>
        {
            using var command = c.CreateCommand();
            // Debit and refund carry the same reference, "withdrawal:" and the id. Ordering by id
            // gives the order in which they were written.
            command.CommandText = $"SELECT kind FROM ledger WHERE reference = 'withdrawal:{id}' ORDER BY id";
            using var reader = command.ExecuteReader();
            var list = new List<string>();
            while (reader.Read())
                list.Add(reader.GetString(0));
            return list;
        });
        Assert.Equal(["withdrawal", "refund"], kinds);
    }

    /// <summary>
    /// Both rows name a withdrawal that does not exist. An unknown outcome is still answered with
    /// 400, so it is checked before the lookup that gives 404.
    /// </summary>
    [Theory]
    [InlineData("maybe", HttpStatusCode.BadRequest)]
    [InlineData("paid", HttpStatusCode.NotFound)]
    public async Task Settling_needs_a_known_outcome_and_withdrawal(string outcome, HttpStatusCode expected)
    {
        var (status, _) = await _operator.PostAsync("operator/withdrawals/987654/settle", new { outcome });

        Assert.Equal(expected, status);
    }

    [Fact]
    public async Task The_pending_list_holds_the_payment_account_and_drops_settled_withdrawals()
    {
        var (_, id) = await PendingWithdrawal();

        var (_, pending) = await _operator.GetAsync("operator/withdrawals");
        // Other tests may have left withdrawals pending on the shared server, so the entry is
        // found by its id.
        Assert.Contains(pending!.AsArray(), w => w!["id"]!.GetValue<long>() == id && w["account"]!.GetValue<string>() == "9123456789");

        await _operator.PostAsync($"operator/withdrawals/{id}/settle", new { outcome = "paid" });
        var (_, after) = await _operator.GetAsync("operator/withdrawals");
        // With all=true the settled withdrawal is listed again, so settling hides it from the
        // default list but does not delete it.
        var (_, all) = await _operator.GetAsync("operator/withdrawals?all=true");
        Assert.DoesNotContain(after!.AsArray(), w => w!["id"]!.GetValue<long>() == id);
        Assert.Contains(all!.AsArray(), w => w!["id"]!.GetValue<long>() == id);
    }

    [Fact]
    public async Task An_answer_shows_in_the_players_query_history()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);
        var sent = await _app.CallAsync("SendQuery", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("query", "Where are my coins?"));
        var id = sent["result"]![0]!["query_id"]!.GetValue<string>();

        var (status, _) = await _operator.PostAsync($"operator/queries/{id}/answer", new { answer = "In your wallet." });

        Assert.Equal(HttpStatusCode.OK, status);
        var row = (await _app.CallAsync("GetQueryHistory", ("email", p.Email), ("googleUserId", p.GoogleUserId)))["result"]![0]!;
        // The history has no separate field for the answer here: status carries it after
        // "Answered: ", and msg keeps the question.
        Assert.Equal("Answered: In your wallet.", row["status"]!.GetValue<string>());
        Assert.Equal("Where are my coins?", row["msg"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_push_message_reaches_subscribers_of_its_topic_with_title_and_body()
    {
        // One limit for all the feed reads, so a lost message ends the test instead of hanging it.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Both feeds are opened before anything is pushed, with no last id, so they receive the
        // messages live.
        using var feed = await PushStream.OpenAsync(_app.Http, "stacknotification", null, guard.Token);
        using var other = await PushStream.OpenAsync(_app.Http, "othertopic", null, guard.Token);

        // No topic is given, and the message must arrive on "stacknotification", the default.
        var (status, _) = await _operator.PostAsync("operator/push", new { title = "Bonus day", body = "Double coins today" });
        await _operator.PostAsync("operator/push", new { topic = "othertopic", title = "Other", body = "x" });

        Assert.Equal(HttpStatusCode.OK, status);
        var (id, data) = await feed.NextAsync(guard.Token);
        Assert.Equal("Bonus day", data["title"]!.GetValue<string>());
        Assert.Equal("Double coins today", data["body"]!.GetValue<string>());
        Assert.Equal("Other", (await other.NextAsync(guard.Token)).Data["title"]!.GetValue<string>());

        await _operator.PostAsync("operator/push", new { title = "Missed", body = "while away" });
        // Passing the id of "Bonus day" asks for what came after it, so "Missed" must be first and
        // "Bonus day" must not be repeated.
        using var reconnected = await PushStream.OpenAsync(_app.Http, "stacknotification", id, guard.Token);
        Assert.Equal("Missed", (await reconnected.NextAsync(guard.Token)).Data["title"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_subscriber_that_reconnects_after_a_server_restart_gets_what_it_missed_once_in_order()
    {
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // The folder outlives the first server, so the second one finds the messages and ids
        // stored there.
        var folder = Directory.CreateTempSubdirectory("zimbrel-push-restart-").FullName;
        long seen;
        await using (var first = await RewardServerHost.StartAsync(ServerFixture.OnTestStore(new RewardServerOptions { DataFolder = folder, OperatorToken = ServerFixture.Token })))
        {
            using var http = new HttpClient { BaseAddress = first.BaseAddress };
            var op = new OperatorClient(http, ServerFixture.Token);
            using var feed = await PushStream.OpenAsync(http, "stacknotification", null, guard.Token);
            await op.PostAsync("operator/push", new { title = "Seen", body = "1" });
            await op.PostAsync("operator/push", new { title = "Missed before", body = "2" });
            // Only the first message is read. "Missed before" is already published but not
            // acknowledged by the id kept in seen.
            seen = (await feed.NextAsync(guard.Token)).Id;
        }
        await using var second = await RewardServerHost.StartAsync(ServerFixture.OnTestStore(new RewardServerOptions { DataFolder = folder, OperatorToken = ServerFixture.Token }));
        using var again = new HttpClient { BaseAddress = second.BaseAddress };
        // Pushed before the client reconnects, so the replay has to join a message from each side
        // of the restart.
        await new OperatorClient(again, ServerFixture.Token).PostAsync("operator/push", new { title = "Missed after", body = "3" });

        using var reconnected = await PushStream.OpenAsync(again, "stacknotification", seen, guard.Token);
        var replayed = new[] { await reconnected.NextAsync(guard.Token), await reconnected.NextAsync(guard.Token) };

        Assert.Equal(["Missed before", "Missed after"], replayed.Select(m => m.Data["title"]!.GetValue<string>()));
        // Ids must go on rising over the restart. If the second server began again at 1, a client
        // resuming from seen would miss new messages.
        Assert.True(replayed[0].Id > seen && replayed[1].Id > replayed[0].Id);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_settle_command_settles_through_the_running_server()
    {
        var (p, id) = await PendingWithdrawal();

        // Runs the command inside the test process, but it reaches the server over HTTP with the
        // address and token given as arguments. Exit code 0 means success.
        var code = await Cli.OperatorCommands.RunAsync(
            ["settle", id.ToString(), "rejected", "--server", fixture.Server.BaseAddress.ToString(), $"--RewardServer:OperatorToken={ServerFixture.Token}"]);

        Assert.Equal(0, code);
        Assert.Equal("Rejected", (await _app.HistoryAsync(p))["result"]![0]!["withdrawstatus"]!.GetValue<string>());
    }

    /// <summary>
    /// Registers a player, funds 1100 coins and withdraws plan 1 for 1000, which leaves 100. The
    /// code is asserted here so that a failed set-up shows at once. The id arrives as text and is
    /// parsed for use in the operator paths.
    /// </summary>
    private async Task<(Player Player, long WithdrawalId)> PendingWithdrawal()
    {
        var p = Player.New();
        var user = await _app.RegisteredAsync(p);
        await fixture.FundAsync(p, user["userid"]!.GetValue<long>(), 1100);
        var reply = await _app.WithdrawAsync(p, "1", "9123456789");
        Assert.Equal(0, Reply.Code(reply));
        return (p, long.Parse(reply["result"]![0]!["withdrawid"]!.GetValue<string>()));
    }
}
