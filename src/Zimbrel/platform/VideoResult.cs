namespace Zimbrel.Platform;

/// <summary>How a video of the third network ended.</summary>
public enum VideoResult
{
    /// <summary>Watched to the end: the reward is due.</summary>
    Finished,

    Skipped,

    Failed,
}
