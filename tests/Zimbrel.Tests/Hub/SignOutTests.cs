/*
 * Follows a sign-out from the question on the profile to the next player's hub, and checks the
 * answers that must leave the player signed in. SignedInHub prepares the start: a registered
 * player, a scripted platform and a sign-in scene that can be loaded. Scene changes are awaited
 * through SignInScene, which finds its helper while the sign-in scene is open and gives null in
 * the hub. The store handle belongs to MenuScene and outlives these changes, so it can show what
 * was cleared and what was kept.
 */
using Zimbrel.Account;
using Zimbrel.Engine.Input;
using Zimbrel.Platform;
using Zimbrel.Scenes;
using Zimbrel.Server;
using Zimbrel.Store;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Hub;

/// <summary>
/// The profile's player name and the sign-out: the real hub and the real sign-in scene on the
/// headless host, the real reward server behind them.
/// </summary>
public sealed class SignOutTests(ContractServer server) : IClassFixture<ContractServer>
{
    /// <summary>
    /// The Guid makes each address new to the server, which the tests of this class share, so the
    /// player is met with the registration form.
    /// </summary>
    private static string NewEmail(string tag) => $"{tag}.{Guid.NewGuid():N}@example.org";

    /// <summary>The hub of a registered player with the sign-in scene registered beside it.</summary>
    private async Task<(MenuScene Scene, ScriptedPlatform Platform)> SignedInHub(string tag)
    {
        var player = await server.RegisteredAsync(tag);
        ScriptedPlatform platform = null!;
        var baseUrl = server.Server.BaseAddress.ToString();
        var scene = MenuScene.SignedIn(server, player, 40, runtime =>
        {
            platform = ScriptedPlatform.Install(runtime, AppSettings.Current.WebClientId);
            // The sign-in scene takes its server address encrypted under the current passphrase.
            // It points to the same server as the hub, so the next player registers where the
            // first one did.
            SignInSceneBuilder.Register(runtime.Scenes, new SignInSceneSettings
            {
                EncryptedUri = ApiService.Encrypt(baseUrl, AppSettings.Current.Passphrase),
                ProbeAddress = baseUrl + "health",
            });
        });

        // The hub's own silent sign-in, as the device answers it.
        platform.SignIn.Complete(player.Name, player.Email);
        // The scene is handed over open, and each caller disposes it with a using.
        return (scene, platform);
    }

    private static GoogleSignInHelper? SignInScene(MenuScene scene) => scene.Runtime.FindObjectOfType<GoogleSignInHelper>(includeInactive: true);

    [Fact]
    public async Task A_sign_out_empties_the_player_s_tables_and_another_player_signs_in_and_reaches_the_hub()
    {
        var (scene, platform) = await SignedInHub("out");
        using var _ = scene;
        // A notification belongs to the device and not to the player, so it must still be there
        // after the sign-out has emptied the user tables.
        scene.Store.InsertNotification(new TblNotification { Title = "Hello", Body = "Kept for the device" });
        scene.Hub.ProfilePanel();
        scene.Host.StepFrames(2);
        Assert.Equal(scene.Registered!.Name, scene.Hub.username.Text);

        scene.Click(scene.Button("btnSignOut"));
        Assert.True(scene.Hub.DialogSignOut.ActiveSelf);
        scene.Click(MenuScene.ButtonIn(scene.Hub.DialogSignOut, "Confirm"));
        // The sign-out ends in a scene change that takes several frames, so the test waits for it
        // before reading the store.
        Assert.True(scene.RunUntil(() => SignInScene(scene) is not null), "the sign-in scene did not open");

        Assert.Equal(1, platform.SignIn.SignOuts);
        Assert.Null(scene.Store.GetUser());
        Assert.Null(scene.Store.GetUserData());
        Assert.Single(scene.Store.GetNotifications());

        // The sign-in scene starts afresh: the login panel, then a new player's registration and the hub.
        var signIn = SignInScene(scene)!;
        Assert.True(scene.RunUntil(() => signIn.panelLogin.ActiveSelf), "no login panel after the sign-out");
        var email = NewEmail("next");
        var button = scene.Button("btnSignIn");
        // The button can be found before it may be pressed, and a click made too early would start
        // nothing.
        Assert.True(scene.RunUntil(() => button.IsInteractable, 5), "the sign-in button never became usable");
        // Sign-ins may have been started before this point, so the test looks for a rise above
        // this count and not for a fixed number.
        var started = platform.SignIn.Started;
        scene.Click(button);
        Assert.True(scene.RunUntil(() => platform.SignIn.Started > started, 5), "the sign-in button started no sign-in");
        // The answer is given after the sign-in has started, so that there is a request for it to
        // complete.
        platform.SignIn.Complete("Nell Next", email);
        Assert.True(scene.RunUntil(() => signIn.panelRegistration.ActiveSelf), "the new player got no registration form");
        signIn.txtMobileNumber.Text = "9123456780";
        scene.Click(signIn.btnSubmit);
        // Both conditions are needed: the sign-in scene has gone and an active hub controller
        // exists.
        Assert.True(scene.RunUntil(() => SignInScene(scene) is null && scene.Runtime.FindObjectOfType<Zimbrel.Hub.GameController>() is not null), "the new player did not reach the hub");
        scene.Host.StepFrames(3);

        // Hub searches the runtime on each use, so these reads go to the newly loaded hub and not
        // to the first player's.
        Assert.Equal(("Nell Next", "Email : " + email), (scene.Hub.username.Text, scene.Hub.emailid.Text));
        Assert.Equal(email, scene.Store.GetUser()!.emailid);
    }

    /// <summary>
    /// Cancel, Enter and Escape close the question and stay on the profile, while the back control
    /// also leaves for the main screen. Enter is among them because it must not count as a
    /// confirmation.
    /// </summary>
    [Theory]
    [InlineData("Stay", "Profile")]
    [InlineData("Enter", "Profile")]
    [InlineData("Escape", "Profile")]
    [InlineData("btnBack", "MainScreen")]
    public async Task The_question_answered_any_other_way_keeps_the_player_signed_in(string answer, string shown)
    {
        var (scene, platform) = await SignedInHub("stay");
        using var _ = scene;
        scene.Hub.ProfilePanel();
        scene.Host.StepFrames(2);
        scene.Click(scene.Button("btnSignOut"));
        Assert.True(scene.Hub.DialogSignOut.ActiveSelf);

        switch (answer)
        {
            case "Stay":
                scene.Click(MenuScene.ButtonIn(scene.Hub.DialogSignOut, "Cancel"));
                break;
            case "Enter":
                scene.Host.PressKey(Key.Enter);
                scene.Host.StepFrames(3);
                break;
            case "Escape":
                scene.Back();
                break;
            default:
                scene.Click(scene.Button(answer));
                break;
        }

        // Half a second gives a sign-out started by mistake time to show in the checks below.
        scene.Host.StepSeconds(0.5f);
        Assert.False(scene.Hub.DialogSignOut.ActiveSelf);
        Assert.True((shown == "Profile" ? scene.Hub.Profile : scene.Hub.MainScreen).ActiveSelf);
        Assert.Null(SignInScene(scene));
        Assert.Equal(0, platform.SignIn.SignOuts);
        Assert.Equal(scene.Registered!.Email, scene.Store.GetUser()!.emailid);
    }

    [Fact]
    public void A_stored_player_without_a_name_gets_an_empty_name_line()
    {
        var nameless = MenuScene.Player();
        // A null name must give an empty line and must not stop the hub from starting.
        nameless.username = null;
        using var scene = new MenuScene(nameless);

        Assert.Equal(string.Empty, scene.Hub.username.Text);
    }
}
