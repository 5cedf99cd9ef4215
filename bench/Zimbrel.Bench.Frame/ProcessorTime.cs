using System.Runtime.InteropServices;

namespace Zimbrel.Bench.Frame;

/// <summary>
/// Processor time (user and system, every thread) of this process and of the child processes it
/// has waited for. On a busy machine a frame's wall time depends on when the software renderer's
/// threads get a core; the processor time a frame costs depends far less on the other load.
/// </summary>
internal static class ProcessorTime
{
    private const int RusageSelf = 0;
    private const int RusageChildren = -1;

    public static TimeSpan Self => Read(RusageSelf);

    /// <summary>Of the children waited for so far (Linux); zero elsewhere.</summary>
    public static TimeSpan Children => Read(RusageChildren);

    private static TimeSpan Read(int who)
    {
        if (!OperatingSystem.IsLinux())
        {
            return who == RusageSelf ? System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime : TimeSpan.Zero;
        }

        // struct rusage: two timevals (seconds, microseconds) then 14 longs.
        Span<long> usage = stackalloc long[18];
        if (GetRusage(who, ref MemoryMarshal.GetReference(usage)) != 0)
        {
            return TimeSpan.Zero;
        }

        var microseconds = ((usage[0] + usage[2]) * 1_000_000) + usage[1] + usage[3];
        return TimeSpan.FromMicroseconds(microseconds);
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, ref long usage);
}
