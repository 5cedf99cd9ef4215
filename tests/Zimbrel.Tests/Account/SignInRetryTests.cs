/*
 * Loses, holds or replaces single replies at a GatedProxy and checks what the error dialog's close
 * and retry buttons lead to. Tests of a first sign-in start from an empty device, while tests of a
 * resume call StoredPlayer first and then Restart. The proxy's settings must be in place before
 * the step that sends the call. Replies are then released one by one, and the number of calls
 * still sending and the stored rows tell which chain has got how far.
 */
using Zimbrel.Engine.UI;
using Zimbrel.Platform;
using Zimbrel.Store;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Account;

/// <summary>
/// Lost replies in the sign-in scene, with a proxy in front of the real reward server: the error
/// dialog's close mark leaves a way on, and a call repeated from the dialog stays in the chain of
/// the call it repeats, so that its late reply is dropped once that chain is over.
/// </summary>
public sealed class SignInRetryTests : IClassFixture<ContractServer>, IDisposable
{
    private readonly GatedProxy _proxy;
    private readonly SignInWorld _world;

    public SignInRetryTests(ContractServer server)
    {
        _proxy = new GatedProxy(server.Server.BaseAddress);
        // The probe goes straight to the server, so replies lost or held at the proxy do not make
        // the connection itself look down.
        _world = new SignInWorld(_proxy.BaseUrl, server.Server.BaseAddress + "health");
    }

    private static string NewEmail(string tag) => $"{tag}.{Guid.NewGuid():N}@example.org";

    /// <summary>
    /// Built anew on each use, so after a restart it reads the new scene's controller.
    /// </summary>
    private DialogView View => new(_world.Controller);

    /// <summary>
    /// Leaves a user in the device's database, so that the next Restart resumes this player instead
    /// of waiting at the login panel.
    /// </summary>
    private string StoredPlayer(string tag)
    {
        var email = NewEmail(tag);
        _world.SignUpToHub(tag, email);
        return email;
    }

    private void WaitForDialog() => Assert.True(_world.RunUntil(() => View.Error.ActiveSelf), "no error dialog");

    [Fact]
    public void Closing_the_dialog_of_a_lost_login_leaves_the_login_panel_and_the_next_sign_in_logs_in()
    {
        _world.PassSplash();
        _proxy.Lose(Endpoints.Login);
        var email = NewEmail("lou");
        _world.SignIn("Lou", email);
        WaitForDialog();

        _world.Host.Click(View.Close);
        _world.Host.StepFrames(3);

        Assert.True(_world.Shows("panelLogin"));
        Assert.False(_world.Shows("Loader"));
        // The identity is forgotten with the closed dialog, and the same account can then start a
        // login again.
        Assert.Null(_world.Controller.Email);
        _world.SignIn("Lou", email);
        Assert.True(_world.RunUntil(() => _world.Shows("panelRegistration")), "the second sign-in started no login");
        // A lost reply counts as answered too: one lost login and one that got through make two.
        Assert.Equal(2, _proxy.AnsweredCount(Endpoints.Login));
    }

    [Fact]
    public void Closing_the_dialog_on_a_resume_with_the_server_unreachable_offers_the_sign_in_which_then_reaches_the_hub()
    {
        var email = StoredPlayer("rex");
        var (logins, tasks) = (_proxy.AnsweredCount(Endpoints.Login), _proxy.AnsweredCount(Endpoints.UserTask));
        // Logins and task states stay lost, retries included, until the count is set back to 0
        // further down.
        _proxy.Lose(Endpoints.Login, int.MaxValue);
        _proxy.Lose(Endpoints.UserTask, int.MaxValue);
        _world.Restart();
        // A resume sends both calls side by side. Waiting until both have been lost keeps a late
        // failure from opening the dialog again after the close.
        Assert.True(_world.RunUntil(() => View.Error.ActiveSelf && _proxy.AnsweredCount(Endpoints.Login) > logins && _proxy.AnsweredCount(Endpoints.UserTask) > tasks));
        _world.Host.StepFrames(3);

        _world.Host.Click(View.Close);
        _world.Host.StepFrames(3);

        Assert.True(_world.Shows("panelLogin"));
        Assert.False(_world.Shows("panelSplash"));
        Assert.False(_world.Shows("ErrorDialog"));
        _proxy.Lose(Endpoints.Login, 0);
        _proxy.Lose(Endpoints.UserTask, 0);
        _world.SignIn("Rex", email);
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0), "the sign-in after the closed dialog did not reach the hub");
        Assert.Equal(1, _world.Count<TblUserData>());
    }

    [Fact]
    public void Closing_the_dialog_of_a_lost_registration_reply_leads_to_a_sign_in_that_finds_the_player_registered()
    {
        var email = NewEmail("reg");
        _world.PassSplash();
        _world.SignIn("Reg", email);
        Assert.True(_world.RunUntil(() => _world.Shows("panelRegistration")));
        // Only the reply is lost. The server has registered the player, so the later sign-in goes
        // to the hub without the form and brings back the number typed here.
        _proxy.Lose(Endpoints.Registration);
        _world.Register("9876543210");
        WaitForDialog();

        _world.Host.Click(View.Close);
        _world.Host.StepFrames(3);

        Assert.True(_world.Shows("panelLogin"));
        Assert.False(_world.Shows("panelRegistration"));
        _world.SignIn("Reg", email);
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0), "the sign-in after the lost registration did not reach the hub");
        Assert.Equal("9876543210", _world.Store().GetUser()!.mobilenumber);
    }

    [Fact]
    public void A_press_on_the_retry_after_the_dialog_was_closed_starts_nothing()
    {
        _world.PassSplash();
        _proxy.Lose(Endpoints.Login);
        _world.SignIn("Nia", NewEmail("nia"));
        WaitForDialog();
        // Taken while the dialog is open; invoking its handler after the close stands for a press
        // that arrives too late.
        var retry = View.Retry;

        _world.Host.Click(View.Close);
        _world.Host.StepFrames(2);
        retry.OnClick.Invoke();
        _world.Host.StepSeconds(1f);

        // The one answer is the lost login; a retry that still worked would have made it two.
        Assert.Equal(1, _proxy.AnsweredCount(Endpoints.Login));
        Assert.False(_world.Shows("Loader"));
    }

    [Fact]
    public void A_retried_task_state_of_a_resume_answered_after_the_login_chain_began_is_dropped()
    {
        StoredPlayer("tia");
        _proxy.Lose(Endpoints.UserTask);
        // The login is kept waiting, so the dialog can only come from the lost task state.
        _proxy.Hold(Endpoints.Login);
        _world.Restart();
        WaitForDialog();

        // The resume's task state is asked again; its answer waits, and so will the login chain's.
        _proxy.Hold(Endpoints.UserTask);
        _world.Host.Click(View.Retry);
        // The two calls out are the held login and the retried task state.
        Assert.True(_world.RunUntil(() => _world.Controller.Calls.Sending == 2), "the retry was not sent beside the login");
        _proxy.Release(Endpoints.Login);
        // The login reply has emptied the table, and its chain's own task state has taken the
        // login's place among the calls out: two again, the retried one and the new one.
        Assert.True(_world.RunUntil(() => _world.Count<TblUserData>() == 0 && _world.Controller.Calls.Sending == 2), "the login chain asked for no task state");
        using var log = Zimbrel.Engine.Logging.DebugLog.Capture();
        _proxy.Release(Endpoints.UserTask);
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0));
        _world.Host.StepSeconds(1f);

        Assert.Equal(1, _world.MenuLoads);
        Assert.Equal(1, _world.Count<TblUserData>());
        Assert.Equal(1, _world.Count<TblUser>());
        // The log line shows that the old reply came in and was turned away, which the row counts
        // alone would not prove.
        Assert.Contains("GetUserTask reply of an earlier sign-in dropped.", log.Texts);
    }

    [Fact]
    public void A_retried_login_answered_after_back_to_sign_in_is_dropped_and_the_stored_player_kept()
    {
        var email = StoredPlayer("kim");
        var stored = _world.Store().GetUser()!;
        var logins = _proxy.AnsweredCount(Endpoints.Login);
        _proxy.Hold(Endpoints.UserTask);
        _proxy.Lose(Endpoints.Login);
        // Held and replaced together, the task state waits and is then refused, which later opens
        // the dialog with the way back to the sign-in.
        _proxy.Replace(Endpoints.UserTask, SignInSceneTests.OnHold);
        _world.Restart();
        WaitForDialog();
        _proxy.Hold(Endpoints.Login);
        _world.Host.Click(View.Retry);
        Assert.True(_world.RunUntil(() => _world.Controller.Calls.Sending == 2), "the retried login was not sent");

        // The resume's task state is refused: the player leaves for the sign-in, and only then the login answers.
        _proxy.Release(Endpoints.UserTask);
        Assert.True(_world.RunUntil(() => _world.Controller.StuckDialog.ActiveSelf));
        _world.Host.Click(_world.Controller.StuckBack);
        _world.Host.StepFrames(2);
        Assert.True(_world.Shows("panelLogin"));
        _proxy.Release(Endpoints.Login);
        // Two more logins answered, the lost one and the retried one. With nothing left sending,
        // the late reply has reached the app.
        Assert.True(_world.RunUntil(() => _proxy.AnsweredCount(Endpoints.Login) == logins + 2 && _world.Controller.Calls.Sending == 0));
        _world.Host.StepSeconds(1f);

        Assert.True(_world.Shows("panelLogin"));
        Assert.False(_world.Shows("Loader"));
        var user = _world.Store().GetUser()!;
        Assert.Equal((stored.userid, email, GoogleUserIds.FromEmail(email)), (user.userid, user.emailid, user.gooleuserid));
        // An applied login reply would have cleared this row, as it does in a normal resume.
        Assert.Equal(1, _world.Count<TblUserData>());
    }

    [Fact]
    public void A_failure_of_a_call_whose_chain_is_over_shows_no_dialog()
    {
        StoredPlayer("ola");
        _proxy.Hold(Endpoints.UserTask);
        // The loss hits just the first task state, the resume's; the second, from the login chain,
        // gets the replaced reply.
        _proxy.Lose(Endpoints.UserTask);
        _proxy.Replace(Endpoints.UserTask, SignInSceneTests.OnHold);
        _world.Restart();

        // The login chain takes over while the resume's task state is out; that one's answer is
        // lost, the login chain's is refused (so no later call hides a dialog shown meanwhile).
        Assert.True(_world.RunUntil(() => _world.Count<TblUserData>() == 0 && _world.Controller.Calls.Sending == 2));
        _proxy.Release(Endpoints.UserTask);
        Assert.True(_world.RunUntil(() => _world.Controller.StuckDialog.ActiveSelf && _world.Controller.Calls.Sending == 0));
        _world.Host.StepFrames(3);

        Assert.False(View.Error.ActiveSelf);
        Assert.Equal("Your account is on hold.", _world.Controller.StuckMessage.Text);
    }

    public void Dispose()
    {
        // The app goes first, so that it is no longer running when the proxy it calls through
        // closes.
        _world.Dispose();
        _proxy.Dispose();
    }

    /// <summary>The error dialog's parts as the player sees them.</summary>
    private readonly record struct DialogView(Zimbrel.Account.GoogleSignInHelper Controller)
    {
        public Engine.Scenes.GameObject Error => Controller.ErrorDialog;

        /// <summary>
        /// Depends on the order of the dialog's children: the button is looked for under the second
        /// one, and found there even while it is inactive.
        /// </summary>
        public Button Retry => Error.GetChild(1).GetComponentInChildren<Button>(includeInactive: true)!;

        public Button Close => Error.FindChild("Close")!.GetComponent<Button>()!;
    }
}
