using Zimbrel.Engine.Input;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Hub;
using Zimbrel.Tests.Contract;
using Zimbrel.Tests.Hub;
using Zimbrel.Ui;

namespace Zimbrel.Tests.Keyboard;

/// <summary>The hub worked with the keyboard alone, against the real reward server.</summary>
public sealed class HubKeyboardTests(ContractServer server) : IClassFixture<ContractServer>
{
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

        Assert.Equal(MainWalk, Names(Walk(scene)));

        FocusByTab(scene, scene.Button(opener));
        Press(scene, Key.Enter);
        Assert.True(scene.RunUntil(() => !scene.Hub.Loader.ActiveSelf), "The panel's call was not answered in time.");
        scene.Host.StepFrames(3, MenuScene.Frame);
        Assert.True(scene.Hub.btnBack.ActiveSelf);
        Assert.Equal(panel, Shown(scene.Hub));

        Assert.Equal(controls, Names(Walk(scene)));

        // Escape is back, as with the mouse; the walk is the main screen's again.
        Press(scene, Key.Escape);
        Assert.Equal("MainScreen", Shown(scene.Hub));
        Assert.Equal(MainWalk, Names(Walk(scene)));
    }

    [Fact]
    public async Task The_back_control_pressed_with_space_leads_to_the_main_screen_and_enter_on_the_exit_dialog_stays_with_the_focused_cancel()
    {
        var player = await server.RegisteredAsync("keys-back");
        using var scene = MenuScene.SignedIn(server, player, 0);
        FocusByTab(scene, scene.Button("btnScore"));
        Press(scene, Key.Space);
        Assert.Equal("ScorePanel", Shown(scene.Hub));

        FocusByTab(scene, scene.Hub.btnBack.GetComponent<Button>()!);
        Press(scene, Key.Space);
        Assert.Equal("MainScreen", Shown(scene.Hub));

        // The exit dialog's Enter confirms (quits) unless the keyboard focused another of its buttons.
        Press(scene, Key.Escape);
        Assert.True(scene.Hub.DialogExit.ActiveSelf);
        FocusByTab(scene, MenuScene.ButtonIn(scene.Hub.DialogExit, "Cancel"));
        Press(scene, Key.Enter);
        Assert.False(scene.Hub.DialogExit.ActiveSelf);
        Assert.False(scene.Runtime.QuitRequested);
    }

    private static string[] Names(IEnumerable<UiControl> controls) => controls.Select(c => c.GameObject.Name).ToArray();

    private static string Shown(GameController hub) =>
        string.Join(",", new[] { hub.MainScreen, hub.Profile, hub.Offer, hub.Wallet, hub.ScorePanel, hub.NotificationPanel, hub.HelpPanel }
            .Where(o => o.ActiveSelf)
            .Select(o => o.Name));

    private static void Press(MenuScene scene, Key key)
    {
        scene.Host.PressKey(key);
        scene.Host.StepFrames(3, MenuScene.Frame);
    }

    private static void FocusByTab(MenuScene scene, UiControl control)
    {
        for (var i = 0; i < 40 && scene.Runtime.Ui.Selected != control; i++)
        {
            Press(scene, Key.Tab);
        }

        Assert.Same(control, scene.Runtime.Ui.Selected);
    }

    /// <summary>
    /// Tabs from the current focus until the focus comes back round: the controls in the order met.
    /// Each themed control shows the focus ring while focused and loses it when the focus moves on.
    /// </summary>
    private static List<UiControl> Walk(MenuScene scene)
    {
        var walked = new List<UiControl>();
        UiImage? ringed = null;
        for (var i = 0; i < 40; i++)
        {
            Press(scene, Key.Tab);
            var now = scene.Runtime.Ui.Selected;
            Assert.NotNull(now);
            if (ringed is not null && ringed.GetComponent<UiControl>() != now)
            {
                Assert.False(HasRing(ringed), $"'{ringed.GameObject.Name}' kept its ring after the focus moved on.");
            }

            ringed = null;
            if ((now.GetComponent<ButtonLook>() is not null || now.GetComponent<FieldLook>() is not null) && now.GetComponent<UiImage>() is { } image)
            {
                Assert.True(HasRing(image), $"'{now.GameObject.Name}' is focused without a ring.");
                ringed = image;
            }

            if (walked.Contains(now))
            {
                Assert.Same(walked[0], now);
                return walked;
            }

            walked.Add(now);
        }

        Assert.Fail("The walk never came back round.");
        return walked;
    }

    private static bool HasRing(UiImage image) => image.Outline == Theme.Focus && image.OutlineWidth == Theme.FocusWidth;
}
