/*
 * Checks which hub panels are visible after an opener, a way back or the exit dialog has been
 * used. Each test builds its own MenuScene, drives it mostly through clicks and the Escape key,
 * and then reads the ActiveSelf flags. Shown gathers those flags into a list of names, so a panel
 * left open beside the expected one fails a test just as a missing one does.
 */
using Zimbrel.Engine.Scenes;
using Zimbrel.Hub;

namespace Zimbrel.Tests.Hub;

public sealed class HubPanelTests
{
    /// <summary>
    /// Gives twelve rows, six openers times two ways back. The second value must equal the panel
    /// object's Name, since it is compared with what Shown returns.
    /// </summary>
    public static TheoryData<string, string, bool> Openers()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var (button, panel) in new[]
        {
            ("btnProfile", "Profile"), ("btnWallet", "Wallet"), ("btnOffer", "Offer"),
            ("btnScore", "ScorePanel"), ("btnNotification", "NotificationPanel"), ("btnHelp", "HelpPanel"),
        })
        {
            data.Add(button, panel, false);
            data.Add(button, panel, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Openers))]
    public void Each_opener_shows_its_panel_alone_with_the_back_control_and_both_ways_back_lead_to_the_main_screen(string opener, string panel, bool byBackKey)
    {
        using var scene = new MenuScene();
        var hub = scene.Hub;

        scene.Click(scene.Button(opener));

        Assert.Equal([panel], Shown(hub));
        Assert.True(hub.btnBack.ActiveSelf);

        if (byBackKey)
        {
            scene.Back();
        }
        else
        {
            scene.Click(scene.Button("btnBack"));
        }

        Assert.Equal(["MainScreen"], Shown(hub));
        Assert.False(hub.btnBack.ActiveSelf);
        // The Escape press that closes a panel must not be taken a second time as the main
        // screen's request for the exit dialog.
        Assert.False(hub.DialogExit.ActiveSelf);
    }

    [Fact]
    public void The_back_key_on_the_main_screen_shows_the_exit_dialog_and_keeps_it_on_a_second_press()
    {
        using var scene = new MenuScene();
        var hub = scene.Hub;

        scene.Back();
        Assert.True(hub.DialogExit.ActiveSelf);
        Assert.Equal(["MainScreen"], Shown(hub));
        Assert.False(hub.btnBack.ActiveSelf);

        // A second press must neither toggle the dialog away nor leave the main screen.
        scene.Back();
        Assert.True(hub.DialogExit.ActiveSelf);
        Assert.True(hub.MainScreen.ActiveSelf);

        scene.Click(MenuScene.ButtonIn(hub.DialogExit, "Cancel"));
        Assert.False(hub.DialogExit.ActiveSelf);
        Assert.False(scene.Runtime.QuitRequested);
    }

    [Fact]
    public void Quitting_from_the_exit_dialog_quits_the_app()
    {
        using var scene = new MenuScene();

        scene.Back();
        scene.Click(MenuScene.ButtonIn(scene.Hub.DialogExit, "Confirm"));

        Assert.True(scene.Runtime.QuitRequested);
    }

    [Fact]
    public void Opening_a_panel_over_the_exit_dialog_hides_the_dialog()
    {
        using var scene = new MenuScene();
        var hub = scene.Hub;
        scene.Back();

        // The method is called directly, so the test does not depend on a click reaching an opener
        // while the dialog is up.
        hub.ProfilePanel();
        scene.Host.Step();

        Assert.Equal(["Profile"], Shown(hub));
        Assert.False(hub.DialogExit.ActiveSelf);
    }

    // The main screen and the six panels that are shown, by name.
    private static string[] Shown(GameController hub) =>
        new[] { hub.MainScreen, hub.Profile, hub.Offer, hub.Wallet, hub.ScorePanel, hub.NotificationPanel, hub.HelpPanel }
            .Where(o => o.ActiveSelf)
            .Select(o => o.Name)
            .ToArray();
}
