namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// A claim near the most a wallet holds (what the app's 32-bit balance can show): paid when it
/// reaches that exactly, refused with a message and paying nothing when it would pass it.
/// </summary>
public sealed class ClaimCeilingTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const int ClaimCoins = 12;

    private readonly AppClient _app = fixture.App;

    [Theory]
    [InlineData(ClaimCoins, 0, int.MaxValue)]
    [InlineData(ClaimCoins + 1, 0, int.MaxValue - 1)]
    [InlineData(ClaimCoins - 1, 1, int.MaxValue - ClaimCoins + 1)]
    public async Task A_claim_is_paid_only_as_far_as_the_wallet_can_hold(int headroom, int code, int balance)
    {
        var p = Player.New();
        var userId = (await _app.RegisteredAsync(p))["userid"]!.GetValue<long>();
        await fixture.FundAsync(p, userId, int.MaxValue - headroom);

        var reply = await _app.ClaimAsync(p, "100");

        Assert.Equal(code, Reply.Code(reply));
        if (code != 0)
            Assert.Equal("The wallet cannot hold more coins.", Reply.Message(reply));
        Assert.Equal(balance, Reply.Balance(await _app.TaskAsync(p)));
        Assert.Equal(code == 0 ? 1L : 0L, fixture.ReadDatabase(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT COUNT(*) FROM ledger WHERE user_id = {userId} AND kind = 'claim'";
            return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }));
        Assert.All(fixture.Balances(), b => Assert.Equal(b.LedgerSum, b.Balance));
    }
}
