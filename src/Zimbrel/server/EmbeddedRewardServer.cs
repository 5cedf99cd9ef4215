using System.Net.Sockets;
using Zimbrel.Engine.Logging;
using Zimbrel.RewardServer;

namespace Zimbrel.Server;

/// <summary>
/// The reward server run inside the app, so that one command gives a player the whole system.
/// It starts only when the app's base URL is a loopback address that nobody answers on: a
/// standalone server or another running copy of the app is used as it is.
/// </summary>
public static class EmbeddedRewardServer
{
    /// <summary>Name of the server's folder inside the app's data folder.</summary>
    public const string FOLDER_NAME = "reward-server";

    private static readonly TimeSpan _probeTimeout = TimeSpan.FromSeconds(1);

    /// <summary>The base URL the app's server calls go to, from the stored constant.</summary>
    public static Uri ConfiguredBaseUrl() =>
        new(ApiService.Decrypt(AppConfiguration.encryptedUri, AppSettings.Current.Passphrase));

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

        if (await IsAnsweringAsync(baseUrl))
        {
            DebugLog.Log("Reward server already running at " + baseUrl.GetLeftPart(UriPartial.Authority));
            return null;
        }

        try
        {
            var server = await RewardServerHost.StartAsync(new RewardServerOptions
            {
                Urls = baseUrl.GetLeftPart(UriPartial.Authority),
                DataFolder = Path.Combine(dataFolder, FOLDER_NAME),
            });
            DebugLog.Log("Reward server started at " + server.BaseAddress);
            return server;
        }
        catch (Exception e)
        {
            DebugLog.LogWarning("Reward server could not start: " + e.Message);
            return null;
        }
    }

    private static async Task<bool> IsAnsweringAsync(Uri baseUrl)
    {
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(_probeTimeout);
        try
        {
            await client.ConnectAsync(baseUrl.Host, baseUrl.Port, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }
}
