/*
 * Checks how the embedded reward server decides whether to start for a base URL. On a free
 * loopback port it starts there; if a reward server already answers, healthy or not, that one is
 * used; if another program holds the port, it starts on a different one; for a remote address it
 * does not start. The tests use real loopback sockets, with AnswerOnce playing the program that
 * holds the port. A null server means none was started, and two tests confirm this by the absence
 * of its folder under the data folder.
 */
using System.Net;
using System.Net.Sockets;
using Newtonsoft.Json.Linq;
using Zimbrel.Engine.Logging;
using Zimbrel.Platform;
using Zimbrel.RewardServer;
using Zimbrel.Server;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Server;

public sealed class EmbeddedRewardServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no database or key file
    /// carries over from one case to the next.
    /// </summary>
    private readonly TempFolder _data = new("zimbrel-embedded-");

    [Fact]
    public async Task Starts_on_a_free_loopback_address_and_answers_the_app_s_calls()
    {
        var baseUrl = new Uri($"http://127.0.0.1:{HttpStandIn.FreePort()}/");

        await using var server = await EmbeddedRewardServer.StartIfNeededAsync(baseUrl, _data.Path);

        Assert.NotNull(server);
        Assert.Equal(baseUrl, server.BaseAddress);
        Assert.StartsWith(Path.Combine(_data.Path, EmbeddedRewardServer.FOLDER_NAME), server.DatabasePath);
        using var http = new HttpClient();
        // The endpoint constant is kept encrypted, so it is decrypted before being joined to the
        // base URL.
        var plans = new Uri(baseUrl, ApiService.Decrypt(ServerConstants.ENDPOINT_GET_PLANS, AppSettings.DEFAULT_PASSPHRASE));
        // Sent without an Authorization header; the 401 it must get is asserted at the end, next
        // to the signed call's result.
        var anonymous = await http.PostAsync(plans, new FormUrlEncodedContent([]));
        // The player's sign-in is the local issuer in the same data folder; its tokens are trusted.
        var token = LocalTokenIssuer.Open(_data.Path).Issue(AppSettings.Current.WebClientId, "g-embedded", "embedded@example.org", "Embedded");
        // Builds a new request per call because HttpClient refuses to send the same
        // HttpRequestMessage twice.
        async Task<HttpResponseMessage> Signed()
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, plans) { Content = new FormUrlEncodedContent([]) };
            request.Headers.Authorization = new("Bearer", token);
            return await http.SendAsync(request);
        }

        // The server takes up a key file written after its start within about a second.
        var reply = await Signed();
        // Up to 30 retries at 100 ms give the server at least three seconds to pick up the key
        // file, and the loop ends at the first 200.
        for (var i = 0; i < 30 && reply.StatusCode != HttpStatusCode.OK; i++)
        {
            await Task.Delay(100);
            reply = await Signed();
        }
        var body = JObject.Parse(await reply.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        Assert.Equal(0, (int)body["errorResult"]![0]!["errorcode"]!);
    }

    [Fact]
    public async Task Uses_a_reward_server_that_already_answers_its_health_address()
    {
        // The running server keeps its data in a subfolder of its own, apart from the folder an
        // embedded server would use.
        await using var running = await RewardServerHost.StartAsync(new RewardServerOptions { DataFolder = Path.Combine(_data.Path, "standalone") });
        using var log = DebugLog.Capture();

        Assert.Equal(PortOwner.RewardServer, (await EmbeddedRewardServer.ProbeAsync(running.BaseAddress)).Owner);
        Assert.Null(await EmbeddedRewardServer.StartIfNeededAsync(running.BaseAddress, _data.Path));
        Assert.Contains(log.Lines, l => l.Text.StartsWith("Reward server already running", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second row shows that a 200 with a JSON status is not enough to pass for a reward
    /// server. Content-Length must match the body: {"status":"up"} is 15 bytes.
    /// </summary>
    public static TheoryData<string, string> OtherPrograms => new()
    {
        // what the program on the port sends back (none: it accepts and stays silent), what the log says
        { "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", "answered HTTP 404" },
        { "HTTP/1.1 200 OK\r\nContent-Length: 15\r\nConnection: close\r\n\r\n{\"status\":\"up\"}", "answered HTTP 200" },
        { "SSH-2.0-OpenSSH_9.2\r\n", "does not speak HTTP" },
        { "", "gives no answer" },
    };

    [Theory]
    [MemberData(nameof(OtherPrograms))]
    public async Task A_port_held_by_another_program_is_reported_and_the_server_takes_another_port(string reply, string expected)
    {
        using var other = new TcpListener(IPAddress.Loopback, 0);
        var (port, answering) = AnswerOnce(other, reply);
        using var log = DebugLog.Capture();

        await using var server = await EmbeddedRewardServer.StartIfNeededAsync(new Uri($"http://127.0.0.1:{port}/"), _data.Path);

        Assert.NotNull(server);
        Assert.NotEqual(port, server.BaseAddress.Port);
        var line = Assert.Single(log.Lines, l => l.Text.Contains("held by another program", StringComparison.Ordinal)).Text;
        Assert.StartsWith($"Port {port} is held by another program", line);
        Assert.Contains(expected, line);
        // Awaited last so that an exception in the peer's task fails the test instead of going
        // unnoticed.
        await answering;
    }

    [Fact]
    public async Task A_reward_server_that_reports_itself_unhealthy_is_kept_not_replaced_by_a_second_server()
    {
        const string unhealthy = "{\"status\":\"unhealthy\",\"reason\":\"disk sync failed\"}";
        using var other = new TcpListener(IPAddress.Loopback, 0);
        // The string's Length can serve as Content-Length because the body is plain ASCII, one
        // byte per character.
        var (port, answering) = AnswerOnce(other, $"HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/json\r\nContent-Length: {unhealthy.Length}\r\nConnection: close\r\n\r\n{unhealthy}");
        using var log = DebugLog.Capture();

        // StartAsync is called here rather than StartIfNeededAsync because its result also carries
        // the base URL to use and any failure, which tell "kept the existing server" from "could
        // not start".
        var start = await EmbeddedRewardServer.StartAsync(new Uri($"http://127.0.0.1:{port}/"), _data.Path);

        Assert.Null(start.Server);
        Assert.Equal(port, start.BaseUrl.Port);
        Assert.Null(start.Failure);
        Assert.Contains(log.Lines, l => l.Text.Contains("already running", StringComparison.Ordinal) && l.Text.Contains("unhealthy", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_data.Path, EmbeddedRewardServer.FOLDER_NAME)), "a second server's database was made");
        await answering;
    }

    /// <summary>Listens on a free loopback port and answers its first connection with <paramref name="reply"/> (none: stays silent).</summary>
    private static (int Port, Task Answering) AnswerOnce(TcpListener listener, string reply)
    {
        // Started before the task runs, so the port is known on return and an early connection
        // waits in the backlog until it is accepted.
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var answering = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            // Something must arrive from the client before the reply goes out, even for the SSH
            // banner; the content is ignored.
            _ = await stream.ReadAsync(new byte[4096]);
            if (reply.Length > 0)
            {
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(reply));
                // Closing the sending side marks the end of the reply, which matters for the
                // banner because it carries no length.
                client.Client.Shutdown(SocketShutdown.Send);
            }

            // Keeps the connection open for a while, so that with an empty reply the caller meets
            // silence rather than an immediate close.
            await Task.Delay(1500);
        });
        return (port, answering);
    }

    [Fact]
    public async Task A_free_port_is_nobody_s()
    {
        // FreePort has closed its own listener by the time it returns, so the probe finds the port
        // unoccupied.
        var (owner, _) = await EmbeddedRewardServer.ProbeAsync(new Uri($"http://127.0.0.1:{HttpStandIn.FreePort()}/"));

        Assert.Equal(PortOwner.Nobody, owner);
    }

    [Fact]
    public async Task Never_starts_for_a_remote_base_url()
    {
        var server = await EmbeddedRewardServer.StartIfNeededAsync(new Uri("http://rewards.example.com/"), _data.Path);

        Assert.Null(server);
        // A null result alone would not show whether files had been created along the way, so the
        // folder is checked too.
        Assert.False(Directory.Exists(Path.Combine(_data.Path, EmbeddedRewardServer.FOLDER_NAME)));
    }

    [Fact]
    public void The_stored_base_url_is_the_deployed_loopback_address()
    {
        // Since a remote base URL starts no server, a configured address that was not loopback
        // would leave the app without its embedded one.
        Assert.True(EmbeddedRewardServer.ConfiguredBaseUrl().IsLoopback);
    }

    /// <summary>
    /// Runs after the test method has ended, when the servers held by "await using" have already
    /// been disposed of.
    /// </summary>
    public void Dispose() => _data.Dispose();
}
