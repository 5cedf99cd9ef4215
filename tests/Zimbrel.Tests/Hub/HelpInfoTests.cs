/*
 * Drives the help page's send form through its outcomes and checks the info line, its colour and
 * the text box. The table-driven test puts a proxy between the menu scene and the contract server,
 * so a refusal can be handed to the hub without the server having to produce one. The other test
 * talks to the server directly and makes its storage fail for one send. The server is a class
 * fixture shared by the tests, so each registers its own player.
 */
using Zimbrel.Hub;
using Zimbrel.Server;
using Zimbrel.Tests.Account;
using Zimbrel.Tests.Contract;
using Zimbrel.Ui;

namespace Zimbrel.Tests.Hub;

/// <summary>
/// What the help page's info line says, and in which colour, for each outcome of a send: through
/// a hop in front of the real server that can answer the send with a refusal of its own.
/// </summary>
public sealed class HelpInfoTests(ContractServer server) : IClassFixture<ContractServer>
{
    private static string SendQueryPath => ApiService.Decrypt(ServerConstants.ENDPOINT_SEND_QUERY, AppSettings.Current.Passphrase).TrimStart('/');

    /// <summary>
    /// The two rows with error code 1 end in QUERY_FAILED, one with an empty message and one
    /// without the field, while the row with code 8 brings its own text to the line.
    /// </summary>
    public static TheoryData<string, string?, string, bool> Outcomes => new()
    {
        // Typed text, the reply put in place of the server's (none: the server's own), the line, green.
        { "Where are my coins?", null, GameController.QUERY_SENT, true },
        { "   ", null, GameController.WRITE_QUERY, false },
        { "Where are my coins?", """{"errorResult":[{"errorcode":8,"errormsg":"Too many queries this hour."}],"result":[]}""", "Too many queries this hour.", false },
        { "Where are my coins?", """{"errorResult":[{"errorcode":1,"errormsg":""}],"result":[]}""", GameController.QUERY_FAILED, false },
        { "Where are my coins?", """{"errorResult":[{"errorcode":1}]}""", GameController.QUERY_FAILED, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task The_info_line_says_what_became_of_the_query_green_when_sent_and_red_when_refused(string text, string? reply, string line, bool sent)
    {
        using var proxy = new GatedProxy(server.Server.BaseAddress);
        proxy.Replace(SendQueryPath, reply);
        var player = await server.RegisteredAsync("help-info");
        using var scene = MenuScene.SignedIn(server, player, 0, baseUrl: proxy.BaseUrl);
        var hub = scene.Hub;
        scene.Click(scene.Button("btnHelp"));

        hub.txtQuery.Text = text;
        scene.Click(scene.Button("btnSendQuery"));
        // Blank text is refused without a call, so there would be no call to wait for here.
        if (!string.IsNullOrWhiteSpace(text))
        {
            scene.AwaitCall();
        }

        Assert.Equal(line, HelpTests.Info(hub));
        Assert.Equal(sent ? Theme.Success : Theme.Danger, hub.lblInfoQuery.Color);
        // Trim lets the blank row pass whether its three spaces were kept or cleared.
        Assert.Equal(string.Empty, hub.txtQuery.Text.Trim());
    }

    [Fact]
    public async Task A_send_that_failed_and_whose_dialog_was_closed_gives_the_query_back_and_sending_again_works()
    {
        var player = await server.RegisteredAsync("help-dialog");
        using var scene = MenuScene.SignedIn(server, player, 0);
        var hub = scene.Hub;
        scene.Click(scene.Button("btnHelp"));
        HelpTests.Type(scene, "Where are my coins?");

        // The wait for the dialog stays inside the block, because the table has to be missing
        // until the send has failed.
        using (server.TableAway("queries"))
        {
            scene.Click(scene.Button("btnSendQuery"));
            Assert.Equal(string.Empty, hub.txtQuery.Text);
            Assert.True(scene.RunUntil(() => hub.ErrorDialog.ActiveSelf), "The failed send showed no error dialog.");
        }

        scene.Click(MenuScene.ButtonIn(hub.ErrorDialog, "Close"));
        Assert.Equal("Where are my coins?", hub.txtQuery.Text);

        scene.Click(scene.Button("btnSendQuery"));
        scene.AwaitCall();
        Assert.Equal(GameController.QUERY_SENT, HelpTests.Info(hub));
        // Exactly one stored query shows that the failed send left nothing behind.
        var sent = Assert.Single((await server.CallAsync<QueryHistoryResponce>(AppCall.GetQueryHistory(player))).result!);
        Assert.Equal("Where are my coins?", sent.msg);
    }
}
