using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// What the player is told of the claim allowance (3 claims, refilling one each 20 s in this
/// fixture): the claims left in each claim reply and in the task state, and the wait named by a
/// refusal.
/// </summary>
public sealed partial class ClaimAllowanceTests(RateLimitedServerFixture fixture) : IClassFixture<RateLimitedServerFixture>
{
    private const int RefillSeconds = 60 / RateLimitedServerFixture.Limit;

    private readonly AppClient _app = fixture.App;

    [Fact]
    public async Task Each_reply_tells_the_whole_claims_left_and_a_repeat_spends_none()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);
        var fresh = ClaimsLeft(await _app.TaskAsync(p));

        var first = ClaimsLeft(await _app.ClaimAsync(p, "100"));
        var repeat = ClaimsLeft(await _app.ClaimAsync(p, "100"));
        var afterRepeat = ClaimsLeft(await _app.TaskAsync(p));
        var second = ClaimsLeft(await _app.ClaimAsync(p, "90"));
        var third = ClaimsLeft(await _app.ClaimAsync(p, "80"));
        var spent = ClaimsLeft(await _app.TaskAsync(p));

        Assert.Equal(new[] { 3, 2, 2, 2, 1, 0, 0 }, new[] { fresh, first, repeat, afterRepeat, second, third, spent });
    }

    [Fact]
    public async Task A_refused_claim_names_the_seconds_until_the_allowance_has_a_claim_again()
    {
        var p = Player.New();
        await _app.RegisteredAsync(p);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < RateLimitedServerFixture.Limit; i++)
            Assert.Equal(0, Reply.Code(await _app.ClaimAsync(p, (100 - i).ToString(CultureInfo.InvariantCulture))));

        var refused = await _app.ClaimAsync(p, "50");
        var elapsed = clock.Elapsed.TotalSeconds;

        Assert.Equal(5, Reply.Code(refused));
        var wait = WaitOf(Reply.Message(refused));
        // The first claim's token is back RefillSeconds after it was spent, some of which passed during the claims.
        Assert.InRange(wait, Math.Max(1, RefillSeconds - (int)Math.Ceiling(elapsed)), RefillSeconds);
        Assert.Equal(0, ClaimsLeft(await _app.TaskAsync(p)));
    }

    /// <summary>(claims, window s, tokens, updated ms, now ms) and the bucket after the refill.</summary>
    public static TheoryData<int, int, double, long, long, double, long> Refills => new()
    {
        { 30, 60, 0, 0, 1_000, 0.5, 1_000 },
        { 3, 60, 1, 10_000, 30_000, 2, 30_000 },
        { 3, 60, 2.5, 0, 60_000, 3, 60_000 },
        { 30, 60, 29.75, 5_000, 5_500, 30, 5_500 },
        // A clock that steps back or stands still neither refills nor moves the bucket's time.
        { 3, 60, 1, 5_000, 4_000, 1, 5_000 },
        { 3, 60, 0.25, 5_000, 5_000, 0.25, 5_000 },
    };

    [Theory]
    [MemberData(nameof(Refills))]
    public void The_bucket_refills_at_its_rate_up_to_its_size(int claims, int window, double tokens, long updatedMs, long nowMs,
        double expectedTokens, long expectedAt)
    {
        var (refilled, at) = new ClaimLimit(claims, window, 30).Refill(tokens, updatedMs, nowMs);

        Assert.Equal(expectedTokens, refilled, 9);
        Assert.Equal(expectedAt, at);
    }

    /// <summary>(claims, window s, tokens) and the milliseconds until a whole claim is there.</summary>
    public static TheoryData<int, int, double, long> Waits => new()
    {
        { 3, 60, 1, 0 },
        { 3, 60, 2.5, 0 },
        { 3, 60, 0, 20_000 },
        { 3, 60, 0.75, 5_000 },
        { 30, 60, 0.25, 1_500 },
        { 4, 10, 0.5, 1_250 },
        // Rounded up: a refusal never names a wait that ends before the claim is there.
        { 3, 1, 0.5, 167 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void The_wait_is_the_time_the_missing_part_of_a_claim_takes_to_refill(int claims, int window, double tokens, long waitMs) =>
        Assert.Equal(waitMs, new ClaimLimit(claims, window, 30).WaitMs(tokens));

    [Theory]
    [InlineData(3.0, 3)]
    [InlineData(2.0, 2)]
    [InlineData(1.9999999999, 2)]
    [InlineData(1.5, 1)]
    [InlineData(0.999, 0)]
    [InlineData(0.0, 0)]
    public void Whole_claims_count_a_bucket_a_rounding_error_short_of_a_claim_as_that_claim(double tokens, int whole) =>
        Assert.Equal(whole, ClaimLimit.Whole(tokens));

    private static int ClaimsLeft(System.Text.Json.Nodes.JsonNode reply)
    {
        Assert.Equal(0, Reply.Code(reply));
        return int.Parse(reply["result"]![0]!["remeningspin"]!.GetValue<string>(), CultureInfo.InvariantCulture);
    }

    private static int WaitOf(string message)
    {
        var match = WaitPattern().Match(message);
        Assert.True(match.Success, message);
        return int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"^Too many rounds were claimed in a short time, so this one is not paid\. Please wait (\d+) s before the next claim\.$")]
    private static partial Regex WaitPattern();
}
