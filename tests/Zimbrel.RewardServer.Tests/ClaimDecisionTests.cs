/*
 * Drives Claims directly through the database's Writes, with no HTTP in between, against a
 * database file in a temporary folder. xUnit builds a new instance for each test, so each starts
 * with its own folder, one registered account, an unspent allowance and the same clock. Claims
 * gets the clock as a delegate over _now, so assigning _now moves time for the next decision.
 * Tests send claims through Claim or GrantedOf and compare grants and balances with the constants.
 */
using Zimbrel.RewardServer.Config;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// How the writer decides claims, on a real database file with the writer's clock set by the
/// test: the token-bucket limit at a window boundary and when the clock steps back, and the
/// repeat of a claim whose reply was lost.
/// </summary>
public sealed class ClaimDecisionTests : IAsyncLifetime
{
    private const int Limit = 10;
    private const int WindowSeconds = 60;
    private const int RepeatSeconds = 30;

    private readonly string _folder = Directory.CreateTempSubdirectory("zimbrel-claims-").FullName;
    private Database _database = null!;
    private Claims _claims = null!;
    private Account _account = null!;
    /// <summary>
    /// 1,800,000,000 is a multiple of 60, so every test starts exactly on a minute boundary; the
    /// window boundary test relies on this.
    /// </summary>
    private DateTimeOffset _now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
    private int _score;

    public async Task InitializeAsync()
    {
        _database = Database.Create(_folder, new RewardServerSettings());
        _database.Initialise(DeploySettings.Load(DeploySettings.DefaultPath).Seed);
        // The lambda reads _now on each call; passing the value instead would freeze the clock at
        // its start.
        _claims = new Claims(new ClaimLimit(Limit, WindowSeconds, RepeatSeconds), referralsPerDay: 0, () => _now);
        _account = await _database.Writes.RunAsync(c => Accounts.Register(c,
            new Registration("Claimer", "claimer@example.org", "9876543210", "device-1", "", "g-claimer", "0"),
            RegistrationRules.None, "127.0.0.1", 0));
    }

    public async Task DisposeAsync()
    {
        // The database goes first, since files still held open can make deleting the folder fail.
        await _database.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A claim with a score of its own, so it is never taken for a repeat.</summary>
    private Task<Claims.Result> Claim(int? score = null) =>
        _database.Writes.RunAsync(_claims, new Claims.Request(_account, score ?? (_score++ % 90) + 1, 5));

    /// <summary>
    /// Counts the claims paid out of the given attempts. Only a TooManyClaims refusal is tolerated,
    /// and its message must mention waiting; any other refusal escapes the filter and fails the
    /// test.
    /// </summary>
    private async Task<int> GrantedOf(int attempts)
    {
        var granted = 0;
        for (var i = 0; i < attempts; i++)
        {
            try
            {
                await Claim();
                granted++;
            }
            catch (Refused refused) when (refused.Code == ErrorCodes.TooManyClaims)
            {
                Assert.Contains("wait", refused.Message);
            }
        }
        return granted;
    }

    [Fact]
    public async Task A_full_allowance_just_before_a_window_boundary_gives_none_just_after_it()
    {
        // 59.9 s into a minute: fixed minute windows would start afresh 0.2 s later.
        _now = _now.AddSeconds(59.9);
        Assert.Equal(Limit, await GrantedOf(Limit + 5));

        // The clock is now 60.1 s past the start: a new minute, but only 0.2 s of refill.
        _now = _now.AddSeconds(0.2);
        Assert.Equal(0, await GrantedOf(Limit));

        // One claim refills in window / limit = 6 s.
        _now = _now.AddSeconds(WindowSeconds / (double)Limit - 0.2);
        Assert.Equal(1, await GrantedOf(3));
        // The one refilled claim was just spent, so 60 s at 6 s each brings back exactly ten.
        _now = _now.AddSeconds(WindowSeconds);
        Assert.Equal(Limit, await GrantedOf(Limit + 3));
    }

    [Fact]
    public async Task A_clock_that_steps_back_refills_nothing()
    {
        Assert.Equal(Limit, await GrantedOf(Limit));

        _now = _now.AddSeconds(-WindowSeconds * 5);
        Assert.Equal(0, await GrantedOf(3));
        // Net time is 6.1 s after the allowance was spent, enough for one claim. Had the step back
        // moved the refill's starting point, 306.1 s would count and all three attempts would be
        // granted.
        _now = _now.AddSeconds(WindowSeconds * 5 + 6.1);
        Assert.Equal(1, await GrantedOf(3));
    }

    [Fact]
    public async Task The_same_claim_again_within_the_repeat_time_pays_nothing_and_is_answered_as_granted()
    {
        var first = await Claim(40);
        _now = _now.AddSeconds(RepeatSeconds - 1);
        var again = await Claim(40);
        var other = await Claim(41);
        _now = _now.AddSeconds(1);
        var back = await Claim(40);

        Assert.False(first.Repeat);
        Assert.True(again.Repeat);
        // The repeat reports the 5 coins of the first claim, but the balance has not moved.
        Assert.Equal((5, first.Wallet.Balance), (again.Coins, again.Wallet.Balance));
        Assert.Equal((false, first.Wallet.Balance + 5), (other.Repeat, other.Wallet.Balance));
        // Only the last granted claim is repeated: after another round the first score pays again.
        Assert.Equal((false, first.Wallet.Balance + 10), (back.Repeat, back.Wallet.Balance));
    }

    [Fact]
    public async Task A_repeat_is_answered_even_when_the_allowance_is_spent_and_a_late_one_is_a_new_claim()
    {
        Assert.Equal(Limit - 1, await GrantedOf(Limit - 1));
        var last = await Claim(77);

        var repeat = await Claim(77);
        // Thirty seconds also refill five claims, so the late one passes the limit; at exactly
        // RepeatSeconds it no longer counts as a repeat.
        _now = _now.AddSeconds(RepeatSeconds);
        var late = await Claim(77);

        Assert.Equal((true, last.Wallet.Balance, 0), (repeat.Repeat, repeat.Wallet.Balance, repeat.ClaimsLeft));
        Assert.Equal((false, last.Wallet.Balance + 5), (late.Repeat, late.Wallet.Balance));
    }

    [Fact]
    public async Task Claims_left_counts_the_refill_up_to_the_limit()
    {
        await GrantedOf(4);
        var left = _database.OpenRead();
        using (left)
        {
            Assert.Equal(Limit - 4, _claims.ClaimsLeft(left, _account.Id));
            // Thirteen seconds hold two whole refills of 6 s, so 6 left becomes 8; the remaining
            // second adds nothing yet.
            _now = _now.AddSeconds(13);
            Assert.Equal(Limit - 2, _claims.ClaimsLeft(left, _account.Id));
            _now = _now.AddSeconds(WindowSeconds * 3);
            Assert.Equal(Limit, _claims.ClaimsLeft(left, _account.Id));
        }
    }
}
