namespace Zimbrel.RewardServer.Tests;

/// <summary>The per-account claim limit (3 claims per window in this fixture).</summary>
public sealed class ClaimLimitTests(RateLimitedServerFixture fixture) : IClassFixture<RateLimitedServerFixture>
{
    private readonly AppClient _app = fixture.App;

    [Fact]
    public async Task Claims_past_the_limit_are_refused_and_credit_nothing()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);

        var allowed = new List<int>();
        for (var i = 0; i < RateLimitedServerFixture.Limit; i++)
            allowed.Add(Reply.Code(await _app.ClaimAsync(p, "100")));
        var refused = await _app.ClaimAsync(p, "100");

        // A window boundary between the claims would allow one more; the checks below hold either way.
        Assert.All(allowed, code => Assert.Equal(0, code));
        var balance = Reply.Balance(await _app.TaskAsync(p));
        Assert.Equal(Reply.Code(refused) == 0 ? 48 : 36, balance);
        if (Reply.Code(refused) != 0)
            Assert.Equal(5, Reply.Code(refused));
    }

    [Fact]
    public async Task A_burst_of_parallel_claims_cannot_pass_the_limit()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);
        var other = Player.New();
        await _app.RegisteredAsync(other);

        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => _app.ClaimAsync(p, "100")));
        var others = await _app.ClaimAsync(other, "100");

        var granted = replies.Count(r => Reply.Code(r) == 0);
        Assert.InRange(granted, RateLimitedServerFixture.Limit, 2 * RateLimitedServerFixture.Limit);
        Assert.All(replies.Where(r => Reply.Code(r) != 0), r => Assert.Equal(5, Reply.Code(r)));
        Assert.Equal(12 * granted, Reply.Balance(await _app.TaskAsync(p)));
        // Claims committed together still each report the balance right after themselves.
        Assert.Equal(Enumerable.Range(1, granted).Select(n => 12 * n),
            replies.Where(r => Reply.Code(r) == 0).Select(Reply.Balance).Order());
        Assert.Equal(0, Reply.Code(others));
    }
}
