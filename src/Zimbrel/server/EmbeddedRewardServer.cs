using System.Collections.Concurrent;
using Zimbrel.Engine.Logging;
using Zimbrel.Platform;
using Zimbrel.RewardServer;

namespace Zimbrel.Server;

/// <summary>
/// The reward server run inside the app, so that one command gives a player the whole system.
/// It starts only when the app's base URL is a loopback address that nobody listens on: a
/// standalone server or another running copy of the app (found by its health address) is used as
/// it is, and a port held by some other program is reported, not taken for a server.
/// </summary>
public static class EmbeddedRewardServer
{
    /// <summary>Name of the server's folder inside the app's data folder.</summary>
    public const string FOLDER_NAME = "reward-server";

    /// <summary>The health address, relative to the base URL.</summary>
    public const string HEALTH_PATH = "health";

    /// <summary>How often <see cref="WaitUntilAnsweringAsync"/> asks.</summary>
    public static readonly TimeSpan READY_POLL = TimeSpan.FromMilliseconds(100);

    private static readonly TimeSpan _probeTimeout = TimeSpan.FromSeconds(1);

    /// <summary>The base URL the app's server calls go to: the stored constant, or the BaseUrl setting.</summary>
    public static Uri ConfiguredBaseUrl() =>
        new(ApiService.Decrypt(AppConfiguration.BaseUrlCipher(AppSettings.Current), AppSettings.Current.Passphrase));

    /// <summary>The failure last said for each data folder, so a retry that fails the same way stays quiet.</summary>
    private static readonly ConcurrentDictionary<string, string> _lastFailure = new();

    /// <summary>Pause before the configured port is tried a second time after it was found taken.</summary>
    public static readonly TimeSpan BIND_RETRY_PAUSE = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Starts the server for <paramref name="baseUrl"/> with its database under
    /// <paramref name="dataFolder"/>, unless the address is not loopback or a reward server already
    /// answers there. Returns the running server, or null when none was started; a failure to start is
    /// logged, not thrown, because the game itself plays without the server.
    /// </summary>
    public static async Task<RunningRewardServer?> StartIfNeededAsync(Uri baseUrl, string dataFolder) =>
        (await StartAsync(baseUrl, dataFolder)).Server;

    /// <summary>
    /// As <see cref="StartIfNeededAsync"/>, saying where the app's calls go and, when no reward
    /// server is there, why. A port held by another program, or one the system will not let the
    /// server bind (a port of the ephemeral range can be another program's outgoing port for a
    /// moment), is tried once more and then given up for a free port the system picks: the app
    /// owns both ends, so its calls simply follow. A server this app started on such a port for the
    /// same data folder (another copy of the app still running) is found by its address file and used.
    /// </summary>
    public static async Task<EmbeddedStart> StartAsync(Uri baseUrl, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        ArgumentNullException.ThrowIfNull(dataFolder);
        if (!baseUrl.IsLoopback)
        {
            return new EmbeddedStart(null, baseUrl, null);
        }

        var (owner, description) = await ProbeAsync(baseUrl);
        if (owner == PortOwner.RewardServer)
        {
            DebugLog.Log("Reward server already running at " + baseUrl.GetLeftPart(UriPartial.Authority));
            return new EmbeddedStart(null, baseUrl, null);
        }

        if (owner == PortOwner.UnhealthyRewardServer)
        {
            DebugLog.LogWarning($"Reward server already running at {baseUrl.GetLeftPart(UriPartial.Authority)}, but {description}; its calls are answered when it recovers.");
            return new EmbeddedStart(null, baseUrl, null);
        }

        var folder = Path.Combine(dataFolder, FOLDER_NAME);
        if (await MovedServerAsync(folder, baseUrl) is { } moved)
        {
            DebugLog.Log("Reward server already running at " + moved.GetLeftPart(UriPartial.Authority));
            return new EmbeddedStart(null, moved, null);
        }

        if (owner == PortOwner.OtherProgram)
        {
            DebugLog.LogWarning($"Port {baseUrl.Port} is held by another program ({description}); the reward server takes another port.");
        }

        // The configured port twice (it may be free again in a moment), then any free port.
        int[] ports = owner == PortOwner.Nobody ? [baseUrl.Port, baseUrl.Port, 0] : [0];
        for (var i = 0; i < ports.Length; i++)
        {
            var port = ports[i];
            var listen = new UriBuilder(baseUrl) { Port = port, Path = "/", Query = "", Fragment = "" }.Uri.GetLeftPart(UriPartial.Authority);
            try
            {
                var options = new RewardServerOptions { Urls = listen, DataFolder = folder, Logger = EmbeddedServerLog.Instance };
                TrustLocalSignIn(options, dataFolder);
                var server = await RewardServerHost.StartAsync(options);
                var calls = new UriBuilder(baseUrl) { Port = server.BaseAddress.Port }.Uri;
                WriteAddressFile(folder, calls, moved: port != baseUrl.Port);
                _lastFailure.TryRemove(dataFolder, out _);
                DebugLog.Log("Reward server started at " + server.BaseAddress);
                return new EmbeddedStart(server, calls, null);
            }
            catch (Exception e) when (IsAddressInUse(e) && i < ports.Length - 1)
            {
                if (ports[i + 1] == port)
                {
                    await Task.Delay(BIND_RETRY_PAUSE);
                }
                else if (port != 0)
                {
                    DebugLog.LogWarning($"Port {port} is in use by another program; the reward server takes another port.");
                }
            }
            catch (Exception e)
            {
                // Each retry of the same failure would say the same again: said once, until it changes.
                var cause = FirstLine(e);
                var said = _lastFailure.TryGetValue(dataFolder, out var before) && before == cause;
                _lastFailure[dataFolder] = cause;
                if (!said)
                {
                    DebugLog.LogWarning("Reward server could not start: " + cause);
                }

                return new EmbeddedStart(null, baseUrl, cause);
            }
        }

        // Not reached: the last port is the system's pick, whose failure is caught above.
        return new EmbeddedStart(null, baseUrl, "no port could be bound");
    }

    /// <summary>Name of the file, in the server's folder, that holds the address of a server started on a port other than the configured one.</summary>
    public const string ADDRESS_FILE = "moved-address";

    private static async Task<Uri?> MovedServerAsync(string folder, Uri configured)
    {
        string text;
        try
        {
            text = (await File.ReadAllTextAsync(Path.Combine(folder, ADDRESS_FILE))).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var moved) || !moved.IsLoopback || moved.Port == configured.Port)
        {
            return null;
        }

        return (await ProbeAsync(moved)).Owner == PortOwner.RewardServer ? moved : null;
    }

    // A later copy of the app on the same data folder finds a moved server here instead of starting a second one on the same database.
    private static void WriteAddressFile(string folder, Uri calls, bool moved)
    {
        var file = Path.Combine(folder, ADDRESS_FILE);
        try
        {
            if (moved)
            {
                File.WriteAllText(file, calls.ToString());
            }
            else
            {
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.LogWarning("Reward server: " + e.Message);
        }
    }

    /// <summary>Removes the address file of a moved server at <paramref name="calls"/> once it has stopped, so no later start takes another program on that port for it.</summary>
    public static void ForgetMovedAddress(string dataFolder, Uri calls)
    {
        var file = Path.Combine(dataFolder, FOLDER_NAME, ADDRESS_FILE);
        try
        {
            if (File.Exists(file) && File.ReadAllText(file).Trim() == calls.ToString())
            {
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.LogWarning("Reward server: " + e.Message);
        }
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is Microsoft.AspNetCore.Connections.AddressInUseException
                || inner is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse })
            {
                return true;
            }
        }

        return false;
    }

    private static string FirstLine(Exception e)
    {
        var text = e.Message.Trim();
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    /// <summary>
    /// Makes the server require the id tokens of the app's local sign-in: its issuer, the web client
    /// id as audience, and the public key the issuer keeps in the data folder (read when it appears
    /// or changes, so the server needs no key of its own and never races the issuer making it).
    /// With the OpenID sign-in (SignIn oidc), the provider's tokens instead: its issuer, this app's
    /// client id there as audience, and the keys the provider publishes.
    /// </summary>
    public static void TrustLocalSignIn(RewardServerOptions options, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Settings["RewardServer:RequireIdToken"] = "true";
        if (AppSettings.Current is { SignIn: SignInKind.Oidc } oidc)
        {
            // The provider's tokens, checked against the keys it publishes.
            options.Settings["RewardServer:IdTokenIssuer"] = oidc.OidcIssuer!;
            options.Settings["RewardServer:IdTokenAudience"] = oidc.OidcClientId!;
            return;
        }

        options.Settings["RewardServer:IdTokenIssuer"] = LocalTokenIssuer.ISSUER;
        options.Settings["RewardServer:IdTokenAudience"] = AppSettings.Current.WebClientId;
        options.Settings["RewardServer:IdTokenKeyFile"] = Path.Combine(dataFolder, LocalTokenIssuer.PUBLIC_KEY_FILE);
    }

    /// <summary>The health address of <paramref name="baseUrl"/>: its path with a closing slash, followed by <see cref="HEALTH_PATH"/>.</summary>
    public static Uri HealthAddress(Uri baseUrl)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        return new Uri(new Uri(baseUrl.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/"), HEALTH_PATH);
    }

    /// <summary>
    /// Asks the health address of <paramref name="baseUrl"/> (the base followed by <c>health</c>)
    /// who holds it: nobody (the connection is refused), a reward server (HTTP 200 with
    /// <c>{"status":"ok"}</c>), or another program (any other answer, or none in time). The
    /// description says what was found, for the log.
    /// </summary>
    public static async Task<(PortOwner Owner, string Description)> ProbeAsync(Uri baseUrl, TimeSpan? timeout = null)
    {
        var health = HealthAddress(baseUrl);
        using var client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        using var cancel = new CancellationTokenSource(timeout ?? _probeTimeout);
        try
        {
            using var response = await client.GetAsync(health, cancel.Token);
            var body = await response.Content.ReadAsStringAsync(cancel.Token);
            var status = HealthStatus(body);
            if (response.IsSuccessStatusCode && status == "ok")
            {
                return (PortOwner.RewardServer, "a reward server answers " + health);
            }

            if (response.StatusCode == System.Net.HttpStatusCode.ServiceUnavailable && status == "unhealthy")
            {
                return (PortOwner.UnhealthyRewardServer, "it reports itself unhealthy at " + health);
            }

            return (PortOwner.OtherProgram, $"{health} answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}, not a reward server's health reply");
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConnectionError)
        {
            return (PortOwner.Nobody, "nobody listens at " + health.GetLeftPart(UriPartial.Authority));
        }
        catch (HttpRequestException e)
        {
            return (PortOwner.OtherProgram, $"something listens at {health.GetLeftPart(UriPartial.Authority)} but does not speak HTTP ({e.Message})");
        }
        catch (OperationCanceledException)
        {
            return (PortOwner.OtherProgram, $"something listens at {health.GetLeftPart(UriPartial.Authority)} but gives no answer");
        }
    }

    /// <summary>
    /// Waits until a reward server answers the health address of <paramref name="baseUrl"/>,
    /// asking every <see cref="READY_POLL"/>: true once it does, false when
    /// <paramref name="limit"/> passes first (the first call then meets the error dialog).
    /// </summary>
    public static async Task<bool> WaitUntilAnsweringAsync(Uri baseUrl, TimeSpan limit, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            var (owner, _) = await ProbeAsync(baseUrl);
            if (owner == PortOwner.RewardServer)
            {
                return true;
            }

            if (DateTime.UtcNow + READY_POLL > deadline)
            {
                return false;
            }

            await Task.Delay(READY_POLL, cancel);
        }
    }

    /// <summary>The health reply's "status" text, or null when the body is not a health reply.</summary>
    private static string? HealthStatus(string body)
    {
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(body);
            return json.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && json.RootElement.TryGetProperty("status", out var status)
                && status.ValueKind == System.Text.Json.JsonValueKind.String
                ? status.GetString()
                : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
