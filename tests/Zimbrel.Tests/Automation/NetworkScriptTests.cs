/*
 * Tests the network command from both sides: with a signed-in hub talking to a running server, and
 * with no stored server address to work on. The script acts through the hub's own buttons and
 * dialogs, and the test afterwards reads the hub and the store to see that the connection is back
 * as it was.
 */
using Zimbrel.Automation;
using Zimbrel.Platform.Scripted;
using Zimbrel.Tests.Contract;
using Zimbrel.Tests.Hub;

namespace Zimbrel.Tests.Automation;

/// <summary>The script's network switch on the hub against the real server: off, a call fails with the error dialog; on, the same action works.</summary>
public sealed class NetworkScriptTests(ContractServer server) : IClassFixture<ContractServer>
{
    [Fact]
    public async Task A_call_made_with_the_network_off_fails_into_the_error_dialog_and_after_network_on_the_same_action_works()
    {
        var player = await server.RegisteredAsync("network");
        // The scripted adverts are installed before the scene loads, so they are in place when the
        // hub first asks for one.
        using var scene = MenuScene.SignedIn(server, player, 0, beforeLoad: r => ScriptedAdPlatform.Install(r));
        var driver = new HeadlessScriptDriver(scene.Host);
        var runner = new ScriptRunner(ScriptParser.Parse("""
            network off
            click btnWallet
            wait-for "Connection problem" 15
            network on
            click Close
            wait-gone "Connection problem"
            click btnWithdrawTab
            wait-gone Loader 15
            assert-text "Pays out Rs 10"
            assert-absent "Connection problem"
            """, "j.zscript", _ => null));

        // The server answers in real time while frames are simulated, so each frame also sleeps 2
        // ms. Sixty game seconds are about 3600 frames, which gives the calls at least 7 real
        // seconds.
        Assert.True(driver.RunToEnd(runner, seconds: 60f, realMillisecondsPerFrame: 2), "the script did not end: " + runner.Current?.Source);

        Assert.True(runner.Failure is null, runner.Failure);
        // These options reach the dropdown only if the call made after network on succeeded.
        Assert.Equal(["1000", "2500", "5000"], scene.Hub.PlanDropdown.Options);
        // The address is stored under two layers, so the one for DecryptionKey2 comes off before
        // the one for DecryptionKey1. A missing record gives null and fails the comparison.
        Assert.Equal(server.Server.BaseAddress.ToString(), scene.Store.GetSecurities() is { } s
            ? Zimbrel.Server.ApiService.Decrypt(Zimbrel.Server.ApiService.Decrypt(s.EncryptionURL2!, s.DecryptionKey2!), s.DecryptionKey1!)
            : null);
    }

    [Fact]
    public void Network_off_before_the_app_keeps_a_server_address_fails_the_line()
    {
        using var scene = new MenuScene();
        // Without this record there is no address for the command to act on, so the line must fail
        // with a message and not pass silently.
        scene.Store.DeleteSecurities();
        var runner = new ScriptRunner(ScriptParser.Parse("network off", "j.zscript", _ => null));

        Assert.True(new HeadlessScriptDriver(scene.Host).RunToEnd(runner, seconds: 5));

        Assert.Contains("j.zscript:1: network off: the app keeps no server address yet", runner.Failure);
    }
}
