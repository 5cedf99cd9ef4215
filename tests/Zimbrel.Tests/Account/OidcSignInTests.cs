/*
 * Runs the app's sign-in scene against an OpenID provider and a reward server, both started for
 * each test, with a scripted browser between them. InitializeAsync brings up the provider, then a
 * server configured with that provider's issuer, and then points the world at the server. A test
 * calls Start, which has the world run Install, and afterwards steps the app with RunUntil until a
 * panel or notice shows. TestOpener.Mode decides what comes back to the app's listener, so it has
 * to be set before PressSignIn. Tokens are also sent to the server directly through ServerLogin,
 * which gives its verdict apart from the app's.
 */
using System.Web;
using Microsoft.IdentityModel.JsonWebTokens;
using Zimbrel.Account;
using Zimbrel.OidcProvider;
using Zimbrel.Platform;
using Zimbrel.RewardServer;
using Zimbrel.Server;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Account;

/// <summary>
/// The sign-in through the system browser against a real OpenID provider on 127.0.0.1 and a reward
/// server that trusts it by its published keys. The browser is the test's: it follows the
/// provider's redirects to the app's loopback listener, or answers with another state, or none.
/// </summary>
public sealed class OidcSignInTests : IAsyncLifetime
{
    private readonly TestProvider _provider = new();
    /// <summary>
    /// Created unstarted and with a placeholder address, because the reward server's port is known
    /// only once InitializeAsync has started it and called PointAt.
    /// </summary>
    private readonly SignInWorld _world = new("http://127.0.0.1:1/", start: false);
    private readonly string _serverFolder = Directory.CreateTempSubdirectory("zimbrel-oidc-server-").FullName;
    private readonly TestOpener _browser = new();
    private RunningRewardServer _server = null!;
    /// <summary>
    /// Null until the first Install, and replaced by each later one, so read it afresh after a
    /// restart.
    /// </summary>
    private OidcSignInService _oidc = null!;
    /// <summary>
    /// Kept in a field because Install runs again on a restart and gets nothing but the scripted
    /// platform as its argument.
    /// </summary>
    private TimeSpan _browserTimeout;

    /// <summary>
    /// The order matters: the server's options take the provider's issuer, and the world needs the
    /// server's address. Port 0 lets the system pick a free port, which is why BaseAddress is read
    /// only after the start.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _provider.StartAsync();
        var options = new RewardServerOptions { Urls = "http://127.0.0.1:0", DataFolder = _serverFolder };
        options.Settings["RewardServer:RequireIdToken"] = "true";
        options.Settings["RewardServer:IdTokenIssuer"] = _provider.Issuer;
        options.Settings["RewardServer:IdTokenAudience"] = TestProvider.ClientId;
        _server = await RewardServerHost.StartAsync(options);
        _world.PointAt(_server.BaseAddress.ToString());
    }

    /// <summary>Starts the app with the browser sign-in in place of the scripted one.</summary>
    private void Start(TimeSpan? browserTimeout = null)
    {
        _browserTimeout = browserTimeout ?? TimeSpan.FromSeconds(30);
        _world.Start(Install);
        _world.PassSplash();
    }

    /// <summary>
    /// Puts the real browser sign-in into the platform services and leaves the plugin and accounts
    /// scripted. The previous service is disposed first, since a restart calls this again. The new
    /// one gets the same runtime's data folder, where a kept refresh token is looked for.
    /// </summary>
    private void Install(ScriptedPlatform scripted)
    {
        var runtime = _world.Runtime;
        var data = runtime.Folders.DataFolder;
        _oidc?.Dispose();
        _oidc = new OidcSignInService(_provider.Issuer, TestProvider.ClientId, null, _browser, data) { BrowserTimeout = _browserTimeout };
        var firebase = new LocalFirebase(scripted.Services.Accounts.Issuer, TestProvider.ClientId) { SignedInElsewhere = _oidc };
        PlatformServices.Install(runtime, new PlatformServices(_oidc, firebase, scripted.Plugin, scripted.Services.Accounts, () => DeviceIdentity.Get(data)));
    }

    /// <summary>
    /// Waits for the button to be shown and then to be usable, as two steps, so that a failure
    /// tells which one was missing. The second wait also matters after a failed sign-in, when the
    /// button has to come back before it can be pressed again.
    /// </summary>
    private void PressSignIn()
    {
        Assert.True(_world.RunUntil(() => _world.Shows("btnSignIn"), 5), "no sign-in button");
        var button = _world.Runtime.Find("btnSignIn")!.GetComponent<Zimbrel.Engine.UI.Button>()!;
        Assert.True(_world.RunUntil(() => button.IsInteractable, 5), "the sign-in button never became usable");
        _world.Host.Click(button);
    }

    /// <summary>
    /// Looks at the label the player sees, which must be active as well as hold the text, and not
    /// only at the controller's SignInNotice.
    /// </summary>
    private bool NoticeSays(string part) =>
        _world.RunUntil(() => _world.Controller.txtSignInNotice is { } label && label.GameObject.ActiveSelf && label.Text.Contains(part, StringComparison.Ordinal), 20);

    /// <summary>
    /// Posts a login straight to the reward server with the given token, past the app. The status
    /// is thus the server's own verdict: OK for a token it takes, Unauthorized for one it refuses.
    /// </summary>
    private async Task<System.Net.HttpStatusCode> ServerLogin(string token)
    {
        var user = new ContractPlayer("oidc") { Email = TestProvider.UserEmail, GoogleUserId = TestProvider.UserSubject };
        var (_, status, _) = await ContractServer.PostAsync(_server.BaseAddress, AppCall.Login(user), token);
        return (System.Net.HttpStatusCode)status;
    }

    /// <summary>
    /// Follows one sign-in through its stages: the address given to the browser, the stored user,
    /// the server's check of the token, the kept refresh token, and a restart that lives on it.
    /// </summary>
    [Fact]
    public async Task A_whole_sign_in_through_the_browser_reaches_the_hub_with_the_providers_identity()
    {
        Start();
        PressSignIn();
        Assert.True(_world.RunUntil(() => _world.Shows("panelRegistration"), 30), "the sign-in or the login did not go through");
        Assert.Single(_browser.Opened);
        var start = new Uri(_browser.Opened[0]);
        var asked = HttpUtility.ParseQueryString(start.Query);
        Assert.StartsWith(_provider.Issuer + "connect/authorize", start.GetLeftPart(UriPartial.Path), StringComparison.Ordinal);
        Assert.Equal(("S256", "code"), (asked["code_challenge_method"], asked["response_type"]));
        Assert.Contains("openid email profile", asked["scope"], StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(asked["state"]) || string.IsNullOrEmpty(asked["nonce"]));
        // The redirect goes to a loopback listener whose port differs from run to run, so only the
        // shape of the address is checked.
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", asked["redirect_uri"]);
        Assert.Contains("go back to the game", _browser.LastPage, StringComparison.Ordinal);

        // Taken while the registration form is up, for the server check that follows after the hub
        // has loaded.
        var token = _world.Controller.IdToken!;
        _world.Register("9876543210");
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0, 20), "never reached the hub");
        var user = _world.Store().GetUser()!;
        Assert.Equal((TestProvider.UserSubject, TestProvider.UserEmail, TestProvider.UserName), (user.gooleuserid, user.emailid, user.username));

        // The reward server checked the provider's token against the keys the provider publishes.
        Assert.Equal(System.Net.HttpStatusCode.OK, await ServerLogin(token));
        // Outside Windows the file must be readable and writable by its owner alone. Windows has
        // no Unix file mode to ask for, hence the condition.
        var kept = _oidc.RefreshToken.Path;
        Assert.True(File.Exists(kept));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));
        }

        // A later start resumes with a token renewed from the kept refresh token; the server takes it.
        _world.Restart(Install);
        // Fails if the login panel appears on the way, so a resume that had to ask the player
        // again does not pass.
        Assert.True(_world.RunToHubPast("panelLogin"), "the resume did not reach the hub");
        Assert.False(_world.Shows("ErrorDialog"));
    }

    /// <summary>
    /// The first text selects the misbehaviour in the test below, and the second is a part of the
    /// notice expected for it. A new case needs an arm in that test's switch, or it runs with a
    /// browser that simply follows.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "wrong state", "The browser's answer did not belong to this sign-in" },
        { "forged nonce", "The sign-in's answer did not belong to this sign-in" },
        { "denied consent", "was not allowed at 127.0.0.1" },
        { "closed tab", "No answer came from the browser" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_sign_in_that_fails_in_the_browser_says_why_and_the_button_tries_again(string how, string says)
    {
        // Only the closed tab has to wait out the browser timeout, so it gets one second. The
        // other cases pass null and keep the 30 seconds of Start.
        Start(how == "closed tab" ? TimeSpan.FromSeconds(1) : null);
        _browser.Mode = how switch
        {
            "wrong state" => TestOpener.Answer.WrongState,
            "forged nonce" => TestOpener.Answer.ForgedNonce,
            "closed tab" => TestOpener.Answer.Nothing,
            _ => TestOpener.Answer.Follow,
        };
        // Here the browser behaves and the provider refuses, which is why "denied consent" falls
        // to the Follow arm above.
        _provider.DenyConsent = how == "denied consent";
        PressSignIn();
        Assert.True(NoticeSays(says), $"no notice for the {how}: '{_world.Controller.SignInNotice}'");
        Assert.True(_world.Shows("panelLogin"));
        // A failed sign-in must leave no refresh token behind, or the next start would have
        // something to resume from.
        Assert.False(File.Exists(_oidc.RefreshToken.Path));

        // Both causes are undone before the second press, whichever of them the case used.
        _browser.Mode = TestOpener.Answer.Follow;
        _provider.DenyConsent = false;
        PressSignIn();
        Assert.True(_world.RunUntil(() => _world.Shows("panelRegistration"), 30), "the second try did not go through");
    }

    [Fact]
    public async Task Without_a_browser_the_address_is_shown_to_copy_and_opening_it_by_hand_signs_in()
    {
        Start();
        _browser.Mode = TestOpener.Answer.NoBrowser;
        PressSignIn();
        Assert.True(NoticeSays("No browser could be opened"));
        var copy = _world.Controller.btnCopyAddress!;
        Assert.True(copy.GameObject.ActiveSelf);

        // The click is handled as frames run, so two are stepped before the clipboard is read.
        _world.Host.Click(copy);
        _world.Host.StepFrames(2);
        var copied = _world.Runtime.Ui.Clipboard.GetText();
        Assert.StartsWith(_provider.Issuer + "connect/authorize?", copied, StringComparison.Ordinal);
        Assert.Equal(GoogleSignInHelper.ADDRESS_COPIED, _world.Controller.SignInNotice);

        // Not awaited yet: RunUntil must step the app while the request is under way, since the
        // app has to take the redirect and finish the sign-in. The page is awaited at the end.
        var follow = TestBrowser.FollowAsync(copied!);
        Assert.True(_world.RunUntil(() => _world.Shows("panelRegistration"), 30), "the address opened by hand did not sign in");
        Assert.Contains("go back to the game", (await follow).Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Renewal_after_the_providers_key_rotation_brings_a_token_the_server_takes_without_a_restart()
    {
        // Set before the sign-in, so that the first token already carries the short life that
        // makes it due for renewal.
        _provider.IdTokenLifetime = TimeSpan.FromMinutes(4);
        Start();
        PressSignIn();
        Assert.True(_world.RunUntil(() => _world.Shows("panelRegistration"), 30));
        var first = _world.Controller.IdToken!;
        Assert.Equal(System.Net.HttpStatusCode.OK, await ServerLogin(first));

        // With keepOld false the provider stops publishing the key that signed the first token.
        // This is what lets the last assertion expect Unauthorized for a token that was accepted a
        // moment ago.
        var newKey = _provider.RotateSigningKey(keepOld: false);
        // A token this close to its end is renewed by the hub's silent sign-in.
        var renewal = new SilentIdToken(_world.Runtime);
        string? renewed = null;
        // Current is polled until it gives a token other than the first. The assignment inside the
        // condition leaves that token in renewed for the checks below.
        Assert.True(_world.RunUntil(() => (renewed = renewal.Current) is { } t && t != first, 20), "no renewed token");

        // The key id in the token's header proves that it was signed after the rotation.
        Assert.Equal(newKey, new JsonWebToken(renewed!).Kid);
        Assert.Equal(System.Net.HttpStatusCode.OK, await ServerLogin(renewed!));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, await ServerLogin(first));
    }

    [Fact]
    public async Task A_renewal_that_answers_for_another_subject_ends_the_sign_in_instead_of_switching_accounts()
    {
        _provider.IdTokenLifetime = TimeSpan.FromMinutes(4);
        Start();
        PressSignIn();
        Assert.True(_world.RunUntil(() => _world.Shows("panelRegistration"), 30));
        // Changed only after the sign-in, so the stored identity is the usual subject and the
        // renewal alone answers with another one.
        _provider.RenewedSubject = "104857600000000000099";

        var renewal = await Assert.ThrowsAsync<SignInException>(() => _oidc.SignInSilently(new SignInConfiguration(TestProvider.ClientId)));

        Assert.Equal(SignInStatusCode.SignInRequired, renewal.Status);
        Assert.False(File.Exists(_oidc.RefreshToken.Path));
        // The second call shows that the refusal lasts: with the refresh token gone there is
        // nothing left to renew from, and the player has to sign in again.
        var again = await Assert.ThrowsAsync<SignInException>(() => _oidc.SignInSilently(new SignInConfiguration(TestProvider.ClientId)));
        Assert.Equal(SignInStatusCode.SignInRequired, again.Status);
    }

    [Fact]
    public async Task Signing_out_revokes_the_refresh_token_at_the_provider_and_forgets_it()
    {
        Start();
        PressSignIn();
        Assert.True(_world.RunUntil(() => _world.Shows("panelRegistration"), 30));
        // Read before SignOut, which deletes the file. The provider can be asked about the token
        // only if the test still has it.
        var refresh = _oidc.RefreshToken.Read()!;

        _oidc.SignOut();

        Assert.False(File.Exists(_oidc.RefreshToken.Path));
        var refused = false;
        // The file is gone when SignOut returns, but the revocation may reach the provider later.
        // The loop therefore asks up to 50 times, 100 ms apart, about five seconds in all.
        for (var i = 0; i < 50 && !refused; i++)
        {
            await Task.Delay(100);
            // ThrowsAnyAsync completes when the refresh threw and faults when it went through.
            // ContinueWith turns that into true or false, so a refresh that still works leads to
            // another round instead of failing the test.
            refused = await Assert.ThrowsAnyAsync<Exception>(() => TestBrowser.RefreshAsync(_provider, refresh)).ContinueWith(t => t.IsCompletedSuccessfully);
        }

        Assert.True(refused, "the provider still renews the forgotten refresh token");
        var silent = await Assert.ThrowsAsync<SignInException>(() => _oidc.SignInSilently(new SignInConfiguration(TestProvider.ClientId)));
        Assert.Equal(SignInStatusCode.SignInRequired, silent.Status);
    }

    /// <summary>
    /// The app goes first, while the servers it talks to are still up, and the folder last, once
    /// the server that uses it has stopped. The service is null if no Install ever ran.
    /// </summary>
    public async Task DisposeAsync()
    {
        _world.Dispose();
        _oidc?.Dispose();
        await _server.DisposeAsync();
        await _provider.DisposeAsync();
        Directory.Delete(_serverFolder, recursive: true);
    }

    /// <summary>The test's browser: it follows the sign-in's redirects, or answers otherwise, or cannot be opened.</summary>
    private sealed class TestOpener : IUrlOpener
    {
        /// <summary>
        /// Follow obeys the redirects, WrongState and ForgedNonce alter one value on the way,
        /// Nothing reports success but sends no request, and NoBrowser makes Open return false.
        /// </summary>
        public enum Answer { Follow, WrongState, ForgedNonce, Nothing, NoBrowser }

        private readonly List<string> _opened = [];

        /// <summary>
        /// Volatile because the test sets it while Open may read it on another thread.
        /// </summary>
        public volatile Answer Mode = Answer.Follow;

        /// <summary>
        /// Hands out a copy made under the lock, so a caller can index it while Open adds more.
        /// </summary>
        public IReadOnlyList<string> Opened { get { lock (_opened) return [.. _opened]; } }

        /// <summary>
        /// Written by the background task when the redirects have ended, and left as it was by
        /// Nothing and NoBrowser.
        /// </summary>
        public string LastPage { get; private set; } = string.Empty;

        /// <summary>
        /// Returns at once and does the browsing in the background, because the app must carry on
        /// to its listener to receive the answer. An address is recorded only if a browser counts
        /// as opened.
        /// </summary>
        public bool Open(string address)
        {
            if (Mode == Answer.NoBrowser)
                return false;
            lock (_opened)
                _opened.Add(address);
            // Copied before the task starts, so a test that changes Mode for its next try does not
            // alter one already begun.
            var mode = Mode;
            _ = Task.Run(async () =>
            {
                if (mode == Answer.Follow)
                {
                    LastPage = (await TestBrowser.FollowAsync(address)).Text;
                }
                else if (mode == Answer.ForgedNonce)
                {
                    // The provider then signs a token for another sign-in's nonce; state and code are good.
                    var nonce = HttpUtility.ParseQueryString(new Uri(address).Query)["nonce"]!;
                    LastPage = (await TestBrowser.FollowAsync(address.Replace("nonce=" + nonce, "nonce=forged", StringComparison.Ordinal))).Text;
                }
                else if (mode == Answer.WrongState)
                {
                    // Redirects are switched off so that the provider's Location can be read and
                    // changed before anything reaches the app's listener.
                    using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
                    using var authorized = await http.GetAsync(address);
                    var back = authorized.Headers.Location!.AbsoluteUri;
                    var state = HttpUtility.ParseQueryString(authorized.Headers.Location.Query)["state"]!;
                    // ParseQueryString has decoded the state, so it is escaped again to match the
                    // text in the address. The code stays genuine, leaving the state as the only
                    // thing wrong.
                    LastPage = (await TestBrowser.FollowAsync(back.Replace("state=" + Uri.EscapeDataString(state), "state=forged", StringComparison.Ordinal))).Text;
                }
            });
            return true;
        }
    }
}
