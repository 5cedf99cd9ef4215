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

    /// <summary>In the window: each frame's wall time from its start to its present returning.</summary>
    public Samples? Spans { get; init; }

    /// <summary>Processor time of the whole process (the renderer's threads too) per measured frame.</summary>
    public double ProcessorMsPerFrame { get; init; } = double.NaN;
}
