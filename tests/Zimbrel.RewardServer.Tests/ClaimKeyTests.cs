using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests;

/// <summary>The server with claims paced at <see cref="SecondsPerPoint"/> and a clock the tests move.</summary>
public sealed class PacedServerFixture : ServerFixture
{
    public const double SecondsPerPoint = 0.5;

    public ManualClock Clock { get; } = new();

    protected override void Configure(RewardServerOptions options)
    {
        options.Time = Clock;
        options.Settings["RewardServer:MinSecondsPerPoint"] = SecondsPerPoint.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Claims keyed by their round's Idempotency-Key, and paced like play, on the real server with
/// its clock moved by the test: a retry of a round pays nothing however late it comes, another
/// round pays whatever its score, and a score that came sooner than it can be played is refused.
/// </summary>
public sealed class ClaimKeyTests(PacedServerFixture server) : IClassFixture<PacedServerFixture>
{
    private AppClient App => server.App;

    private async Task<Player> RegisteredAsync()
    {
        var p = Player.New("Keyed");
        await App.RegisteredAsync(p);
        return p;
    }

    private async Task<int> BalanceAsync(Player p) => Reply.Balance(await App.LoginAsync(p));

    private void Wait(double seconds) => server.Clock.Advance(TimeSpan.FromSeconds(seconds));

    private long KeysKept(Player p) => server.ReadDatabase(c => Count(c, p.GoogleUserId));

    private static long Count(DbConnection connection, string googleUserId)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM claim_keys k JOIN users u ON u.id = k.user_id WHERE u.google_user_id = '" + googleUserId + "'";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task Two_rounds_of_the_same_score_ten_seconds_apart_are_both_paid()
    {
        var p = await RegisteredAsync();
        var before = await BalanceAsync(p);

        var first = await App.ClaimAsync(p, 7, KeyedClaims.NewKey());
        Wait(10);
        var second = await App.ClaimAsync(p, 7, KeyedClaims.NewKey());

        Assert.Equal((0, 0), (Reply.Code(first), Reply.Code(second)));
        var coins = KeyedClaims.Coins(first);
        Assert.True(coins > 0);
        Assert.Equal(before + 2 * coins, Reply.Balance(second));
        Assert.Equal(before + 2 * coins, await BalanceAsync(p));
        Assert.All(server.Balances(), b => Assert.Equal(b.Balance, b.LedgerSum));
    }

    [Fact]
    public async Task A_lost_reply_retried_at_once_or_after_a_minute_or_after_another_round_is_answered_with_the_first_reply_and_paid_once()
    {
        var p = await RegisteredAsync();
        var key = KeyedClaims.NewKey();
        var first = await App.ClaimAsync(p, 9, key);
        Assert.Equal(0, Reply.Code(first));
        var paid = Reply.Balance(first);

        // At once (sooner than the pace allows a new round of 9), a minute later, and after a
        // round of another key: each time the first reply, nothing paid.
        var atOnce = await App.ClaimAsync(p, 9, key);
        Wait(60);
        var late = await App.ClaimAsync(p, 9, key);
        var other = await App.ClaimAsync(p, 9, KeyedClaims.NewKey());
        Wait(60);
        var afterOther = await App.ClaimAsync(p, 9, key);

        Assert.Equal(first.ToJsonString(), atOnce.ToJsonString());
        Assert.Equal(first.ToJsonString(), late.ToJsonString());
        Assert.Equal(first.ToJsonString(), afterOther.ToJsonString());
        Assert.Equal((0, paid + KeyedClaims.Coins(first)), (Reply.Code(other), Reply.Balance(other)));
        Assert.Equal(paid + KeyedClaims.Coins(first), await BalanceAsync(p));
    }

    [Fact]
    public async Task A_key_is_kept_a_day_and_then_pruned()
    {
        var p = await RegisteredAsync();
        var key = KeyedClaims.NewKey();
        var first = await App.ClaimAsync(p, 3, key);
        Wait(24 * 3600 - 60);
        Assert.Equal(first.ToJsonString(), (await App.ClaimAsync(p, 3, key)).ToJsonString());
        Assert.Equal(1, KeysKept(p));

        // Prunes are made by claims (of anyone) once the key is older than the day.
        Wait(120);
        Assert.Equal(0, Reply.Code(await App.ClaimAsync(await RegisteredAsync(), 1, KeyedClaims.NewKey())));
        Assert.Equal(0, KeysKept(p));
    }

    [Fact]
    public async Task Without_a_key_the_same_score_within_the_repeat_time_is_still_taken_for_a_retry()
    {
        var p = await RegisteredAsync();
        var first = await App.ClaimAsync(p, 5);
        Wait(10);
        var again = await App.ClaimAsync(p, 5);

        Assert.Equal(Reply.Balance(first), Reply.Balance(again));
        Assert.Equal(Reply.Balance(first), await BalanceAsync(p));
        Assert.Equal(0, KeysKept(p));
    }

    public static TheoryData<string[]> BadKeys => new()
    {
        { [new string('a', ClaimKeys.MinLength - 1)] },
        { [new string('a', ClaimKeys.MaxLength + 1)] },
        { ["0123456789abcdef 0123"] },
        { ["0123456789abcdef/0123"] },
        { ["0123456789abcdef\"0123"] },
        { ["0123456789abcdef.0123"] },
        // Two header values, each a good key: fixed, so the case is the same in every run.
        { ["0123456789abcdef0123", "fedcba9876543210fedc"] },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public async Task A_malformed_key_is_refused_and_pays_nothing(string[] keys)
    {
        var p = await RegisteredAsync();
        var before = await BalanceAsync(p);

        var reply = await App.ClaimAsync(p, 4, keys);

        Assert.Equal((ErrorCodes.BadRequest, ClaimKeys.Invalid), (Reply.Code(reply), Reply.Message(reply)));
        Assert.Equal(before, await BalanceAsync(p));
    }

    [Theory]
    [InlineData(ClaimKeys.MinLength)]
    [InlineData(ClaimKeys.MaxLength)]
    public async Task Keys_of_the_shortest_and_longest_lengths_with_dashes_and_underscores_are_taken(int length)
    {
        var p = await RegisteredAsync();
        var key = ("Az09-_" + KeyedClaims.NewKey() + KeyedClaims.NewKey())[..length];

        var first = await App.ClaimAsync(p, 4, key);
        var again = await App.ClaimAsync(p, 4, key);

        Assert.Equal(0, Reply.Code(first));
        Assert.Equal(first.ToJsonString(), again.ToJsonString());
    }

    public static TheoryData<int, int, double, int?> Paces => new()
    {
        // score of the first claim, score of the next, seconds between them, wait the refusal names (null: paid)
        { 100, 10, 4.9, 1 },
        { 100, 10, 5.0, null },
        { 1, 100, 20, 30 },
        { 1, 100, 49.2, 1 },
        { 1, 100, 50, null },
        { 50, 1, 0.4, 1 },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public async Task A_claim_needs_its_score_times_the_pace_since_the_previous_paid_claim(int firstScore, int score, double seconds, int? wait)
    {
        var p = await RegisteredAsync();
        // The first claim of an account is not paced, whatever its score.
        var first = await App.ClaimAsync(p, firstScore, KeyedClaims.NewKey());
        Assert.Equal(0, Reply.Code(first));
        Wait(seconds);

        var reply = await App.ClaimAsync(p, score, KeyedClaims.NewKey());

        if (wait is { } s)
        {
            Assert.Equal(ErrorCodes.TooFast, Reply.Code(reply));
            Assert.Equal(ClaimPace.Message(s * 1000), Reply.Message(reply));
            Assert.Contains($"try again in {s} s", Reply.Message(reply));
            Assert.Equal(Reply.Balance(first), await BalanceAsync(p));
        }
        else
        {
            Assert.Equal(0, Reply.Code(reply));
            Assert.Equal(Reply.Balance(first) + KeyedClaims.Coins(reply), await BalanceAsync(p));
        }
    }

    [Fact]
    public async Task A_refused_claim_does_not_restart_the_pace_and_its_key_pays_once_it_may()
    {
        var p = await RegisteredAsync();
        await App.ClaimAsync(p, 1);
        Wait(30);
        var key = KeyedClaims.NewKey();
        Assert.Equal(ErrorCodes.TooFast, Reply.Code(await App.ClaimAsync(p, 100, key)));

        // Counted from the paid claim, not from the refusal: 50 s after it, the same round is paid.
        Wait(20);
        var paid = await App.ClaimAsync(p, 100, key);
        Assert.Equal(0, Reply.Code(paid));
        Assert.Equal(paid.ToJsonString(), (await App.ClaimAsync(p, 100, key)).ToJsonString());
    }

    [Fact]
    public async Task A_script_claiming_faster_than_play_is_refused_with_a_message_that_says_when()
    {
        var p = await RegisteredAsync();
        var paid = 0;
        var refusals = new List<string>();
        // A claim of 100 every 10 s: one is paid in each 50 s, the rest say when to try again.
        for (var i = 0; i < 20; i++)
        {
            var reply = await App.ClaimAsync(p, 100, KeyedClaims.NewKey());
            if (Reply.Code(reply) == 0)
                paid++;
            else
                refusals.Add(Reply.Message(reply));
            Wait(10);
        }

        Assert.Equal(4, paid);
        Assert.Equal(16, refusals.Count);
        Assert.Contains(ClaimPace.Message(40_000), refusals);
        Assert.Contains(ClaimPace.Message(10_000), refusals);
    }
}
