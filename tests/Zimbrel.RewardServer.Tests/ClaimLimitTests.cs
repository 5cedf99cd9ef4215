/*
 * Checks the claim limit through calls to one running server that both tests of the class share.
 * Each test registers new players, so neither starts with an allowance the other has used up. One
 * test sends its claims in turn and the other sends them together; both then read the balance
 * back, to see that the refused claims credited nothing.
 */
namespace Zimbrel.RewardServer.Tests;

/// <summary>The per-account claim limit through the real server (3 claims at once in this fixture).</summary>
public sealed class ClaimLimitTests(RateLimitedServerFixture fixture) : IClassFixture<RateLimitedServerFixture>
{
    private readonly AppClient _app = fixture.App;

    [Fact]
    public async Task Claims_past_the_limit_are_refused_with_a_message_and_credit_nothing()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);

        var allowed = new List<int>();
        for (var i = 0; i < RateLimitedServerFixture.Limit; i++)
            allowed.Add(Reply.Code(await _app.ClaimAsync(p, (100 - i).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        var refused = await _app.ClaimAsync(p, "90");

        Assert.All(allowed, code => Assert.Equal(0, code));
        Assert.Equal(5, Reply.Code(refused));
        Assert.Contains("Please wait", Reply.Message(refused));
        // The three granted claims, with scores 100, 99 and 98, credit 12 coins each: 3 * 12 = 36.
        // A refused claim that still credited would show here as a higher balance.
        Assert.Equal(36, Reply.Balance(await _app.TaskAsync(p)));
    }

    [Fact]
    public async Task A_burst_of_parallel_claims_cannot_pass_the_limit()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);
        var other = Player.New();
        await _app.RegisteredAsync(other);

        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => _app.ClaimAsync(p, (80 + i).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // A second account claims right after the burst. Its success shows that the allowance is
        // counted per account and not for the whole server.
        var others = await _app.ClaimAsync(other, "100");

        // The allowance refills by one in 20 s here, far longer than the burst takes.
        var granted = replies.Count(r => Reply.Code(r) == 0);
        Assert.Equal(RateLimitedServerFixture.Limit, granted);
        Assert.All(replies.Where(r => Reply.Code(r) != 0), r => Assert.Equal(5, Reply.Code(r)));
        Assert.Equal(12 * granted, Reply.Balance(await _app.TaskAsync(p)));
        // Claims committed together still each report the balance right after themselves.
        Assert.Equal(Enumerable.Range(1, granted).Select(n => 12 * n),
            replies.Where(r => Reply.Code(r) == 0).Select(Reply.Balance).Order());
        Assert.Equal(0, Reply.Code(others));
    }
}
