using System.Diagnostics;
using System.Runtime.InteropServices;
using Zimbrel.Bench.Scale;

namespace Zimbrel.Bench.Server;

/// <summary>
/// The disk's floor for a durable reply: a write of one page and an fdatasync of it, many times,
/// in a file of the data folder. No server that answers only after its commit is on disk can
/// answer faster than this. The page is written over a preallocated file, as SQLite writes a WAL
/// that checkpoints have wrapped round, so the sync carries data only, no change of size.
/// </summary>
internal static class SyncFloor
{
    private const int Page = 4096;
    private const int Pages = 1024;

    public readonly record struct Figures(int Samples, double P50Ms, double P99Ms);

    /// <summary>Up to <paramref name="samples"/> syncs, or as many as fit in <paramref name="limit"/>.</summary>
    public static Figures Measure(string folder, int samples = 5000, TimeSpan? limit = null)
    {
        var path = Path.Combine(folder, "sync-floor.tmp");
        var page = new byte[Page];
        var times = new List<double>(samples);
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            file.Write(new byte[Page * Pages]);
            file.Flush(flushToDisk: true);
            var fd = (int)file.SafeFileHandle.DangerousGetHandle();
            var clock = Stopwatch.StartNew();
            var until = limit ?? TimeSpan.FromSeconds(5);
            for (var i = 0; i < samples && clock.Elapsed < until; i++)
            {
                page[i % Page] ^= 1;
                var start = Stopwatch.GetTimestamp();
                RandomAccess.Write(file.SafeFileHandle, page, (long)(i % Pages) * Page);
                if (!OperatingSystem.IsLinux())
                    file.Flush(flushToDisk: true);
                else if (fdatasync(fd) != 0)
                    throw new IOException($"fdatasync failed with errno {Marshal.GetLastPInvokeError()}.");
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
        finally
        {
            File.Delete(path);
        }
        times.Sort();
        var figures = PhaseResult.From([.. times], seconds: 1, errors: 0, firstError: null);
        return new Figures(times.Count, figures.P50Ms, figures.P99Ms);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int fdatasync(int fd);
}
