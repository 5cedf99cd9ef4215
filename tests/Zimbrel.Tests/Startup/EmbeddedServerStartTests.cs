using System.Net;
using System.Net.Sockets;
using Zimbrel.Account;
using Zimbrel.Engine.Logging;
using Zimbrel.Platform;
using Zimbrel.Scenes;
using Zimbrel.Server;
using Zimbrel.Store;
using Zimbrel.Tests.Contract;
using Zimbrel.Tests.Server;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Startup;

/// <summary>
/// The app's own reward server when its port is taken or its start fails: the real embedded server,
/// a real store file, the app's call task and connectivity probe on the headless host.
/// </summary>
public sealed class EmbeddedServerStartTests : IDisposable
{
    private readonly TempFolder _data = new("zimbrel-embedded-start-");
    private readonly List<IDisposable> _holders = [];
    private readonly List<RewardServerLink> _links = [];

    /// <summary>How the configured port is taken.</summary>
    public enum Holder
    {
        /// <summary>A plain listener that accepts and never answers.</summary>
        SilentListener,

        /// <summary>A plain listener that answers HTTP 404 to everything.</summary>
        WebListener,

        /// <summary>A socket bound to the port without listening, as another program's outgoing port is: connections are refused, a bind fails.</summary>
        BoundOnly,
    }

    private int Hold(Holder holder)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // As a connecting program's socket: without address reuse, so no one else can bind the port.
        // .NET turns reuse on in Bind on Linux, so it is turned off after (SOL_SOCKET 1, SO_REUSEADDR 2).
        socket.SetRawSocketOption(1, 2, BitConverter.GetBytes(0));
        _holders.Add(socket);
        if (holder != Holder.BoundOnly)
        {
            socket.Listen();
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    Socket client;
                    try
                    {
                        client = await socket.AcceptAsync();
                    }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException)
                    {
                        return;
                    }

                    _holders.Add(client);
                    if (holder == Holder.WebListener)
                    {
                        _ = await client.ReceiveAsync(new byte[4096]);
                        await client.SendAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
                        client.Shutdown(SocketShutdown.Send);
                    }
                }
            });
        }

        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private RewardServerLink Link(Uri configured)
    {
        var link = new RewardServerLink(ApiService.Encrypt(configured.ToString(), AppSettings.Current.Passphrase), _data.Path, AppSettings.Current);
        _links.Add(link);
        return link;
    }

    // The call task of the sign-in scene with the local sign-in's token, and the store pointed at the configured address as the scene's start leaves it.
    private CallScene SignInCalls(Uri configured, RewardServerLink link, string who)
    {
        var token = LocalTokenIssuer.Open(_data.Path).Issue(AppSettings.Current.WebClientId, "g-" + who, who + "@example.org", who);
        var call = new CallScene(ServerCallSettings.SignIn with { BearerToken = () => token }, configured.ToString());
        RewardServerLink.Install(call.Host.Runtime, link);
        return call;
    }

    // A login of a stranger: the server answers code 1. The server takes up the sign-in's key file
    // within about a second of its start, so an early 401 is pressed again.
    private static void LoginReaches(CallScene call, string who)
    {
        var player = new ContractPlayer(who) { Email = who + "@example.org", GoogleUserId = "g-" + who };
        call.Login(player);
        for (var attempt = 0; attempt < 20 && call.Controller.Handled.Count == 0; attempt++)
        {
            Assert.True(call.RunUntil(() => call.Controller.Handled.Count > 0 || call.ErrorDialog.ActiveSelf));
            if (call.ErrorDialog.ActiveSelf)
            {
                Thread.Sleep(100);
                call.RetryButton.OnClick.Invoke();
            }
        }

        var (label, reply) = Assert.Single(call.Controller.Handled);
        Assert.Equal("Login", label);
        Assert.Equal(1, Assert.IsType<LoginResponce>(reply).errorResult![0].errorcode);
    }

    private static Uri StoredBaseUrl(CallScene call)
    {
        var secure = call.Store.GetSecurities()!;
        return new Uri(ApiService.Decrypt(ApiService.Decrypt(secure.EncryptionURL2!, secure.DecryptionKey2!), secure.DecryptionKey1!));
    }

    [Theory]
    [InlineData(Holder.SilentListener, "is held by another program")]
    [InlineData(Holder.WebListener, "is held by another program")]
    [InlineData(Holder.BoundOnly, "is in use by another program")]
    public async Task With_its_port_taken_the_server_starts_on_another_and_the_app_s_calls_follow_it(Holder holder, string logged)
    {
        var held = Hold(holder);
        var configured = new Uri($"http://127.0.0.1:{held}/");
        var link = Link(configured);
        using var log = DebugLog.Capture();

        Assert.True(await link.StartAsync());

        Assert.NotNull(link.Server);
        Assert.NotEqual(held, link.BaseUrl.Port);
        Assert.Equal(link.Server!.BaseAddress, link.BaseUrl);
        Assert.Null(link.Problem);
        var warning = Assert.Single(log.Lines, l => l.Level >= LogLevel.Warning).Text;
        Assert.Contains($"Port {held} {logged}", warning);
        using var call = SignInCalls(configured, link, "moved" + holder);
        LoginReaches(call, "moved" + holder);
        Assert.Equal(link.BaseUrl, StoredBaseUrl(call));
    }

    [Fact]
    public async Task A_moved_server_s_address_reaches_the_store_without_a_call_so_the_push_feed_follows_it()
    {
        var configured = new Uri($"http://127.0.0.1:{Hold(Holder.SilentListener)}/");
        var link = Link(configured);
        Assert.True(await link.StartAsync());
        using var host = new Engine.Hosting.HeadlessHost();
        using (var store = new DataService(GoogleSignInHelper.DATABASE_NAME, host.Runtime.Folders))
        {
            // As a run started straight into the hub finds it: the address of an earlier run.
            store.HandleSecurites(ApiService.Encrypt(configured.ToString(), AppSettings.Current.Passphrase));
        }

        link.PointStoreWhenMoved(host.Runtime, GoogleSignInHelper.DATABASE_NAME);
        host.Step();

        Assert.Equal(link.BaseUrl, FirebaseMessaging.StoredBaseUrl(host.Runtime.Folders));
    }

    [Fact]
    public async Task A_second_copy_of_the_app_on_the_same_data_folder_uses_the_server_the_first_moved_instead_of_starting_one()
    {
        var configured = new Uri($"http://127.0.0.1:{Hold(Holder.SilentListener)}/");
        var first = Link(configured);
        Assert.True(await first.StartAsync());

        var second = Link(configured);
        Assert.True(await second.StartAsync());

        Assert.Null(second.Server);
        Assert.Equal(first.BaseUrl, second.BaseUrl);

        // Once the first has stopped, its address file goes: a later server on that port may be anybody's.
        var file = Path.Combine(_data.Path, EmbeddedRewardServer.FOLDER_NAME, EmbeddedRewardServer.ADDRESS_FILE);
        Assert.True(File.Exists(file));
        await first.DisposeAsync();
        Assert.False(File.Exists(file));
    }

    [Fact]
    public async Task A_free_configured_port_is_used_as_it_is_and_the_store_is_left_alone()
    {
        var configured = new Uri($"http://127.0.0.1:{HttpStandIn.FreePort()}/");
        var link = Link(configured);

        Assert.True(await link.StartAsync());

        Assert.Equal(configured, link.BaseUrl);
        using var call = SignInCalls(configured, link, "inplace");
        var before = call.Store.GetSecurities()!.DecryptionKey2;
        LoginReaches(call, "inplace");
        Assert.Equal(before, call.Store.GetSecurities()!.DecryptionKey2);
    }

    // The server's folder cannot be made while a file has its name; taking the file away is the cure.
    private string BlockServerFolder()
    {
        var blocker = _data.File(EmbeddedRewardServer.FOLDER_NAME);
        File.WriteAllText(blocker, "not a folder");
        return blocker;
    }

    [Fact]
    public async Task A_failed_start_is_one_line_in_the_log_and_the_error_dialog_names_it_and_its_retry_starts_the_server()
    {
        var blocker = BlockServerFolder();
        var configured = new Uri($"http://127.0.0.1:{HttpStandIn.FreePort()}/");
        var link = Link(configured);
        using var log = DebugLog.Capture();

        Assert.False(await link.StartAsync());

        var line = Assert.Single(log.Lines, l => l.Level >= LogLevel.Warning).Text;
        Assert.DoesNotContain("\n", line);
        Assert.Contains(blocker, line);
        using var call = SignInCalls(configured, link, "blocked");
        call.Login(new ContractPlayer("blocked"));
        Assert.True(call.RunUntil(() => call.ErrorDialog.ActiveSelf));
        Assert.StartsWith(RewardServerLink.PROBLEM_START, call.DialogText);
        Assert.Contains(blocker, call.DialogText);
        Assert.Empty(call.Controller.Handled);

        // Still there: the retry tries again and says so again in the window, not in the log.
        call.RetryButton.OnClick.Invoke();
        Assert.True(call.RunUntil(() => call.ErrorDialog.ActiveSelf));
        Assert.Null(link.Server);
        Assert.Contains(blocker, call.DialogText);
        Assert.Single(log.Lines, l => l.Level >= LogLevel.Warning);

        File.Delete(blocker);
        call.Controller.Handled.Clear();
        LoginReaches(call, "blocked");
        Assert.NotNull(link.Server);
        Assert.Null(link.Problem);
    }

    // A scene with the connectivity probe and its popup, on a host whose app has the link; counts the scene's loads.
    private static Engine.Hosting.HeadlessHost ProbedScene(RewardServerLink link, Action onLoad)
    {
        var host = new Engine.Hosting.HeadlessHost();
        RewardServerLink.Install(host.Runtime, link);
        host.Runtime.Scenes.Register("Probed", 0, b => ConnectionProbeBuilder.Add(b));
        host.Runtime.Scenes.SceneLoaded += _ => onLoad();
        host.Runtime.Scenes.Load("Probed");
        host.Step();
        return host;
    }

    [Fact]
    public async Task After_a_failed_start_the_no_connection_popup_names_the_cause_and_check_again_starts_the_server()
    {
        var blocker = BlockServerFolder();
        var link = Link(new Uri($"http://127.0.0.1:{HttpStandIn.FreePort()}/"));
        Assert.False(await link.StartAsync());
        var loads = 0;
        using var host = ProbedScene(link, () => loads++);
        var probe = CheckDataConnection.InstanceIn(host.Runtime)!;
        var popup = probe.popupToDisplay!;
        Engine.UI.Label Message() => popup.GetChild(0).GetComponentInChildren<Engine.UI.Label>(includeInactive: true)!;

        Assert.True(host.RunUntil(() => popup.ActiveSelf));
        Assert.StartsWith(RewardServerLink.PROBLEM_START, Message().Text);
        Assert.Contains(blocker, Message().Text);

        File.Delete(blocker);
        probe.CheckAgainInternetConnection();
        Assert.True(host.RunUntil(() => loads == 2));

        // The reloaded scene's probe reaches the server at once and keeps its popup hidden.
        Assert.NotNull(link.Server);
        host.StepSeconds(1f);
        var after = CheckDataConnection.InstanceIn(host.Runtime)!;
        Assert.True(host.RunUntil(() => after.nextSpawnTime > 0f));
        host.StepSeconds(1f);
        Assert.False(after.popupToDisplay!.ActiveSelf);
    }

    [Fact]
    public async Task A_periodic_check_after_the_cause_is_gone_starts_the_server_without_a_press()
    {
        var blocker = BlockServerFolder();
        var link = Link(new Uri($"http://127.0.0.1:{HttpStandIn.FreePort()}/"));
        Assert.False(await link.StartAsync());
        using var host = ProbedScene(link, () => { });
        var probe = CheckDataConnection.InstanceIn(host.Runtime)!;
        Assert.True(host.RunUntil(() => probe.popupToDisplay!.ActiveSelf));

        File.Delete(blocker);
        host.StepSeconds(probe.spawnBetweenTime);

        Assert.True(host.RunUntil(() => link.Server is not null));
        Assert.Null(link.Problem);
    }

    // The app starts its server only once its first frame is shown; a call made before then must
    // start it and wait for it rather than go out to a port nobody listens on yet.
    [Fact]
    public async Task A_call_made_before_the_server_was_started_starts_it_and_is_answered_by_it()
    {
        var configured = new Uri($"http://127.0.0.1:{HttpStandIn.FreePort()}/");
        var link = Link(configured);
        Assert.True(link.NeedsStart);
        Assert.Null(link.Server);

        using var call = SignInCalls(configured, link, "early");
        LoginReaches(call, "early");

        Assert.NotNull(link.Server);
        Assert.False(link.NeedsStart);
        Assert.Equal(configured, link.BaseUrl);
        await link.DisposeAsync();
        Assert.False(link.NeedsStart);
    }

    public void Dispose()
    {
        foreach (var link in _links)
        {
            link.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        foreach (var holder in _holders)
        {
            holder.Dispose();
        }

        _data.Dispose();
    }
}
