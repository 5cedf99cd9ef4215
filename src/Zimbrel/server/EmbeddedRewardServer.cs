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

    /// <summary>
    /// Starts the server on <paramref name="baseUrl"/> with its database under
    /// <paramref name="dataFolder"/>, unless the address is not loopback or already answers.
    /// Returns the running server, or null when none was started; a failure to start is logged,
    /// not thrown, because the game itself plays without the server.
    /// </summary>
    public static async Task<RunningRewardServer?> StartIfNeededAsync(Uri baseUrl, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        if (!baseUrl.IsLoopback)
        {
            return null;
        }

        var (owner, description) = await ProbeAsync(baseUrl);
        switch (owner)
        {
            case PortOwner.RewardServer:
                DebugLog.Log("Reward server already running at " + baseUrl.GetLeftPart(UriPartial.Authority));
                return null;
            case PortOwner.OtherProgram:
                DebugLog.LogWarning($"Reward server not started: port {baseUrl.Port} is held by another program ({description}). "
                    + "Stop that program, or move the server: baseUrl in deploy/reward-server.json, then the 'constants' command.");
                return null;
        }

        try
        {
            var options = new RewardServerOptions
            {
                Urls = baseUrl.GetLeftPart(UriPartial.Authority),
                DataFolder = Path.Combine(dataFolder, FOLDER_NAME),
            };
            TrustLocalSignIn(options, dataFolder);
            var server = await RewardServerHost.StartAsync(options);
            DebugLog.Log("Reward server started at " + server.BaseAddress);
            return server;
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("Reward server could not start: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Makes the server require the id tokens of the app's local sign-in: its issuer, the web client
    /// id as audience, and the public key the issuer keeps in the data folder (read when it appears
    /// or changes, so the server needs no key of its own and never races the issuer making it).
    /// </summary>
    public static void TrustLocalSignIn(RewardServerOptions options, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Settings["RewardServer:RequireIdToken"] = "true";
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
            if (response.IsSuccessStatusCode && IsHealthy(body))
            {
                return (PortOwner.RewardServer, "a reward server answers " + health);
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

    private static bool IsHealthy(string body)
    {
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(body);
            return json.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && json.RootElement.TryGetProperty("status", out var status)
                && status.ValueKind == System.Text.Json.JsonValueKind.String
                && status.GetString() == "ok";
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
