using System.Net;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// <c>/metrics</c> scraped before and after calls on the real server: the figures move by what the
/// calls did, they are the server's own, and the endpoint answers only the operator.
/// </summary>
public sealed class MetricsTests(MetricsServerFixture fixture) : IClassFixture<MetricsServerFixture>
{
    private Task<PrometheusScrape> ScrapeAsync() => PrometheusScrape.TakeAsync(fixture.App.Http, ServerFixture.Token);

    [Fact]
    public async Task Calls_move_the_counts_by_call_and_code_the_coins_paid_and_withdrawn_and_the_pending_withdrawals()
    {
        var app = fixture.App;
        var p = Player.New();
        var user = (await app.RegisteredAsync(p))["userid"]!.GetValue<long>();
        var before = await ScrapeAsync();

        var claimed = 0;
        foreach (var score in new[] { "0", "50", "100" })
        {
            var reply = await app.ClaimAsync(p, score);
            Assert.Equal(0, Reply.Code(reply));
            claimed += reply["result"]![0]!["coins"]!.GetValue<int>();
        }
        Assert.Equal(2, Reply.Code(await app.ClaimAsync(p, "101")));
        await fixture.FundAsync(p, user, 1000);
        Assert.Equal(0, Reply.Code(await app.WithdrawAsync(p, "1", "9123456789")));
        var planCoins = (await fixture.Operator.PlansAsync()).Single(plan => plan.Id == 1).Coins;
        var after = await ScrapeAsync();

        double Moved(string name, params string[] labels) => after.Sum(name, labels) - before.Sum(name, labels);
        Assert.Equal(3, Moved("zimbrel_requests_total", "call=GetCoins", "status=200", "errorcode=0"));
        Assert.Equal(1, Moved("zimbrel_requests_total", "call=GetCoins", "status=200", "errorcode=2"));
        Assert.Equal(1, Moved("zimbrel_requests_total", "call=WithdrawCoins", "status=200", "errorcode=0"));
        Assert.Equal(1, Moved("zimbrel_requests_total", "call=/operator/offers", "status=200"));
        Assert.Equal(4, Moved("zimbrel_request_duration_seconds_count", "call=GetCoins"));
        Assert.Equal(4, Moved("zimbrel_request_duration_seconds_bucket", "call=GetCoins", "le=+Inf"));
        Assert.Equal(claimed, Moved("zimbrel_coins_paid_total", "kind=claim"));
        Assert.Equal(1000, Moved("zimbrel_coins_paid_total", "kind=install"));
        Assert.Equal(planCoins, Moved("zimbrel_coins_withdrawn_total"));
        Assert.Equal(1, Moved("zimbrel_withdrawals_pending"));
        // Three claims, the offer edit, the install and the withdrawal: each in exactly one batch.
        Assert.Equal(6, Moved("zimbrel_writer_batch_size_sum"));
        Assert.InRange(Moved("zimbrel_writer_commit_duration_seconds_count"), 1, 6);
#if !POSTGRES
        Assert.InRange(Moved("zimbrel_writer_sync_duration_seconds_count"), 1, 6);
#endif
    }

    [Fact]
    public async Task A_repeated_claim_and_a_rejected_withdrawal_move_the_coins_by_what_was_really_paid_and_given_back()
    {
        var p = Player.New();
        var user = (await fixture.App.RegisteredAsync(p))["userid"]!.GetValue<long>();
        await fixture.FundAsync(p, user, 1000);
        var before = await ScrapeAsync();

        var first = await fixture.App.ClaimAsync(p, "50");
        // The same score again at once: the app's retry after a lost reply, paid once.
        Assert.Equal(Reply.Balance(first), Reply.Balance(await fixture.App.ClaimAsync(p, "50")));
        var withdrawal = (await fixture.App.WithdrawAsync(p, "1", "9123456789"))["result"]![0]!["withdrawid"]!.GetValue<string>();
        var pending = await ScrapeAsync();
        var (status, body) = await fixture.Operator.PostAsync($"operator/withdrawals/{withdrawal}/settle", new { outcome = "rejected" });
        Assert.True(status == HttpStatusCode.OK, $"{status} {body}");
        var after = await ScrapeAsync();

        Assert.Equal(first["result"]![0]!["coins"]!.GetValue<int>(), after.Sum("zimbrel_coins_paid_total", "kind=claim") - before.Sum("zimbrel_coins_paid_total", "kind=claim"));
        Assert.Equal(1, pending.Sum("zimbrel_withdrawals_pending") - before.Sum("zimbrel_withdrawals_pending"));
        Assert.Equal(-1, after.Sum("zimbrel_withdrawals_pending") - pending.Sum("zimbrel_withdrawals_pending"));
        Assert.Equal(after.Sum("zimbrel_coins_withdrawn_total") - before.Sum("zimbrel_coins_withdrawn_total"),
            after.Sum("zimbrel_coins_refunded_total") - before.Sum("zimbrel_coins_refunded_total"));
    }

    [Fact]
    public async Task A_push_stream_and_its_connection_are_counted_while_open_and_no_longer_once_closed()
    {
        var before = await ScrapeAsync();
        using var http = new HttpClient { BaseAddress = fixture.Server.BaseAddress, Timeout = Timeout.InfiniteTimeSpan };
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var stream = await PushStream.OpenAsync(http, "metrics", null, guard.Token);

        var open = await ScrapeAsync();
        stream.Dispose();
        http.Dispose();
        var closed = open;
        bool Back(PrometheusScrape now) => now.Sum("zimbrel_push_streams_open") == before.Sum("zimbrel_push_streams_open")
            && now.Sum("zimbrel_connections_open") == before.Sum("zimbrel_connections_open");
        for (var tries = 0; tries < 100 && !Back(closed); tries++)
        {
            await Task.Delay(100);
            closed = await ScrapeAsync();
        }

        Assert.Equal(1, open.Sum("zimbrel_push_streams_open") - before.Sum("zimbrel_push_streams_open"));
        Assert.Equal(1, open.Sum("zimbrel_connections_open") - before.Sum("zimbrel_connections_open"));
        Assert.Equal(before.Sum("zimbrel_push_streams_open"), closed.Sum("zimbrel_push_streams_open"));
        Assert.Equal(before.Sum("zimbrel_connections_open"), closed.Sum("zimbrel_connections_open"));
    }

    [Fact]
    public async Task Each_server_in_a_process_exports_only_its_own_figures()
    {
        var options = ServerFixture.OnTestStore(Instance.Options(Path.Combine(Path.GetTempPath(), "zimbrel-server-tests", Guid.NewGuid().ToString("N"))));
        options.Settings["RewardServer:Metrics"] = "true";
        await using var other = await Instance.StartAsync(options);
        var p = Player.New();
        await fixture.App.RegisteredAsync(p);
        Assert.Equal(0, Reply.Code(await fixture.App.ClaimAsync(p, "10")));

        var scrape = await PrometheusScrape.TakeAsync(other.App.Http, ServerFixture.Token);

        Assert.Equal(0, scrape.Sum("zimbrel_requests_total", "call=GetCoins"));
        Assert.Equal(0, scrape.Sum("zimbrel_coins_paid_total"));
    }

    public static TheoryData<string, string, string?, string?, HttpStatusCode> Callers => new()
    {
        // why, TCP peer, forwarded client, token, answer
        { "on this machine without a token", "127.0.0.1", null, null, HttpStatusCode.Unauthorized },
        { "on this machine with a wrong token", "127.0.0.1", null, "not-the-token", HttpStatusCode.Unauthorized },
        { "on this machine with the token", "127.0.0.1", null, ServerFixture.Token, HttpStatusCode.OK },
        { "a remote caller through the proxy without a token", MetricsServerFixture.Proxy, "203.0.113.9", null, HttpStatusCode.Forbidden },
        { "a remote caller through the proxy even with the token", MetricsServerFixture.Proxy, "203.0.113.9", ServerFixture.Token, HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(Callers))]
    public async Task The_endpoint_answers_only_the_operator_on_this_machine(string why, string peer, string? client, string? token, HttpStatusCode expected)
    {
        using var http = LoopbackPeer.Http(fixture.Server.BaseAddress, LoopbackPeer.At(peer));
        using var request = new HttpRequestMessage(HttpMethod.Get, "metrics");
        if (client is not null)
            request.Headers.Add("X-Forwarded-For", client);
        if (token is not null)
            request.Headers.Authorization = new("Bearer", token);

        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();

        Assert.True(expected == response.StatusCode, $"{why}: {response.StatusCode}");
        Assert.Equal(expected == HttpStatusCode.OK, text.Contains("zimbrel_requests_total", StringComparison.Ordinal));
    }
}
