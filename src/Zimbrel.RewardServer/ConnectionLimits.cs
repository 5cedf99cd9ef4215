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
    /// <summary>
    /// Fewest open files kept free beside the connections. The runtime alone holds some 250 (it
    /// keeps each loaded assembly open) and opens more as code is first used; the database, its
    /// WAL and shared memory, the readers, the log and outgoing sockets need theirs. Running out
    /// ended the process.
    /// </summary>
    private const int LeastFileReserve = 768;

    /// <summary>Connections waiting to be accepted; the system caps it (net.core.somaxconn).</summary>
    public const int ListenBacklog = 4096;

    /// <summary>Used when the process's open-file limit cannot be read.</summary>
    private const int FallbackConnections = 4096;

    /// <summary>
    /// The default's ceiling, however high the file limit: tens of thousands of connections held
    /// and released at once were seen to end the process for want of memory.
    /// </summary>
    private const int MostByDefault = 8192;

    /// <summary>
    /// The most connections open at once: the setting, else from the open-file limit. A setting
    /// above what the open-file limit allows is lowered to it: at the limit the runtime cannot
    /// even start a thread (the thread pool's start of a worker throws OutOfMemoryException) and
    /// the process ends.
    /// </summary>
    public static int Total(RewardServerSettings settings) => Total(settings.MaxConnections, ReadFileLimit());

    public static int Total(int configured, long? files)
    {
        var allowed = files is { } known ? ForFileLimit(known) : FallbackConnections;
        if (configured <= 0)
            return allowed;
        return files is null ? configured : Math.Min(configured, allowed);
    }

    /// <summary>A line for the log when the configured connection limit had to be lowered, else null.</summary>
    public static string? Lowered(RewardServerSettings settings)
    {
        var total = Total(settings);
        return settings.MaxConnections > total
            ? $"{RewardServerSettings.SectionName}:{nameof(RewardServerSettings.MaxConnections)} is {settings.MaxConnections}, more than the open-file limit ({ReadFileLimit()}) leaves room for; {total} are allowed."
            : null;
    }

    /// <summary>
    /// The most push streams open at once: the setting, else half the connections, so calls keep
    /// room beside them. Throws when the setting leaves calls no room.
    /// </summary>
    public static int PushStreams(RewardServerSettings settings)
    {
        var connections = Total(settings);
        if (settings.MaxPushStreams == 0)
            return Math.Max(1, connections / 2);
        if (settings.MaxPushStreams >= connections)
            throw new InvalidOperationException(
                $"{RewardServerSettings.SectionName}:{nameof(RewardServerSettings.MaxPushStreams)} must be below the connection limit ({connections}), so calls keep room beside the push streams.");
        return settings.MaxPushStreams;
    }

    public static void Apply(KestrelServerLimits limits, RewardServerSettings settings, int maxBodyBytes)
    {
        limits.MaxConcurrentConnections = Total(settings);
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

    /// <summary>
    /// Connections allowed under an open-file limit: a quarter of the files, and at least
    /// <see cref="LeastFileReserve"/>, stay free for everything else.
    /// </summary>
    public static int ForFileLimit(long files) =>
        (int)Math.Clamp(files - Math.Max(LeastFileReserve, files / 4), 64, MostByDefault);

    private static long? ReadFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                if (long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var files))
                    return files;
                return null;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }
}
