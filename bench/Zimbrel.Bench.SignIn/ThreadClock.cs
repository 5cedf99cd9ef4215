using System.Runtime.InteropServices;

namespace Zimbrel.Bench.SignIn;

/// <summary>
/// The calling thread's processor time, so that a long frame can be told apart from a frame
/// that only waited for a processor on a busy machine. Linux only; elsewhere it reads NaN.
/// </summary>
internal static partial class ThreadClock
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    /// <summary>Milliseconds of processor time this thread has used.</summary>
    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return double.NaN;
        }

        return clock_gettime(CLOCK_THREAD_CPUTIME_ID, out var time) == 0 ? (time.Seconds * 1e3) + (time.Nanoseconds / 1e6) : double.NaN;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int clock_gettime(int clock, out Timespec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
