using System.Diagnostics;

namespace Zimbrel.Bench.Hub;

/// <summary>
/// What opening the hub cost: bytes allocated (by every thread, and by the frame loop's own),
/// collections of each generation, the time the runtime was paused for them, and the wall time.
/// </summary>
internal readonly record struct HubOpen(double Milliseconds, long AllocatedBytes, long FrameThreadBytes, int Gen0, int Gen1, int Gen2, double PauseMs)
{
    public static Mark Start() => new(
        Stopwatch.GetTimestamp(),
        GC.GetTotalAllocatedBytes(precise: true),
        GC.GetAllocatedBytesForCurrentThread(),
        GC.CollectionCount(0),
        GC.CollectionCount(1),
        GC.CollectionCount(2),
        GC.GetTotalPauseDuration());

    internal readonly record struct Mark(long Started, long Allocated, long ThreadAllocated, int Gen0, int Gen1, int Gen2, TimeSpan Pause)
    {
        public HubOpen Stop() => new(
            Stopwatch.GetElapsedTime(Started).TotalMilliseconds,
            GC.GetTotalAllocatedBytes(precise: true) - Allocated,
            GC.GetAllocatedBytesForCurrentThread() - ThreadAllocated,
            GC.CollectionCount(0) - Gen0,
            GC.CollectionCount(1) - Gen1,
            GC.CollectionCount(2) - Gen2,
            (GC.GetTotalPauseDuration() - Pause).TotalMilliseconds);
    }
}
