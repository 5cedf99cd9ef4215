namespace Zimbrel.Automation;

/// <summary>Where a script's screenshots go and how it reaches the reward server's operator API.</summary>
public sealed class ScriptRunnerOptions
{
    /// <summary>Name of the list of saved screenshots written into <see cref="ShotsFolder"/>.</summary>
    public const string SHOT_LIST = "shots.tsv";

    /// <summary>
    /// Folder that relative screenshot names are saved in; each saved one is also listed in
    /// <see cref="SHOT_LIST"/> there (name, check, picture, scene) for the picture check. None: the
    /// current folder, without a list.
    /// </summary>
    public string? ShotsFolder { get; init; }

    /// <summary>Operator API of the reward server, for <c>operator</c> lines; none makes them fail.</summary>
    public OperatorClient? Operator { get; init; }
}
