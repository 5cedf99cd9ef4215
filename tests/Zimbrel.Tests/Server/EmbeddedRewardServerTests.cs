using System.Net;
using System.Net.Sockets;
using Newtonsoft.Json.Linq;
using Zimbrel.Server;

namespace Zimbrel.Tests.Server;

public sealed class EmbeddedRewardServerTests : IDisposable
{
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("zimbrel-embedded-").FullName;

    [Fact]
    public async Task Starts_on_a_free_loopback_address_and_answers_the_app_s_calls()
    {
        var baseUrl = new Uri($"http://127.0.0.1:{FreePort()}/");

        await using var server = await EmbeddedRewardServer.StartIfNeededAsync(baseUrl, _dataFolder);

        Assert.NotNull(server);
        Assert.Equal(baseUrl, server.BaseAddress);
        Assert.StartsWith(Path.Combine(_dataFolder, EmbeddedRewardServer.FOLDER_NAME), server.DatabasePath);
        using var http = new HttpClient();
        var plans = ApiService.Decrypt(ServerConstants.ENDPOINT_GET_PLANS, AppSettings.DEFAULT_PASSPHRASE);
        var reply = await http.PostAsync(new Uri(baseUrl, plans), new FormUrlEncodedContent([]));
        var body = JObject.Parse(await reply.Content.ReadAsStringAsync());
        Assert.Equal(0, (int)body["errorResult"]![0]!["errorcode"]!);
    }

    [Fact]
    public async Task Leaves_an_address_that_already_answers_to_whoever_is_there()
    {
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        var port = ((IPEndPoint)other.LocalEndpoint).Port;

        var server = await EmbeddedRewardServer.StartIfNeededAsync(new Uri($"http://127.0.0.1:{port}/"), _dataFolder);

        Assert.Null(server);
    }

    [Fact]
    public async Task Never_starts_for_a_remote_base_url()
    {
        var server = await EmbeddedRewardServer.StartIfNeededAsync(new Uri("http://rewards.example.com/"), _dataFolder);

        Assert.Null(server);
        Assert.False(Directory.Exists(Path.Combine(_dataFolder, EmbeddedRewardServer.FOLDER_NAME)));
    }

    [Fact]
    public void The_stored_base_url_is_the_deployed_loopback_address()
    {
        Assert.True(EmbeddedRewardServer.ConfiguredBaseUrl().IsLoopback);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
