/*
 * Plays the help panel as a player would and compares what it shows with what the server holds.
 * OpenHelpAsync registers a fresh player and opens the panel, so a history starts empty although
 * the server is shared. After an action in the scene, HistoryAsync asks the server directly for
 * the same player, RowOf turns each answer into the four lines a row should show, and Rows reads
 * the lines on screen. OpenHelpAsync, Type and Info also serve other help tests in this namespace.
 */
using System.Text.Json.Nodes;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.UI;
using Zimbrel.Hub;
using Zimbrel.Scenes.Menu;
using Zimbrel.Server;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Hub;

/// <summary>The help panel against the real reward server: sending a query, the query history and an operator's answer in it.</summary>
public sealed class HelpTests(ContractServer server) : IClassFixture<ContractServer>
{
    [Fact]
    public async Task A_sent_query_is_listed_as_pending_and_the_operators_answer_changes_its_status()
    {
        using var scene = await OpenHelpAsync(server);
        var hub = scene.Hub;

        Type(scene, "Where are my coins?");
        scene.Click(scene.Button("btnSendQuery"));
        // The box is emptied on the click itself, before the reply is awaited.
        Assert.Equal(string.Empty, hub.txtQuery.Text);
        scene.AwaitCall();
        Assert.Equal(GameController.QUERY_SENT, Info(hub));
        Assert.Equal(string.Empty, hub.txtQuery.Text);

        scene.Click(scene.Button(HelpPanelBuilder.HISTORY_TAB));
        scene.AwaitCall();
        Assert.False(hub.SendQueryPanel.ActiveSelf);
        Assert.False(hub.NoQueryLabel.ActiveSelf);
        var sent = Assert.Single(await HistoryAsync(server, scene));
        Assert.Equal([RowOf(sent)], Rows(hub));
        Assert.Equal("Status : Pending", Rows(hub)[0][2]);

        await server.OperatorAsync(HttpMethod.Post, $"operator/queries/{sent.queryId}/answer", new JsonObject { ["answer"] = "They come after each round." });
        // Going to the send tab and back makes the hub fetch the history again, which is how the
        // operator's answer reaches the rows.
        scene.Click(scene.Button(HelpPanelBuilder.SEND_TAB));
        scene.Click(scene.Button(HelpPanelBuilder.HISTORY_TAB));
        scene.AwaitCall();
        var answered = Assert.Single(await HistoryAsync(server, scene));
        Assert.NotEqual(sent.status, answered.status);
        Assert.Equal([RowOf(answered)], Rows(hub));

        // Back on the main screen and in again: the send page, the info line hidden.
        scene.Back();
        scene.Click(scene.Button("btnHelp"));
        Assert.True(hub.SendQueryPanel.ActiveSelf);
        Assert.False(hub.QueryHistoryPanel!.ActiveSelf);
        Assert.False(hub.lblInfoQuery.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task The_history_lists_every_query_in_reply_order_and_an_empty_one_says_so()
    {
        using var scene = await OpenHelpAsync(server);
        var hub = scene.Hub;
        scene.Click(scene.Button(HelpPanelBuilder.HISTORY_TAB));
        scene.AwaitCall();
        Assert.True(hub.NoQueryLabel.ActiveSelf);
        Assert.Empty(Rows(hub));

        // These go straight to the server, past the open panel, so the rows can only come from the
        // fetch that the tab switch below starts.
        foreach (var text in new[] { "First", "Second", "Third" })
        {
            await server.SendAsync(AppCall.SendQuery(scene.Registered!, text));
        }

        scene.Click(scene.Button(HelpPanelBuilder.SEND_TAB));
        scene.Click(scene.Button(HelpPanelBuilder.HISTORY_TAB));
        scene.AwaitCall();
        var queries = await HistoryAsync(server, scene);
        Assert.Equal(3, queries.Count);
        Assert.Equal(queries.Select(RowOf), Rows(hub));
        Assert.False(hub.NoQueryLabel.ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\n\n")]
    [InlineData(" \t\n ")]
    public async Task A_blank_query_is_refused_here_and_nothing_is_sent(string text)
    {
        using var scene = await OpenHelpAsync(server);
        var hub = scene.Hub;
        hub.txtQuery.Text = text;
        scene.Click(scene.Button("btnSendQuery"));

        Assert.Equal(GameController.WRITE_QUERY, Info(hub));
        Assert.False(hub.Loader.ActiveSelf);
        // A second of frames gives a wrongly started call time to reach the server before its
        // history is read.
        scene.Host.StepSeconds(1f);
        Assert.Empty(await HistoryAsync(server, scene));
    }

    // Opens the help panel of a newly registered player.
    internal static async Task<MenuScene> OpenHelpAsync(ContractServer on)
    {
        var player = await on.RegisteredAsync("help");
        var scene = MenuScene.SignedIn(on, player, 0);
        scene.Click(scene.Button("btnHelp"));
        return scene;
    }

    /// <summary>
    /// Goes through the input path: the tap in the middle of the box gives it focus, and the frames
    /// in between let the tap and then the characters be processed. The closing assertion needs a
    /// box that was empty at the start, and stops the test early if the text did not arrive whole.
    /// </summary>
    internal static void Type(MenuScene scene, string text)
    {
        scene.Host.TapAt(scene.Hub.txtQuery.GameObject.GetComponent<UiRect>()!.ScreenRect.Center);
        scene.Host.StepFrames(3);
        scene.Host.Type(text);
        scene.Host.StepFrames(3);
        Assert.Equal(text, scene.Hub.txtQuery.Text);
    }

    /// <summary>
    /// Null stands for a hidden line, so a test expecting a message also fails when the label has
    /// the right text but is not shown.
    /// </summary>
    internal static string? Info(GameController hub) =>
        hub.lblInfoQuery.GameObject.ActiveSelf ? hub.lblInfoQuery.Text : null;

    private static async Task<List<QueryHistoryResult>> HistoryAsync(ContractServer on, MenuScene scene) =>
        (await on.CallAsync<QueryHistoryResponce>(AppCall.GetQueryHistory(scene.Registered!))).result!;

    private static string[] RowOf(QueryHistoryResult q) =>
        ["ID : " + q.queryId, "Query : " + q.msg, "Status : " + q.status, "Date : " + q.requestdate];

    /// <summary>
    /// Inactive children are left out, and a row's labels sit one level down, in its first child,
    /// in the order RowOf builds them.
    /// </summary>
    private static List<string[]> Rows(GameController hub)
    {
        var container = hub.QueryRows;
        return [.. Enumerable.Range(0, container.ChildCount).Select(container.GetChild).Where(r => r.ActiveSelf)
            .Select(r => Enumerable.Range(0, 4).Select(i => r.GetChild(0).GetChild(i).GetComponent<Label>()!.Text ?? string.Empty).ToArray())];
    }
}
