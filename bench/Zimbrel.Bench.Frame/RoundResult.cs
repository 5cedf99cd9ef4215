namespace Zimbrel.Bench.Frame;

/// <summary>What one scripted round measured.</summary>
internal sealed record RoundResult(Samples Frames, int Drops, int Score, bool Missed, double AllocBytesPerSteadyFrame, double AllocationFreeShare);
