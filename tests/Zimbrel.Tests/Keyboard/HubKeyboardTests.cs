/*
 * Walks the hub by Tab, Enter, Space and Escape and compares the control names met with fixed
 * lists. A theory makes the round trip from the main screen through an opener into its panel and
 * back for each row of Panels; the other tests cover the back control, the exit dialog and the
 * focus outline. The walking, with its ring check on each focused image, is KeyWalk's, and Shown
 * tells which screens are up.
 */
using Zimbrel.Engine.Input;
using Zimbrel.Engine.UI;
using Zimbrel.Hub;
using Zimbrel.Tests.Contract;
using Zimbrel.Tests.Hub;
using static Zimbrel.Tests.Keyboard.KeyWalk;

namespace Zimbrel.Tests.Keyboard;

/// <summary>The hub worked with the keyboard alone, against the real reward server.</summary>
public sealed class HubKeyboardTests(ContractServer server) : IClassFixture<ContractServer>
{
    /// <summary>
    /// The whole order is compared, before a panel opens and after it closes, so a control that Tab
    /// can reach on the main screen has to be entered here at its place in the walk.
    /// </summary>
    private static readonly string[] MainWalk =
        ["Sound", "btnProfile", "btnShare", "Play", "btnRate", "btnWallet", "btnOffer", "btnScore", "btnNotification", "btnHelp"];

    public static TheoryData<string, string, string[]> Panels => new()
    {
        // opener, panel, the panel's controls as Tab meets them
        { "btnProfile", "Profile", ["btnBack", "StorePageText", "btnSignOut"] },
        { "btnWallet", "Wallet", ["btnBack", "btnWithdrawTab", "btnHistoryTab", "btnPaytm", "btnPayPal", "PlanDropdown", "KycField", "btnWithdraw", "CallToAction"] },
        { "btnOffer", "Offer", ["btnBack"] },
        { "btnScore", "ScorePanel", ["btnBack", "btnUpdateCoin", "btnInvite"] },
        { "btnNotification", "NotificationPanel", ["btnBack"] },
        { "btnHelp", "HelpPanel", ["btnBack", "Send query", "My queries", "txtQuery", "btnSendQuery"] },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public async Task Tab_reaches_each_panels_opener_enter_opens_it_and_tab_walks_its_controls_alone_in_reading_order_with_the_ring_on_each(string opener, string panel, string[] controls)
    {
        var player = await server.RegisteredAsync("keys-" + opener);
        using var scene = MenuScene.SignedIn(server, player, 3000);

        Assert.Equal(MainWalk, Names(Walk(scene.Host)));

        FocusByTab(scene.Host, scene.Button(opener));
        Press(scene.Host, Key.Enter);
        // A panel whose opening calls the server, as the wallet does, is walked only after the
        // reply; where no loader is up the wait is over at once.
        Assert.True(scene.RunUntil(() => !scene.Hub.Loader.ActiveSelf), "The panel's call was not answered in time.");
        scene.Host.StepFrames(3, MenuScene.Frame);
        Assert.True(scene.Hub.btnBack.ActiveSelf);
        Assert.Equal(panel, Shown(scene.Hub));

        // No control of the main screen may turn up here: an open panel keeps Tab to itself.
        Assert.Equal(controls, Names(Walk(scene.Host)));

        // Escape is back, as with the mouse; the walk is the main screen's again.
        Press(scene.Host, Key.Escape);
        Assert.Equal("MainScreen", Shown(scene.Hub));
        Assert.Equal(MainWalk, Names(Walk(scene.Host)));
    }

    [Fact]
    public async Task The_back_control_pressed_with_space_leads_to_the_main_screen_and_enter_on_the_exit_dialog_stays_with_the_focused_cancel()
    {
        var player = await server.RegisteredAsync("keys-back");
        using var scene = MenuScene.SignedIn(server, player, 0);
        FocusByTab(scene.Host, scene.Button("btnScore"));
        Press(scene.Host, Key.Space);
        Assert.Equal("ScorePanel", Shown(scene.Hub));

        FocusByTab(scene.Host, scene.Hub.btnBack.GetComponent<Button>()!);
        Press(scene.Host, Key.Space);
        Assert.Equal("MainScreen", Shown(scene.Hub));

        // The exit dialog's Enter confirms (quits) unless the keyboard focused another of its buttons.
        Press(scene.Host, Key.Escape);
        Assert.True(scene.Hub.DialogExit.ActiveSelf);
        FocusByTab(scene.Host, MenuScene.ButtonIn(scene.Hub.DialogExit, "Cancel"));
        Press(scene.Host, Key.Enter);
        Assert.False(scene.Hub.DialogExit.ActiveSelf);
        // Enter confirming the exit would have set this, so it was Cancel that closed the dialog.
        Assert.False(scene.Runtime.QuitRequested);
    }

    [Fact]
    public void A_plain_control_shows_the_ring_while_focused_and_gets_its_own_outline_back_after()
    {
        using var scene = new MenuScene();
        var share = scene.Button("btnShare").GetComponent<UiImage>()!;
        // Taken before the first focus, because the ring is drawn with these same two properties
        // and has to give them back.
        var own = (share.Outline, share.OutlineWidth);

        FocusByTab(scene.Host, share.GetComponent<Button>()!);
        Assert.True(HasRing(share));

        Press(scene.Host, Key.Tab);
        Assert.Equal(own, (share.Outline, share.OutlineWidth));

        // A pointer press ends the keyboard focus: no ring on the control pressed either.
        var rate = scene.Button("btnRate");
        FocusByTab(scene.Host, share.GetComponent<Button>()!);
        scene.Host.PressAt(rate.GetComponent<UiRect>()!.ScreenRect.Center);
        scene.Host.StepFrames(2);
        Assert.Equal(own, (share.Outline, share.OutlineWidth));
        Assert.False(HasRing(rate.GetComponent<UiImage>()!));
        // Released away from the button, so that the press on btnRate does not become a click.
        scene.Host.ReleaseAt(new System.Numerics.Vector2(-10f, -10f));
        scene.Host.StepFrames(2);
    }

    /// <summary>
    /// Joins the names of the active screens, so two left open together would read as
    /// "MainScreen,Wallet" and fail the comparison with a single name.
    /// </summary>
    private static string Shown(GameController hub) =>
        string.Join(",", new[] { hub.MainScreen, hub.Profile, hub.Offer, hub.Wallet, hub.ScorePanel, hub.NotificationPanel, hub.HelpPanel }
            .Where(o => o.ActiveSelf)
            .Select(o => o.Name));
}
