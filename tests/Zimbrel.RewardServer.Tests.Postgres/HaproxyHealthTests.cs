/*
 * Breaks one of two instances through its database's sync hook, then registers players through
 * haproxy. Two readings must agree: haproxy's state table shows which instance is down, and the
 * broken instance's request counter, scraped directly around the proxied traffic, shows that no
 * registration reached it.
 */
namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// An instance that reports itself unhealthy on /health (here a SQLite server after a failed disk
/// sync, which takes no more writes) is drained by haproxy's health check, and the players'
/// calls go to the healthy one.
/// </summary>
public sealed class HaproxyHealthTests
{
    private static async Task<Instance> StartAsync()
    {
        var options = Instance.Options(Directory.CreateTempSubdirectory("zimbrel-health-").FullName);
        options.Settings["RewardServer:Metrics"] = "true";
        return await Instance.StartAsync(options);
    }

    [HaproxyFact]
    public async Task An_instance_answering_503_on_its_health_check_is_drained_and_its_calls_go_to_the_other()
    {
        await using var healthy = await StartAsync();
        await using var failing = await StartAsync();
        await using var haproxy = await HaproxyProcess.StartAsync([healthy.Server.BaseAddress, failing.Server.BaseAddress]);

        // Set only after haproxy has started, because its StartAsync waits for both instances to
        // be UP.
        failing.Server.Database.Writes.BeforeSync = _ => throw new IOException("Input/output error");
        var (status, _) = await failing.App.SendAsync("Registration", ("displayName", "Lost"), ("email", "lost@example.org"),
            ("mobileNumber", "9876543210"), ("deviceId", "device-lost"), ("empty", ""), ("googleUserId", "glost"), ("referralCode", "0"), ("zero", "0"));
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, status);
        // Servers are named by list position from 1, so reward2 is the failing instance.
        var states = await haproxy.WaitForAsync(s => s.GetValueOrDefault("reward2") == "DOWN", TimeSpan.FromSeconds(20));
        // Taken after the direct registration above, so that call cannot account for a difference
        // between the two totals.
        var before = await PrometheusScrape.TakeAsync(failing.App.Http, ServerFixture.Token);

        using var player = new AppClient(new HttpClient { BaseAddress = haproxy.Address });
        var codes = new List<int>();
        // Each player gets a distinct ten-digit mobile: i = 7 gives 9876500007.
        for (var i = 0; i < 20; i++)
            codes.Add(Reply.Code(await player.RegisterAsync(Player.New(), mobile: $"98765{i:D5}")));
        var after = await PrometheusScrape.TakeAsync(failing.App.Http, ServerFixture.Token);

        Assert.Equal("UP", states["reward1"]);
        Assert.All(codes, c => Assert.Equal(0, c));
        Assert.Equal(before.Sum("zimbrel_requests_total", "call=Registration"), after.Sum("zimbrel_requests_total", "call=Registration"));
    }
}
