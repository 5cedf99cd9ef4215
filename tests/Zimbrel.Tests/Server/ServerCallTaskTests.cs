/*
 * Drives server calls from Login to their end: the scene's wait, the request, then handler, dialog
 * or log. CallScene supplies the controller, loader, dialog and store; tests use the real server
 * where its answer matters and an HttpStandIn where a fault, an odd body or a held answer is
 * needed. The call advances as the host is stepped, so a test starts it, steps with RunCall,
 * RunUntil or StepSeconds, and then checks. Calls.Sending shows requests in flight, and Handled
 * records the label and reply of handler runs.
 */
using Zimbrel.Engine.Logging;
using Zimbrel.Server;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Server;

/// <summary>
/// The server call task on the headless host against the real reward server (and, for faults the
/// server never sends, a real HTTP stand-in), with a real store file holding the base URL.
/// </summary>
public sealed class ServerCallTaskTests(ContractServer server) : IClassFixture<ContractServer>
{
    /// <summary>
    /// Ends in a slash: the endpoint row with an empty base path depends on it, as the call adds no
    /// separator.
    /// </summary>
    private string BaseUrl => server.Server.BaseAddress.ToString();

    /// <summary>
    /// Attribute arguments must be constants, so the theories name a preset and this looks it up;
    /// an unknown name throws instead of falling back to one of them.
    /// </summary>
    private static ServerCallSettings Preset(string name) => name switch
    {
        "SignIn" => ServerCallSettings.SignIn,
        "Game" => ServerCallSettings.Game,
        "Hub" => ServerCallSettings.Hub,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [InlineData("SignIn", 1f, 0.2f)]
    [InlineData("Game", 1f, 2f)]
    [InlineData("Hub", 1f, 2f)]
    [InlineData("SignIn", 0.5f, 0.4f)]
    public void The_request_leaves_after_the_scene_s_wait_in_scaled_time(string scene, float timeScale, float realSeconds)
    {
        // Answers are held, so a sent request stays in flight however fast the peer is.
        using var peer = new HttpStandIn(_ => (200, "{}"));
        peer.Hold();
        using var call = new CallScene(Preset(scene), peer.BaseUrl);
        call.Host.Runtime.Time.TimeScale = timeScale;

        call.Login(new ContractPlayer("wait"));
        Assert.True(call.Loader.ActiveSelf);
        // Brackets the moment of sending. Sign-in waits 0.2 s of scaled time, which at scale 0.5
        // takes 0.4 s: at 0.37 s nothing may be in flight, at 0.42 s one request must be. Steps of
        // 0.01 s keep a frame shorter than both margins.
        call.Host.StepSeconds(realSeconds - 0.03f, dt: 0.01f);
        Assert.Equal(0, call.Controller.Calls.Sending);
        call.Host.StepSeconds(0.05f, dt: 0.01f);

        Assert.Equal(1, call.Controller.Calls.Sending);
    }

    [Fact]
    public void While_the_time_scale_is_0_the_call_never_leaves()
    {
        using var call = new CallScene(ServerCallSettings.SignIn, BaseUrl);
        call.Host.Runtime.Time.TimeScale = 0f;

        call.Login(new ContractPlayer("frozen"));
        // Five seconds is well past the longest preset wait, 2 s, so a wait on unscaled time would
        // have sent the request.
        call.Host.StepSeconds(5f);

        Assert.Equal(0, call.Controller.Calls.Sending);
        Assert.True(call.Loader.ActiveSelf);
    }

    [Fact]
    public void A_200_reply_with_an_error_code_goes_to_the_handler_and_the_handler_keeps_the_loader()
    {
        using var call = new CallScene(ServerCallSettings.SignIn, BaseUrl);

        call.Login(new ContractPlayer("stranger"));
        Assert.True(call.RunCall());

        var (label, reply) = Assert.Single(call.Controller.Handled);
        Assert.Equal("Login", label);
        Assert.Equal(1, Assert.IsType<LoginResponce>(reply).errorResult![0].errorcode);
        // After a decoded reply the loader is the handler's to hide, and this handler leaves it
        // up. After a null reply, as in the tests with a bad or empty body, it ends up hidden.
        Assert.True(call.Loader.ActiveSelf);
        Assert.False(call.ErrorDialog.ActiveSelf);
    }

    [Fact]
    public async Task A_registered_player_s_login_reaches_the_handler_with_the_fields_in_order_and_hex_encoded()
    {
        var player = new ContractPlayer("known");
        // Registering first gives the server an account to find and the test a userid to compare.
        // The order and encoding of the fields are checked by their effect: the reply names this
        // very account.
        var registered = await server.RegisterAsync(player);
        using var call = new CallScene(ServerCallSettings.Hub, BaseUrl);

        call.Login(player);
        Assert.True(call.RunCall());

        var reply = Assert.IsType<LoginResponce>(Assert.Single(call.Controller.Handled).Reply);
        Assert.Equal(0, reply.errorResult![0].errorcode);
        Assert.Equal((registered.userid, player.Email), (reply.result![0].userid, reply.result[0].emailid));
    }

    public static TheoryData<string, int, string, bool> Failures => new()
    {
        { "SignIn", 500, "500 Internal Server Error", true },
        { "Hub", 503, "503 Service Unavailable", true },
        { "Game", 503, "503 Service Unavailable", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void An_http_error_goes_to_the_dialog_with_the_layer_s_text_and_no_handler_runs(string scene, int status, string text, bool logged)
    {
        // The body claims success with errorcode 0, so the dialog can only come from the status.
        using var proxy = new HttpStandIn(_ => (status, """{"errorResult":[{"errorcode":0,"errormsg":""}]}"""));
        using var call = new CallScene(Preset(scene), proxy.BaseUrl);
        using var log = DebugLog.Capture();

        call.Login(new ContractPlayer("fault"));
        Assert.True(call.RunCall());

        Assert.Empty(call.Controller.Handled);
        Assert.True(call.ErrorDialog.ActiveSelf);
        Assert.False(call.Loader.ActiveSelf);
        Assert.Contains(text, call.DialogText);
        Assert.Equal(logged, log.Texts.Contains(ServerCallTask.FAILURE_LOG));
    }

    [Fact]
    public async Task A_server_fault_reaches_the_dialog_and_its_retry_once_mended_reaches_the_handler()
    {
        var player = await server.RegisteredAsync("fault");
        using var call = new CallScene(ServerCallSettings.Hub, BaseUrl);

        // The users table is gone while this block lasts. The failing call has to finish inside
        // it, since leaving the block brings the table back and the retry relies on that.
        using (server.TableAway("users"))
        {
            call.Login(player);
            Assert.True(call.RunCall());
        }

        Assert.Contains("503", call.DialogText);
        Assert.Empty(call.Controller.Handled);
        call.Host.Click(call.RetryButton);
        call.Host.StepFrames(3);
        Assert.True(call.RunCall());

        var reply = Assert.IsType<LoginResponce>(Assert.Single(call.Controller.Handled).Reply);
        Assert.Equal(0, reply.errorResult![0].errorcode);
        Assert.False(call.ErrorDialog.ActiveSelf);
    }

    [Fact]
    public void After_three_failures_one_press_starts_exactly_one_call()
    {
        // The login is failure 1 and the loop adds 2 and 3. If listeners piled up, the last press
        // would start three calls, so the test runs one more second at the end to let extra ones
        // show.
        using var call = new CallScene(ServerCallSettings.SignIn, CallScene.Offline);
        call.Login(new ContractPlayer("retry"));
        Assert.True(call.RunCall());
        for (var failure = 2; failure <= 3; failure++)
        {
            Assert.True(call.ErrorDialog.ActiveSelf);
            call.Host.Click(call.RetryButton);
            call.Host.StepFrames(3);
            Assert.False(call.ErrorDialog.ActiveSelf);
            Assert.True(call.RunCall());
        }

        Assert.False(string.IsNullOrEmpty(call.DialogText));
        // The retry uses the base URL stored when it runs, not the one the failed call used;
        // otherwise this change would have no effect and the press would fail again.
        call.PointAt(BaseUrl);
        call.Host.Click(call.RetryButton);
        call.Host.StepFrames(3);
        Assert.True(call.RunCall());
        call.Host.StepSeconds(1f);

        var (label, reply) = Assert.Single(call.Controller.Handled);
        Assert.Equal(("Login", 1), (label, Assert.IsType<LoginResponce>(reply).errorResult![0].errorcode));
        Assert.Equal(0, call.RetryButton.OnClick.ListenerCount);
    }

    [Fact]
    public void A_body_that_is_not_json_logs_the_decode_and_the_handler_s_failure_and_hides_the_loader()
    {
        using var portal = new HttpStandIn(_ => (200, "<html><body>Sign in to the hotel Wi-Fi</body></html>"));
        using var call = new CallScene(ServerCallSettings.SignIn, portal.BaseUrl);
        using var log = DebugLog.Capture();

        call.Login(new ContractPlayer("portal"));
        Assert.True(call.RunCall());

        Assert.Null(Assert.Single(call.Controller.Handled).Reply);
        // One line comes from the failed decode, the other from the handler that was given null.
        Assert.Equal(2, log.Texts.Count);
        Assert.False(call.Loader.ActiveSelf);
        Assert.False(call.ErrorDialog.ActiveSelf);
    }

    [Theory]
    [InlineData("Game", false)]
    [InlineData("SignIn", true)]
    public void An_empty_body_reaches_a_handler_except_in_the_game(string scene, bool handled)
    {
        using var proxy = new HttpStandIn(_ => (200, ""));
        using var call = new CallScene(Preset(scene), proxy.BaseUrl);

        call.Login(new ContractPlayer("empty"));
        Assert.True(call.RunCall());

        // An empty body decodes to null without a log line. Under the SignIn preset the handler
        // still runs; under Game the call ends without it.
        Assert.Equal(handled, call.Controller.Handled.Count == 1);
        Assert.False(call.Loader.ActiveSelf);
    }

    [Fact]
    public void Without_a_TblSecure_row_the_call_ends_in_the_log_with_the_loader_hidden_and_nothing_sent()
    {
        using var proxy = new HttpStandIn(_ => (200, "{}"));
        using var call = new CallScene(ServerCallSettings.SignIn, proxy.BaseUrl);
        call.Store.DeleteSecurities();
        using var log = DebugLog.Capture();

        call.Login(new ContractPlayer("nosecure"));
        // One second is past the sign-in wait of 0.2 s, so the empty request list below means that
        // the call gave up, not that it was still waiting.
        call.Host.StepSeconds(1f);

        Assert.Contains(log.Texts, t => t.Contains("TblSecure", StringComparison.Ordinal));
        Assert.False(call.Loader.ActiveSelf);
        Assert.False(call.ErrorDialog.ActiveSelf);
        Assert.Empty(call.Controller.Handled);
        Assert.Empty(proxy.Requests);
    }

    [Theory]
    [InlineData("", "api/user/login", true)]
    [InlineData("api/", "user/login", true)]
    [InlineData("api", "user/login", false)]
    public void The_endpoint_follows_the_base_url_with_no_separator_added(string basePath, string endpoint, bool reachesTheCall)
    {
        // Base URL and endpoint are joined as they stand: "api/" with "user/login" gives
        // api/user/login, while "api" gives apiuser/login, which the server answers with 404.
        using var call = new CallScene(ServerCallSettings.SignIn, BaseUrl + basePath);

        call.Login(new ContractPlayer("slash"), ApiService.Encrypt(endpoint, AppSettings.Current.Passphrase));
        Assert.True(call.RunCall());

        Assert.Equal(reachesTheCall, call.Controller.Handled.Count == 1);
        Assert.Equal(!reachesTheCall, call.ErrorDialog.ActiveSelf);
        if (!reachesTheCall)
        {
            Assert.Contains("404", call.DialogText);
        }
    }

    [Fact]
    public void Destroying_the_controller_while_it_waits_sends_nothing()
    {
        using var proxy = new HttpStandIn(_ => (200, """{"errorResult":[{"errorcode":0}]}"""));
        using var call = new CallScene(ServerCallSettings.Hub, proxy.BaseUrl);

        call.Login(new ContractPlayer("gone"));
        // The Hub preset waits 2 s. Destruction at 1 s falls within the wait, and the 3 s that
        // follow run past the moment the request would have left.
        call.Host.StepSeconds(1f);
        call.Host.Runtime.Destroy(call.Controller.GameObject);
        call.Host.StepSeconds(3f);

        Assert.Empty(proxy.Requests);
        Assert.Empty(call.Controller.Handled);
    }

    [Fact]
    public void Destroying_the_controller_while_it_sends_cancels_the_request_and_runs_no_handler()
    {
        using var proxy = new HttpStandIn(_ => (200, """{"errorResult":[{"errorcode":0}]}"""));
        proxy.Hold();
        using var call = new CallScene(ServerCallSettings.SignIn, proxy.BaseUrl);

        call.Login(new ContractPlayer("gone"));
        Assert.True(call.RunUntil(() => proxy.Requests.Count == 1));
        call.Host.Runtime.Destroy(call.Controller);
        call.Host.Step();
        // Releasing after the destruction lets the answer go out late; the half second gives a
        // handler that was still attached time to run.
        proxy.Release();
        call.Host.StepSeconds(0.5f);

        Assert.Equal(0, call.Controller.Calls.Sending);
        Assert.Empty(call.Controller.Handled);
    }

    [Theory]
    [InlineData("a.b.c", "Bearer a.b.c")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_token_from_the_source_goes_out_as_a_bearer_header(string? token, string? header)
    {
        using var proxy = new HttpStandIn(_ => (200, "{}"));
        // The with expression copies the preset, so the Hub settings other tests use keep their
        // own token source. A null or empty token leaves the header out instead of sending a bare
        // "Bearer".
        using var call = new CallScene(ServerCallSettings.Hub with { BearerToken = () => token }, proxy.BaseUrl);

        call.Login(new ContractPlayer("token"));
        Assert.True(call.RunCall());

        Assert.Equal(header, Assert.Single(proxy.Requests).Authorization);
    }

    [Fact]
    public void A_label_without_a_route_is_refused_at_the_call_site()
    {
        using var call = new CallScene(ServerCallSettings.Hub, BaseUrl);

        // The throw comes from MakeApiCall itself, before a step of the call has run, so the
        // loader has not been shown.
        var e = Assert.Throws<ArgumentException>(() =>
            call.Controller.MakeApiCall(ServerConstants.ENDPOINT_GET_PLANS, new ApiParams(), "GetPlans"));

        Assert.Contains("GetPlans", e.Message);
        Assert.False(call.Loader.ActiveSelf);
    }
}
