using System.Globalization;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer;

/// <summary>
/// Kestrel's limits from the settings, so that idle or slow connections are shed and a flood of
/// them cannot take the files and memory the other players' requests need.
/// </summary>
internal static class ConnectionLimits
{
    /// <summary>Open files kept free for the database, its journal, the log and outgoing sockets.</summary>
    private const int FileReserve = 256;

    /// <summary>Used when the process's open-file limit cannot be read.</summary>
    private const int FallbackConnections = 4096;

    /// <summary>
    /// The default's ceiling, however high the file limit: tens of thousands of connections held
    /// and released at once were seen to end the process for want of memory.
    /// </summary>
    private const int MostByDefault = 8192;

    public static void Apply(KestrelServerLimits limits, RewardServerSettings settings, int maxBodyBytes)
    {
        limits.MaxConcurrentConnections = settings.MaxConnections > 0 ? settings.MaxConnections : FromFileLimit();
        limits.MaxConcurrentUpgradedConnections = limits.MaxConcurrentConnections;
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.KeepAliveSeconds);
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(settings.RequestHeadersSeconds);
        limits.MinRequestBodyDataRate = settings.MinRequestBytesPerSecond > 0
            ? new MinDataRate(settings.MinRequestBytesPerSecond, TimeSpan.FromSeconds(5))
            : null;
        limits.MinResponseDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
        limits.MaxRequestHeadersTotalSize = 16 * 1024;
        limits.MaxRequestLineSize = 4096;
        limits.MaxRequestBodySize = maxBodyBytes;
        limits.Http2.MaxStreamsPerConnection = 32;
    }

    /// <summary>The soft open-file limit of this process less a reserve (Linux, at most 8192), else a fixed number.</summary>
    public static int FromFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                if (long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var files))
                    return (int)Math.Clamp(files - FileReserve, 64, MostByDefault);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return FallbackConnections;
    }
}
