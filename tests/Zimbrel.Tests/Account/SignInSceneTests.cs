/*
 * Runs the sign-in scene through its splash, sign-in outcomes, registration form and stopped
 * chains, and reads the result from the panels, the status lines, the store and the calls the
 * proxy has answered. The constructor has already started the app once on an empty device. A test
 * that needs other conditions at the start sets them on the world or passes a set-up to Restart,
 * since they are read only while the app starts. Each test has its own proxy and device, but the
 * reward server is shared, so player emails are made unique.
 */
using Zimbrel.Engine.Logging;
using Zimbrel.Account;
using Zimbrel.Platform;
using Zimbrel.Store;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Account;

/// <summary>The sign-in scene's own rules: the splash, the hand-off, the sign-in outcomes, the form, and the way out of a stopped chain.</summary>
public sealed class SignInSceneTests : IClassFixture<ContractServer>, IDisposable
{
    /// <summary>
    /// A refusal as the server words it: an entry in errorResult and no results. The dialog must
    /// show errormsg word for word. The retry tests use it as well.
    /// </summary>
    internal const string OnHold = """{"errorResult":[{"errorcode":3,"errormsg":"Your account is on hold."}],"result":[],"walletEntity":[]}""";

    private readonly ContractServer _server;
    private readonly GatedProxy _proxy;
    private readonly SignInWorld _world;

    public SignInSceneTests(ContractServer server)
    {
        _server = server;
        _proxy = new GatedProxy(server.Server.BaseAddress);
        _world = new SignInWorld(_proxy.BaseUrl, server.Server.BaseAddress + "health");
    }

    private static string NewEmail(string tag) => $"{tag}.{Guid.NewGuid():N}@example.org";

    /// <summary>
    /// Registers the player straight at the server, past the scene. The Google id is derived from
    /// the email just as the app's is expected to be, so a login finds the player and goes on to
    /// the task state instead of the registration form.
    /// </summary>
    private async Task<string> RegisteredEmail(string tag)
    {
        var email = NewEmail(tag);
        await _server.RegisterAsync(new ContractPlayer(tag) { Email = email, GoogleUserId = GoogleUserIds.FromEmail(email) });
        return email;
    }

    private bool Has(string line) => _world.Controller.messages.Contains(line);

    [Fact]
    public void A_start_drops_a_pending_continue_and_shows_the_login_panel_after_the_splash()
    {
        // Left by an earlier run, there before the scene starts.
        _world.Restart(_ =>
        {
            // The set-up runs before the scene is loaded, so the scene's start finds these values
            // already there.
            _world.Runtime.Prefs.SetInt("temprestart", 1);
            _world.Runtime.Prefs.SetInt("tempscore", 37);
        });

        Assert.Equal(0, _world.Runtime.Prefs.GetInt("temprestart"));
        Assert.Equal(0, _world.Runtime.Prefs.GetInt("tempscore"));
        Assert.True(_world.Shows("panelSplash"));
        Assert.False(_world.Shows("panelLogin"));
        _world.PassSplash();
        Assert.False(_world.Shows("panelSplash"));
        Assert.True(_world.Shows("panelLogin"));
    }

    [Fact]
    public void The_splash_holds_until_the_server_answers_and_only_then_checks_the_connection()
    {
        var ready = new TaskCompletionSource();
        // Read when the app starts, so it has to be set before the restart to have an effect.
        _world.ServerReady = () => ready.Task;
        _world.Restart();

        // Three seconds stay well below the default limit of 20, so only the unfinished task can
        // be holding the splash.
        _world.Host.StepSeconds(3f);
        Assert.True(_world.Shows("panelSplash"));
        Assert.False(_world.Shows("panelLogin"));
        // The component is looked up among inactive objects too, and must be there but switched
        // off until the server has answered.
        Assert.False(_world.Runtime.FindObjectOfType<Zimbrel.Server.CheckDataConnection>(includeInactive: true)!.Enabled);

        ready.SetResult();
        Assert.True(_world.RunUntil(() => _world.Shows("panelLogin")));
        Assert.True(_world.Runtime.FindObjectOfType<Zimbrel.Server.CheckDataConnection>()!.Enabled);
    }

    [Fact]
    public void A_server_that_never_answers_holds_the_splash_only_up_to_the_limit()
    {
        // A task that nobody completes, so only the limit can end the wait.
        _world.ServerReady = () => new TaskCompletionSource().Task;
        _world.ServerReadySeconds = 2f;
        _world.Restart();

        _world.Host.StepSeconds(1.5f);
        Assert.False(_world.Shows("panelLogin"));
        // 1.5 s is short of the 2 s limit; one more second makes 2.5 s and passes it.
        _world.Host.StepSeconds(1f);
        Assert.True(_world.Shows("panelLogin"));
    }

    [Fact]
    public void The_splash_fades_in_over_about_two_seconds_and_only_then_takes_presses()
    {
        var group = _world.Controller.GameObject.GetComponent<Engine.UI.OpacityGroup>()!;
        Assert.False(group.Interactable);

        // At 1.5 s of a fade of about 2 s the opacity should be near 0.75, so 0.7 to 0.8 leaves
        // room for frame steps.
        _world.Host.StepSeconds(1.5f);
        Assert.InRange(group.Alpha, 0.7f, 0.8f);
        Assert.False(group.Interactable);

        // Now at 2.1 s in all, just past the end of the fade.
        _world.Host.StepSeconds(0.6f);
        Assert.True(group.Alpha >= 1f);
        Assert.True(group.Interactable);
    }

    [Fact]
    public void A_store_without_a_user_table_shows_the_login_panel_and_logs_no_fault()
    {
        // The packaged database holds no tables until the first login creates them: every first start.
        using var log = DebugLog.Capture();
        _world.Restart();
        _world.PassSplash();

        // SQLite reports a query on a missing table with this text, so finding it in the log would
        // mean that the start read a user table that was not there.
        Assert.DoesNotContain(log.Texts, t => t.Contains("no such table", StringComparison.OrdinalIgnoreCase));
        Assert.True(_world.Shows("panelLogin"));
        Assert.Empty(_proxy.Answered);
    }

    [Fact]
    public async Task A_login_starts_once_per_scene_even_when_a_second_sign_in_brings_a_new_identity()
    {
        _world.PassSplash();
        _world.SignIn("Ada", await RegisteredEmail("ada"));
        // Holding the task state stops the chain short of the hub, so the sign-in scene is still
        // there for a second sign-in.
        _proxy.Hold(Endpoints.UserTask);
        Assert.True(_world.RunUntil(() => _proxy.AnsweredCount(Endpoints.Login) == 1));

        var controller = _world.Controller;
        controller.OnSignIn();
        _world.Platform.SignIn.Complete("Other", "other@example.org");
        Assert.True(_world.RunUntil(() => controller.Email == "other@example.org"));
        // Time enough for a second login to go out, if the new identity wrongly started one.
        _world.Host.StepSeconds(1f);

        // The new identity replaces the old one on the controller, although the login already sent
        // belongs to the first.
        Assert.Equal((GoogleUserIds.FromEmail("other@example.org"), "Other"), (controller.GoogleUId, controller.DisplayName));
        Assert.Equal(1, _proxy.AnsweredCount(Endpoints.Login));
        _proxy.Release(Endpoints.UserTask);
    }

    [Fact]
    public void A_cancelled_sign_in_leaves_the_panel_for_another_try_and_sends_nothing()
    {
        _world.PassSplash();
        _world.PressSignIn();
        _world.Platform.SignIn.Cancel();
        Assert.True(_world.RunUntil(() => Has("Canceled")));
        _world.Host.StepFrames(5);

        Assert.Null(_world.Controller.Email);
        Assert.True(_world.Shows("panelLogin"));
        Assert.Empty(_proxy.Answered);
        _world.PressSignIn();
        // The second start shows that the button still works after the cancel.
        Assert.Equal(2, _world.Platform.SignIn.Started);
    }

    /// <summary>
    /// The first case carries a status code, and the line names the code and the message. The
    /// second is an exception of another type and gets a general line that leaves out its text.
    /// </summary>
    [Theory]
    [InlineData(true, "Got Error: NetworkError The network is unreachable.")]
    [InlineData(false, "Got Unexpected Exception?!?")]
    public void A_failed_sign_in_leaves_a_status_line_and_changes_nothing_else(bool withStatus, string line)
    {
        _world.PassSplash();
        _world.PressSignIn();

        _world.Platform.SignIn.Fail(withStatus
            ? new SignInException(SignInStatusCode.NetworkError, "The network is unreachable.")
            : new InvalidOperationException("boom"));

        // Only the beginning is compared, so the line may go on after it.
        Assert.True(_world.RunUntil(() => _world.Controller.messages.Any(m => m.StartsWith(line, StringComparison.Ordinal))));
        _world.Host.StepFrames(5);
        Assert.Null(_world.Controller.Email);
        Assert.True(_world.Shows("panelLogin"));
        Assert.Empty(_proxy.Answered);
    }

    [Fact]
    public async Task Without_firebase_the_sign_in_still_reaches_the_server_login()
    {
        // The status is set before the scene exists, as the dependency check belongs to the
        // scene's start.
        _world.Restart(p => p.Firebase.Status = DependencyStatus.UnavailableMissing);

        Assert.True(_world.RunUntil(() => Has("Could not resolve all Firebase dependencies: UnavailableMissing")));
        _world.PassSplash();
        _world.SignIn("Bo", await RegisteredEmail("bo"));
        Assert.True(_world.RunUntil(() => _proxy.AnsweredCount(Endpoints.Login) == 1));
        // That line comes from Firebase accepting the token, so it must be missing here even
        // though the server login went out.
        Assert.DoesNotContain(_world.Controller.messages, m => m.Contains("Sign In Successful.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dependency_check_that_does_not_complete_says_why()
    {
        _world.Restart(p => p.Firebase.CheckFails = "Play services are missing.");

        Assert.True(_world.RunUntil(() => Has("Dependency check was not completed. Error : Play services are missing.")));
    }

    [Fact]
    public void With_firebase_the_google_token_is_accepted_and_said_so()
    {
        _world.PassSplash();
        _world.SignIn("Cy", NewEmail("cy"));

        Assert.True(_world.RunUntil(() => Has("Sign In Successful.")));
        // The full list is compared, so a repeated or additional status line fails the test.
        Assert.Equal(["Calling SignIn", "Sign In Successful."], _world.Controller.messages);
    }

    [Fact]
    public void The_status_list_keeps_the_last_five_lines()
    {
        var controller = _world.Controller;
        foreach (var line in new[] { "1", "2", "3", "4", "5", "6" })
        {
            controller.AddToInformation(line);
        }

        // Six lines went in; the oldest, "1", was pushed out and the order kept.
        Assert.Equal(["2", "3", "4", "5", "6"], controller.messages);
    }

    /// <summary>
    /// Nine, ten and eleven digits test both sides of the limit. The last case has ten characters,
    /// but one is a minus sign, so counting characters or parsing a number would not be enough.
    /// </summary>
    [Theory]
    [InlineData("987654321", false)]
    [InlineData("9876543210", true)]
    [InlineData("98765432101", false)]
    [InlineData("-876543210", false)]
    public void The_submit_is_enabled_for_exactly_ten_digits(string number, bool enabled)
    {
        var controller = _world.Controller;
        // Set to the opposite of what is expected, so the check cannot pass on a value left from
        // before.
        controller.btnSubmit.Interactable = !enabled;

        controller.isNumeric(number);

        Assert.Equal(enabled, controller.btnSubmit.Interactable);
        Assert.Equal(!enabled, controller.txtMsgWrapper.ActiveSelf);
        if (!enabled)
        {
            Assert.Equal(GoogleSignInHelper.ENTER_TEN_DIGITS, controller.txtMsg.Text);
        }
    }

    [Fact]
    public void A_short_number_at_submit_is_refused_without_a_call()
    {
        var controller = _world.Controller;
        // Setting the text without the change event skips the check made while typing, so
        // DoRegistration has to refuse the number itself.
        controller.txtMobileNumber.SetTextWithoutNotify("12345");

        controller.DoRegistration();
        _world.Host.StepSeconds(1f);

        Assert.Equal(GoogleSignInHelper.ENTER_VALID_NUMBER, controller.txtMsg.Text);
        Assert.True(controller.txtMsgWrapper.ActiveSelf);
        Assert.Empty(_proxy.Answered);
    }

    [Fact]
    public async Task A_refused_task_state_shows_its_message_with_a_retry_that_calls_again_until_it_goes_through()
    {
        // The replacement stays until it is set to null, so the first retry is refused as well.
        _proxy.Replace(Endpoints.UserTask, OnHold);
        _world.PassSplash();
        _world.SignIn("Di", await RegisteredEmail("di"));
        var controller = _world.Controller;
        Assert.True(_world.RunUntil(() => controller.StuckDialog.ActiveSelf));

        Assert.Equal("Your account is on hold.", controller.StuckMessage.Text);
        Assert.False(controller.Loader.ActiveSelf);
        Assert.Equal(0, _world.MenuLoads);

        _world.Host.Click(controller.StuckRetry);
        // The dialog may still be open from the first refusal, so the second answer is awaited
        // together with it.
        Assert.True(_world.RunUntil(() => _proxy.AnsweredCount(Endpoints.UserTask) == 2 && controller.StuckDialog.ActiveSelf));
        _proxy.Replace(Endpoints.UserTask, null);
        _world.Host.Click(controller.StuckRetry);
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0));
        // Two refusals and one success must still load the hub only once.
        Assert.Equal(1, _world.MenuLoads);
    }

    [Fact]
    public async Task Back_to_sign_in_from_a_stopped_chain_shows_the_login_panel_and_the_next_sign_in_logs_in_afresh()
    {
        _proxy.Replace(Endpoints.UserTask, OnHold);
        _world.PassSplash();
        var email = await RegisteredEmail("ed");
        _world.SignIn("Ed", email);
        var controller = _world.Controller;
        Assert.True(_world.RunUntil(() => controller.StuckDialog.ActiveSelf));

        _world.Host.Click(controller.StuckBack);
        _world.Host.StepFrames(3);

        Assert.False(controller.StuckDialog.ActiveSelf);
        Assert.True(_world.Shows("panelLogin"));
        // Going back clears the identity. Without that, the once-per-scene rule would leave the
        // next sign-in without a login.
        Assert.Null(controller.Email);
        _proxy.Replace(Endpoints.UserTask, null);
        _world.SignIn("Ed", email);
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0));
        // One login from the stopped chain and one from the fresh sign-in.
        Assert.Equal(2, _proxy.AnsweredCount(Endpoints.Login));
    }

    [Fact]
    public async Task A_refused_advert_configuration_stores_nothing_and_the_hub_loads_all_the_same()
    {
        _proxy.Replace(Endpoints.Ads, """{"errorResult":[{"errorcode":2,"errormsg":"No adverts today."}]}""");
        _world.PassSplash();
        _world.SignIn("Fay", await RegisteredEmail("fay"));

        // Unlike a refused task state, which stops the chain with a dialog, refused adverts do not
        // keep the player from the hub.
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0));
        Assert.Equal(string.Empty, _world.Store().GetBannerAd());
        Assert.NotNull(_world.Store().GetUserData());
    }

    public void Dispose()
    {
        _world.Dispose();
        _proxy.Dispose();
    }
}
