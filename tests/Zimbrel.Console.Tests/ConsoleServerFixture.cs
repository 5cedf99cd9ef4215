namespace Zimbrel.Console.Tests;

/// <summary>
/// The real server for the console's tests: a clock the tests move (session expiry, the sign-in
/// lock), short limits, and a trusted proxy on 127.0.0.2 so a client from elsewhere can be shown.
/// </summary>
public sealed class ConsoleServerFixture : ServerFixture
{
    public const string Proxy = "127.0.0.2";
    public const int SessionMinutes = 30;
    public const int SignInFailures = 3;
    public const int LockMinutes = 10;

    public ManualClock Clock { get; } = new();

    protected override void Configure(RewardServerOptions options)
    {
        options.Time = Clock;
        options.Settings["RewardServer:TrustedProxies"] = Proxy;
        options.Settings["RewardServer:ConsoleSessionMinutes"] = $"{SessionMinutes}";
        options.Settings["RewardServer:ConsoleSignInFailures"] = $"{SignInFailures}";
        options.Settings["RewardServer:ConsoleSignInLockMinutes"] = $"{LockMinutes}";
    }

    public ConsoleClient NewClient(string? from = null) =>
        new(Server.BaseAddress, from is null ? null : System.Net.IPAddress.Parse(from));

    /// <summary>A client signed in from <paramref name="from"/> (127.0.0.1 by default).</summary>
    public async Task<ConsoleClient> SignedInAsync(string? from = null)
    {
        var client = NewClient(from);
        var page = await client.SignInAsync(Token);
        Assert.Equal(System.Net.HttpStatusCode.Redirect, page.Status);
        await client.GetAsync("console/");
        return client;
    }

    /// <summary>A registered player with coins who asked for plan 1 (1000 coins, paytm); the player's id and the withdrawal's.</summary>
    public async Task<(Player Player, long UserId, long WithdrawalId)> PendingWithdrawalAsync(int funded = 1500)
    {
        var p = Player.New("Asha");
        var userId = (await App.RegisteredAsync(p))["userid"]!.GetValue<long>();
        await FundAsync(p, userId, funded);
        var reply = await App.WithdrawAsync(p, "1", "9123456789");
        Assert.Equal(0, Reply.Code(reply));
        return (p, userId, long.Parse(reply["result"]![0]!["withdrawid"]!.GetValue<string>()));
    }
}
