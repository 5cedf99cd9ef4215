/*
 * Plays whole sign-ins in the scene and checks what ends up in the local store and how often the
 * hub loads. The three ways in are a new player who registers, a player the server already knows,
 * and a restart with a stored player. Each test has its own SignInWorld, while the ContractServer
 * is shared by the class, so players must not collide on it. Steps run through the world's
 * RunUntil, which steps the app until a condition holds or its limit is reached.
 */
using Zimbrel.Account;
using Zimbrel.Platform;
using Zimbrel.Store;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Account;

/// <summary>The sign-in scene end to end against the real reward server: the three ways into the hub.</summary>
public sealed class SignInChainTests(ContractServer server) : IClassFixture<ContractServer>, IDisposable
{
    private readonly SignInWorld _world = new(server.Server.BaseAddress.ToString());
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test, which would start an
    /// instance counter over.
    /// </summary>
    private static int _next;

    private static string NewEmail(string tag) => $"{tag}.{Interlocked.Increment(ref _next)}.{Guid.NewGuid():N}@example.org";

    [Fact]
    public void A_new_player_signs_in_registers_and_arrives_in_the_hub_with_task_state_and_adverts_stored()
    {
        var email = NewEmail("ada");
        // The notification is stored before the sign-in to show that the clearing done for an
        // unknown player spares the inbox. CreateDB comes first so that there is a table to insert
        // into.
        var inbox = _world.Store();
        inbox.CreateDB();
        inbox.InsertNotification(new TblNotification { Title = "Welcome", Body = "Hello" });
        _world.PassSplash();
        Assert.True(_world.Shows("panelLogin"));
        Assert.False(_world.Shows("panelSplash"));

        _world.SignIn("Ada Lovelace", email);
        Assert.True(_world.RunUntil(() => _world.Shows("panelRegistration")), "no registration form");

        var controller = _world.Controller;
        Assert.Equal("Logged As : " + email, controller.lblEmailLoggedIn.Text);
        Assert.False(_world.Shows("panelLogin"));
        Assert.False(_world.Shows("Loader"));
        // No user is stored while the form is open; the row appears only once the registration has
        // gone through.
        Assert.Equal(0, _world.Count<TblUser>());
        Assert.Equal(1, _world.Count<TblNotification>());
        // Set to 0 so that the 1 found at the end must have been written on the way to the hub.
        _world.Runtime.Prefs.SetInt("AudioValue", 0);

        _world.Register("9876543210");
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0), "never reached the hub");
        // A few more frames give a second menu load the chance to happen, which the count of
        // exactly 1 would then catch.
        _world.Host.StepFrames(5);

        Assert.Equal(1, _world.MenuLoads);
        var user = _world.Store().GetUser()!;
        Assert.True(user.userid > 0);
        Assert.Equal(GoogleUserIds.FromEmail(email), user.gooleuserid);
        Assert.Equal((email, "Ada Lovelace", "9876543210", string.Empty), (user.emailid, user.username, user.mobilenumber, user.url));
        Assert.Equal(1, _world.Count<TblUserData>());
        Assert.Equal(1, _world.Count<TblAds>());
        Assert.Equal(DeploySeed.Offers.Count, _world.Count<TblApps>());
        Assert.Equal(DeploySeed.Bands.Count, _world.Count<TblReward>());
        Assert.Equal(1, _world.Runtime.Prefs.GetInt("AudioValue"));
    }

    [Fact]
    public async Task A_returning_player_on_a_new_device_logs_in_without_the_form_and_gets_the_servers_user_id_and_balance()
    {
        var email = NewEmail("bob");
        // Registered and funded directly at the server, so this device's store knows nothing of
        // the player. The id and the balance of 120 can only have come from the server.
        var player = new ContractPlayer("bob") { Email = email, GoogleUserId = GoogleUserIds.FromEmail(email) };
        var registered = await server.RegisterAsync(player);
        await server.FundAsync(player, 120);
        _world.PassSplash();

        _world.SignIn("Bob", email);
        Assert.True(_world.RunToHubPast("panelRegistration"), "never reached the hub, or showed the form on the way");
        var user = _world.Store().GetUser()!;
        Assert.Equal(registered.userid, user.userid);
        Assert.Equal(120, user.finalbalace);
        Assert.Equal(1, _world.Count<TblUserData>());
    }

    [Fact]
    public void A_refused_registration_shows_the_servers_message_changes_nothing_and_a_corrected_form_goes_through()
    {
        _world.PassSplash();
        _world.SignIn("Cy", NewEmail("cy"));
        Assert.True(_world.RunUntil(() => _world.Shows("panelRegistration")));
        var controller = _world.Controller;

        _world.Register("9876543210", referral: "NOSUCHCODE");
        Assert.True(_world.RunUntil(() => controller.txtMsgWrapper.ActiveSelf && controller.txtMsg.Text.Contains("referral", StringComparison.OrdinalIgnoreCase)));
        Assert.False(controller.btnSubmit.Interactable);
        Assert.False(_world.Shows("Loader"));
        Assert.Equal(0, _world.Count<TblUser>());
        Assert.Equal(0, _world.MenuLoads);

        // The field still holds the ten digits of the refused try. Going to nine digits and back
        // makes a real change of text, after which the button must be usable again.
        controller.txtMobileNumber.Text = "987654321";
        controller.txtMobileNumber.Text = "9876543210";
        Assert.True(controller.btnSubmit.Interactable);

        // This time from the keyboard: the referral field cleared, then Enter in it.
        controller.txtReferralCode.Text = string.Empty;
        // The tap puts the focus in the referral field, so that Enter is pressed there.
        _world.Host.TapAt(controller.txtReferralCode.GetComponent<Engine.UI.UiRect>()!.ScreenRect.Center);
        _world.Host.PressKey(Engine.Input.Key.Enter);
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0));
        Assert.Equal(1, _world.Count<TblUser>());
    }

    [Fact]
    public void The_next_start_resumes_the_stored_player_without_the_login_panel()
    {
        var email = NewEmail("dee");
        _world.PassSplash();
        _world.SignIn("Dee", email);
        Assert.True(_world.RunUntil(() => _world.Shows("panelRegistration")));
        _world.Register("9876543210");
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0));
        var userId = _world.Store().GetUser()!.userid;

        _world.Restart();
        var loginSeen = false;
        Assert.True(_world.RunUntil(() =>
        {
            // Looked at on each poll and accumulated, so a login panel that shows only for a
            // moment still fails the test.
            loginSeen |= _world.Shows("panelLogin");
            return _world.MenuLoads > 0;
        }));

        Assert.False(loginSeen);
        // Zero although the player signed in before the restart: the count is that of the new
        // start, which resumed without asking the platform.
        Assert.Equal(0, _world.Platform.SignIn.Started);
        Assert.Equal(1, _world.MenuLoads);
        Assert.Equal(userId, _world.Store().GetUser()!.userid);
        Assert.Equal(1, _world.Count<TblAds>());
        Assert.True(_world.Count<TblUserData>() >= 1);
    }

    public void Dispose() => _world.Dispose();
}
