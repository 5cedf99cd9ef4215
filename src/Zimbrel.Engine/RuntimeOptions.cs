using Zimbrel.Engine.Audio;
using Zimbrel.Engine.Hosting;

namespace Zimbrel.Engine;

/// <summary>How a <see cref="GameRuntime"/> is set up. Read once by the runtime's constructor.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Data, temporary and assets folders; preferences live in the data folder.</summary>
    public required AppFolders Folders { get; init; }

    /// <summary>Where audio sources play; the default is silent and records what was played.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>Width of the UI reference canvas in pixels.</summary>
    public int ReferenceWidth { get; init; } = 720;

    /// <summary>Height of the UI reference canvas in pixels.</summary>
    public int ReferenceHeight { get; init; } = 1280;

    /// <summary>Seed of <see cref="GameRuntime.Random"/>; none picks one (tests set it to repeat a run).</summary>
    public int? RandomSeed { get; init; }
}
