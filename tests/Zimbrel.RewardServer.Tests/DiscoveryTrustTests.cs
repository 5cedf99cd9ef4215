/*
 * Runs a reward server and an OpenID provider side by side and watches the HTTP status that Login
 * gives for the provider's tokens. Options points the server at the provider's issuer address,
 * TestBrowser obtains tokens by signing in or refreshing, and LoginStatus presents a token to the
 * server. The order of steps carries the meaning: a token accepted before a rotation makes the
 * server load the old keys, so a later success proves that it fetched them again. Rotated packages
 * that starting point for the tests that need it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Zimbrel.OidcProvider;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// A server that trusts an OpenID provider by its discovery document, against a real provider on
/// 127.0.0.1: the provider's tokens pass, other audiences do not, a key rotation is taken up
/// without a restart, and a provider not up at the server's start gives 503s until it is.
/// </summary>
public sealed class DiscoveryTrustTests
{
    /// <summary>
    /// Has the email and subject of the provider's test user, so the account named in the Login
    /// form is the one the token speaks for.
    /// </summary>
    private static readonly Player _user = new("Test Player", TestProvider.UserEmail, TestProvider.UserSubject);

    /// <summary>
    /// Gives each server a new data folder and sets no signing key, so the keys have to come from
    /// the issuer.
    /// </summary>
    private static RewardServerOptions Options(string issuer, string audience = TestProvider.ClientId)
    {
        var options = ServerFixture.OnTestStore(new RewardServerOptions { DataFolder = Directory.CreateTempSubdirectory("zimbrel-discovery-").FullName });
        options.Settings["RewardServer:RequireIdToken"] = "true";
        options.Settings["RewardServer:IdTokenIssuer"] = issuer;
        options.Settings["RewardServer:IdTokenAudience"] = audience;
        return options;
    }

    /// <summary>
    /// Builds the request by hand so that each call carries its own token in its own header, and
    /// returns the bare status, which is where a refused token shows. A new client per call lets
    /// several calls run at once without sharing headers.
    /// </summary>
    private static async Task<HttpStatusCode> LoginStatus(RunningRewardServer server, string token)
    {
        using var app = new AppClient(server.BaseAddress);
        using var request = new HttpRequestMessage(HttpMethod.Post, app.PathOf("Login"))
        {
            Content = new StringContent(app.Form(("email", _user.Email), ("googleUserId", _user.GoogleUserId)),
                Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await app.Http.SendAsync(request);
        return response.StatusCode;
    }

    [Theory]
    [InlineData(TestProvider.ClientId, HttpStatusCode.OK)]
    [InlineData("another-client", HttpStatusCode.Unauthorized)]
    public async Task The_providers_token_passes_for_its_own_audience_only(string audience, HttpStatusCode expected)
    {
        await using var provider = new TestProvider();
        await provider.StartAsync();
        var options = Options(provider.Issuer, audience);
        await using var server = await RewardServerHost.StartAsync(options);
        var tokens = await TestBrowser.SignInAsync(provider);

        Assert.Equal(expected, await LoginStatus(server, tokens.IdToken));
        // Overwriting the end of the token damages its signature, so it must be refused even when
        // its audience is right.
        Assert.Equal(HttpStatusCode.Unauthorized, await LoginStatus(server, tokens.IdToken[..^4] + "AAAA"));
    }

    /// <summary>
    /// The cases are: the old key stays published beside the new one; the old key is withdrawn; the
    /// old key is withdrawn and the new one takes over its key id. In the last case the id is
    /// already known to the server, so looking for unknown ids alone would not reveal the change.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public async Task A_rotated_signing_key_is_taken_up_without_a_restart(bool keepOld, bool reuseKeyId)
    {
        await using var provider = new TestProvider();
        await provider.StartAsync();
        await using var server = await RewardServerHost.StartAsync(Options(provider.Issuer));
        var first = await TestBrowser.SignInAsync(provider);
        // Makes the server load the keys before the rotation. Without this call its first fetch
        // would already bring the new key and the test would prove nothing about taking one up.
        Assert.Equal(HttpStatusCode.OK, await LoginStatus(server, first.IdToken));

        var newKey = provider.RotateSigningKey(keepOld, reuseKeyId);
        var renewed = await TestBrowser.RefreshAsync(provider, first.RefreshToken!);

        // Confirms that the renewed token names the new key, so the success below cannot come from
        // a token still signed with the old one.
        Assert.Equal(newKey, new Microsoft.IdentityModel.JsonWebTokens.JsonWebToken(renewed.IdToken).Kid);
        Assert.Equal(HttpStatusCode.OK, await LoginStatus(server, renewed.IdToken));
        // A key no longer published no longer vouches for the tokens it signed, remembered or not.
        Assert.Equal(keepOld ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, await LoginStatus(server, first.IdToken));
    }

    /// <summary>A provider and a server that took its first token, after one rotation of the provider's key.</summary>
    private sealed class Rotated : IAsyncDisposable
    {
        public required TestProvider Provider { get; init; }
        public required RunningRewardServer Server { get; init; }
        public required TestBrowser.Tokens Renewed { get; init; }

        public static async Task<Rotated> StartAsync()
        {
            var provider = new TestProvider();
            await provider.StartAsync();
            var server = await RewardServerHost.StartAsync(Options(provider.Issuer));
            var first = await TestBrowser.SignInAsync(provider);
            Assert.Equal(HttpStatusCode.OK, await LoginStatus(server, first.IdToken));
            provider.RotateSigningKey(keepOld: true);
            // The renewed token is signed with the new key and has not been shown to the server
            // yet, so the first test call that uses it meets a key the server does not know.
            return new Rotated { Provider = provider, Server = server, Renewed = await TestBrowser.RefreshAsync(provider, first.RefreshToken!) };
        }

        public async ValueTask DisposeAsync()
        {
            // The server goes first, so it does not outlive the provider it depends on.
            await Server.DisposeAsync();
            await Provider.DisposeAsync();
        }
    }

    [Fact]
    public async Task Calls_arriving_together_with_a_new_key_all_wait_for_the_one_fetch_it_brings()
    {
        await using var rotated = await Rotated.StartAsync();

        // All eight calls bring the same unknown key. A call that was judged by the old keys while
        // another one was fetching would come back as 401.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => LoginStatus(rotated.Server, rotated.Renewed.IdToken)));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a));
    }

    [Fact]
    public async Task Unknown_keys_are_asked_for_at_most_once_a_minute()
    {
        await using var rotated = await Rotated.StartAsync();
        // Uses up the fetch that the first rotation calls for; the second rotation then follows
        // well within the minute.
        Assert.Equal(HttpStatusCode.OK, await LoginStatus(rotated.Server, rotated.Renewed.IdToken));
        rotated.Provider.RotateSigningKey(keepOld: true);
        var third = await TestBrowser.RefreshAsync(rotated.Provider, rotated.Renewed.RefreshToken!);

        // The refresh of a moment ago stands for a minute: the newest key is not fetched yet.
        Assert.Equal(HttpStatusCode.Unauthorized, await LoginStatus(rotated.Server, third.IdToken));
    }

    [Fact]
    public async Task A_provider_down_at_the_start_gives_503_until_it_is_up()
    {
        await using var provider = new TestProvider();
        // The server has to start although its provider is not listening. The provider then runs
        // just long enough to issue a token, and the server is sent no login until it is down
        // again.
        await using var server = await RewardServerHost.StartAsync(Options(provider.Issuer));
        await provider.StartAsync();
        var tokens = await TestBrowser.SignInAsync(provider);
        await provider.StopAsync();

        var whileDown = await LoginStatus(server, tokens.IdToken);
        await provider.StartAsync();
        var answers = new List<HttpStatusCode>();
        var until = DateTime.UtcNow.AddSeconds(60);
        // On the empty list LastOrDefault gives 0, which is not OK, so at least one login is
        // tried. The loop ends at the first OK or after 60 seconds, as the server may take a while
        // to notice that the provider is back.
        while (DateTime.UtcNow < until && answers.LastOrDefault() != HttpStatusCode.OK)
        {
            answers.Add(await LoginStatus(server, tokens.IdToken));
            await Task.Delay(250);
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, whileDown);
        Assert.Equal(HttpStatusCode.OK, answers[^1]);
        // Until the keys arrive the server cannot judge the token, so each earlier answer must be
        // 503; a 401 would tell the app that a good token is bad.
        Assert.All(answers[..^1], a => Assert.Equal(HttpStatusCode.ServiceUnavailable, a));
    }
}
