using Zimbrel.Hub;

namespace Zimbrel.Tests.Hub;

/// <summary>A query the server refuses says why; the typed text is gone and the player can write again.</summary>
public sealed class HelpRefusalTests(ShortQueryServer server) : IClassFixture<ShortQueryServer>
{
    [Fact]
    public async Task A_query_longer_than_the_server_takes_shows_the_servers_reason()
    {
        using var scene = await HelpTests.OpenHelpAsync(server);
        HelpTests.Type(scene, "This one is far too long");
        scene.Click(scene.Button("btnSendQuery"));
        scene.AwaitCall();

        var info = HelpTests.Info(scene.Hub);
        Assert.Contains(ShortQueryServer.MAX_LENGTH.ToString(System.Globalization.CultureInfo.InvariantCulture), info, StringComparison.Ordinal);
        Assert.NotEqual(GameController.QUERY_SENT, info);
        Assert.Equal(string.Empty, scene.Hub.txtQuery.Text);
    }
}
