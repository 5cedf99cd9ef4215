/*
 * Sends pushes through a real reward server's operator API and follows them over the feed into the
 * store, banner, badge and inbox list of a running hub scene. PushIntakeTests shares one server
 * among its tests, while each test has its own StoreFolder; the exact row counts therefore rely on
 * a new folder not receiving what earlier tests pushed. Delivery is asynchronous, so a test
 * pushes, calls AwaitRows to step frames until the rows are stored, and only then asserts.
 * PushRestartTests starts its own server because it has to stop and restart it.
 */
using Zimbrel.RewardServer;
using Zimbrel.Tests.Contract;
using Zimbrel.Tests.Store;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Notify;

/// <summary>Push messages from the real reward server's operator API into the hub's inbox.</summary>
public sealed class PushIntakeTests(ContractServer server) : IClassFixture<ContractServer>
{
    [Fact]
    public async Task A_push_while_the_inbox_is_hidden_is_stored_unread_with_a_banner_and_while_it_shows_is_stored_read_without_one()
    {
        using var folder = new StoreFolder();
        using var scene = new InboxScene(folder, server.Server.BaseAddress);
        Assert.False(scene.BadgeShown);

        await InboxScene.Push(server, "Bonus day", "Double coins today");
        scene.AwaitRows(1);

        var first = Assert.Single(scene.Store.GetNotifications());
        Assert.False(first.IsRead);
        Assert.Equal(("Bonus day", "Double coins today"), (first.Title, first.Body));
        // Current is null when no banner is up, so the null-conditional turns a missing banner
        // into a failed comparison instead of an exception.
        Assert.Equal("Bonus day", scene.Banner.Current?.Title);
        Assert.True(scene.BadgeShown);
        Assert.Equal("1", scene.BadgeText);
        Assert.True(scene.BellSwings);

        scene.Hub.OpenNotificationPanel();
        scene.Host.StepFrames(3, Hub.MenuScene.Frame);
        Assert.False(scene.BadgeShown);
        Assert.False(scene.BellSwings);
        // The count is taken after the panel opens, so the check below measures only what the
        // second push does.
        var posted = scene.Banner.Posted;

        await InboxScene.Push(server, "Second", "While you look");
        scene.AwaitRows(2);

        // The first row was marked read by opening the panel, the second was stored as read
        // because the panel was already showing.
        Assert.All(scene.Store.GetNotifications(), n => Assert.True(n.IsRead));
        Assert.Equal(posted, scene.Banner.Posted);
        Assert.False(scene.BadgeShown);
        Assert.Equal([("Bonus day", "Double coins today"), ("Second", "While you look")], scene.Listed());
    }

    [Theory]
    [InlineData("Title only", "")]
    [InlineData("", "Body only")]
    public async Task A_push_without_both_a_title_and_a_body_is_dropped(string title, string body)
    {
        using var folder = new StoreFolder();
        using var scene = new InboxScene(folder, server.Server.BaseAddress);

        await InboxScene.Push(server, title, body);
        // A dropped push leaves nothing to wait for, so a valid one follows it. Once the marker is
        // stored, the earlier push has had its turn, and a single row shows it was discarded.
        await InboxScene.Push(server, "Marker", "After it");
        scene.AwaitRows(1);

        Assert.Equal("Marker", Assert.Single(scene.Store.GetNotifications()).Title);
        Assert.Equal(1, scene.Banner.Posted);
    }

    [Fact]
    public async Task Pushes_that_arrive_during_a_round_are_kept_and_counted_when_the_hub_opens()
    {
        using var folder = new StoreFolder();
        using var scene = new InboxScene(folder, server.Server.BaseAddress);

        // The game scene replaces the hub, so the intake must go on storing messages with no hub
        // there to show them.
        scene.LoadGame();
        await InboxScene.Push(server, "During the round", "One");
        await InboxScene.Push(server, "Still playing", "Two");
        scene.AwaitRows(2);
        // No inbox was showing during the round, so both rows must wait as unread.
        Assert.All(scene.Store.GetNotifications(), n => Assert.False(n.IsRead));

        // The new hub has to work out its badge from the store, since it was not there when the
        // messages arrived.
        scene.LoadHub();
        scene.Host.StepFrames(3, Hub.MenuScene.Frame);
        Assert.True(scene.BadgeShown);
        Assert.Equal("2", scene.BadgeText);

        scene.Hub.OpenNotificationPanel();
        scene.Host.StepFrames(3, Hub.MenuScene.Frame);
        Assert.Equal([("During the round", "One"), ("Still playing", "Two")], scene.Listed());
        Assert.False(scene.BadgeShown);
    }

    [Fact]
    public async Task Pushes_sent_while_the_app_was_closed_arrive_once_when_it_opens_again()
    {
        using var folder = new StoreFolder();
        // The inner scope disposes the scene, and with it the feed, before the next pushes; the
        // folder lives on and carries the stored state to the second scene.
        using (var before = new InboxScene(folder, server.Server.BaseAddress))
        {
            await InboxScene.Push(server, "Seen", "Before closing");
            before.AwaitRows(1);
        }

        await InboxScene.Push(server, "Missed", "One");
        await InboxScene.Push(server, "Missed", "Two");

        using var after = new InboxScene(folder, server.Server.BaseAddress);
        after.AwaitRows(3);
        // AwaitRows returns once there are at least three rows, so these extra frames give a
        // repeated delivery time to appear before the exact list is compared.
        after.Host.StepFrames(30, Hub.MenuScene.Frame);

        Assert.Equal(["Before closing", "One", "Two"], after.Store.GetNotifications().Select(n => n.Body));
        // The inbox was never opened in either scene, so the row from before closing still counts
        // as unread: 1 + 2 = 3.
        Assert.Equal("3", after.BadgeText);
    }
}

/// <summary>The push feed across a restart of the reward server itself.</summary>
public sealed class PushRestartTests
{
    [Fact]
    public async Task After_a_server_restart_the_feed_reconnects_and_delivers_every_message_once()
    {
        using var data = new TempFolder("zimbrel-push-restart-");
        // The same options object serves both starts, so the second server works on the first
        // one's data folder and accepts the same operator token.
        var options = new RewardServerOptions { DataFolder = data.File("server"), OperatorToken = "restart-token" };
        var running = await RewardServerHost.StartAsync(options);
        var address = running.BaseAddress;
        using var folder = new StoreFolder();
        try
        {
            using var scene = new InboxScene(folder, address);
            using var operatorClient = new Zimbrel.Automation.OperatorClient(address, "restart-token");
            await operatorClient.SendAsync("POST", "operator/push", """{"title":"Before","body":"the restart"}""");
            scene.AwaitRows(1);
            var connections = scene.Feed.Connections;

            await running.DisposeAsync();
            // The restarted server must listen on the old scheme, host and port, because the
            // scene's feed and the operator client still hold that address.
            options.Urls = address.GetLeftPart(UriPartial.Authority);
            // Reassigning the variable makes the finally block stop the server that is now
            // running, not the one already disposed.
            running = await RewardServerHost.StartAsync(options);
            await operatorClient.SendAsync("POST", "operator/push", """{"title":"After","body":"the restart"}""");

            scene.AwaitRows(2);
            // Proves that the second message came over a new connection, not one that survived the
            // restart.
            Assert.True(scene.Feed.Connections > connections);
            await operatorClient.SendAsync("POST", "operator/push", """{"title":"Later","body":"still live"}""");
            scene.AwaitRows(3);
            // Leaves time for a message replayed after the reconnect to show up as a duplicate
            // row.
            scene.Host.StepFrames(30, Hub.MenuScene.Frame);

            Assert.Equal(["Before", "After", "Later"], scene.Store.GetNotifications().Select(n => n.Title));
        }
        finally
        {
            await running.DisposeAsync();
        }
    }
}
