/*
 * Signs a player in through a proxy that swaps the advert reply for a bad one, then checks that
 * the menu still loads and the log names the cause. SignInWorld plays the scene, GatedProxy stands
 * between it and the real server, and DebugLog captures the lines.
 */
using Zimbrel.Account;
using Zimbrel.Engine.Logging;
using Zimbrel.Platform;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Account;

/// <summary>An advert configuration reply the app cannot read still opens the hub, and the log says what happened to that reply.</summary>
public sealed class AdsReplyLogTests : IClassFixture<ContractServer>, IDisposable
{
    private readonly ContractServer _server;
    private readonly GatedProxy _proxy;
    private readonly SignInWorld _world;

    public AdsReplyLogTests(ContractServer server)
    {
        _server = server;
        _proxy = new GatedProxy(server.Server.BaseAddress);
        _world = new SignInWorld(_proxy.BaseUrl, server.Server.BaseAddress + "health");
    }

    /// <summary>
    /// The first four bodies hold no error record to read and share one log line. The last is a
    /// readable refusal, so its own message follows the prefix.
    /// </summary>
    public static TheoryData<string, string> Replies => new()
    {
        { string.Empty, GoogleSignInHelper.ADS_UNREADABLE },
        { "{}", GoogleSignInHelper.ADS_UNREADABLE },
        { """{"errorResult":[]}""", GoogleSignInHelper.ADS_UNREADABLE },
        { "not json", GoogleSignInHelper.ADS_UNREADABLE },
        { """{"errorResult":[{"errorcode":2,"errormsg":"No adverts today."}]}""", GoogleSignInHelper.ADS_REFUSED + "No adverts today." },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task The_hub_opens_and_the_log_tells_of_the_reply_that_opened_it(string body, string line)
    {
        var email = $"ads.{Guid.NewGuid():N}@example.org";
        await _server.RegisterAsync(new ContractPlayer("ads") { Email = email, GoogleUserId = GoogleUserIds.FromEmail(email) });
        // Replaced before the scene starts, or the sign-in could receive the server's real reply.
        _proxy.Replace(Endpoints.Ads, body);
        using var log = DebugLog.Capture();
        _world.PassSplash();
        _world.SignIn("Ads", email);

        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0));
        var lines = log.Lines.Select(l => l.Text).ToList();
        Assert.Contains(line, lines);
        Assert.DoesNotContain(lines, l => l.Contains("earlier sign-in", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // The world goes first, since its calls run through the proxy.
        _world.Dispose();
        _proxy.Dispose();
    }
}
