namespace Zimbrel.Bench.Frame;

/// <summary>What one scripted round measured; the collections, pauses and length only in the window.</summary>
internal sealed record RoundResult(Samples Frames, int Drops, int Score, bool Missed, double AllocBytesPerSteadyFrame, double AllocationFreeShare)
{
    public int Gen0Collections { get; init; }

    public int Gen1Collections { get; init; }

    public int Gen2Collections { get; init; }

    public double PauseMs { get; init; }

    public double Seconds { get; init; }

    public int AllocatingFrames { get; init; }
}
