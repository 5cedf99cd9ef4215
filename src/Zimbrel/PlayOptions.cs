using System.Globalization;

namespace Zimbrel;

/// <summary>
/// The game's command-line options, for demos, trailers, documentation pictures and CI: scripted
/// drops, a player script, a screenshot when the run ends, a time limit, the colour seed and the
/// scene to start in.
/// </summary>
public sealed record PlayOptions
{
    public const string USAGE = "usage: Zimbrel [--scene NAME] [--seed N] [--script FILE] [--shots DIR] [--drops N] [--screenshot FILE.png] [--quit-after SECONDS]";

    /// <summary>Seconds between two scripted drops.</summary>
    public const float DROP_INTERVAL = 0.6f;

    private static readonly string[] _names = ["--drops", "--screenshot", "--quit-after", "--seed", "--scene", "--script", "--shots"];

    /// <summary>Tiles dropped by script, 0 when the player plays.</summary>
    public int Drops { get; init; }

    /// <summary>Where to save the window as PNG when the run ends, or none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds after which the run ends by itself, or none.</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>Seed of the tower's colour draws (and the engine's generator), or none for a fresh draw each run.</summary>
    public int? Seed { get; init; }

    /// <summary>Name of the scene to start in, or none for the first scene of the build.</summary>
    public string? Scene { get; init; }

    /// <summary>A player script to play, or none.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>Folder for the script's screenshots and their list, or none (the current folder, no list).</summary>
    public string? ShotsFolder { get; init; }

    /// <summary>
    /// Reads the options. On failure returns false with a one-line message for standard error.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out PlayOptions options, out string error)
    {
        options = new PlayOptions();
        error = string.Empty;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!_names.Contains(name))
            {
                error = $"unknown option '{name}'. {USAGE}";
                return false;
            }

            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value. {USAGE}";
                return false;
            }

            var value = args[++i];
            string? problem = null;
            switch (name)
            {
                case "--drops":
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var drops))
                    {
                        options = options with { Drops = drops };
                    }
                    else
                    {
                        problem = $"--drops needs a whole number of tiles, not '{value}'";
                    }

                    break;
                case "--seed":
                    if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        options = options with { Seed = seed };
                    }
                    else
                    {
                        problem = $"--seed needs a whole number, not '{value}'";
                    }

                    break;
                case "--quit-after":
                    if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                        && double.IsFinite(seconds) && seconds > 0)
                    {
                        options = options with { QuitAfterSeconds = seconds };
                    }
                    else
                    {
                        problem = $"--quit-after needs a positive number of seconds, not '{value}'";
                    }

                    break;
                default:
                    if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
                    {
                        problem = name switch
                        {
                            "--scene" => "--scene needs a scene name",
                            "--shots" => "--shots needs a folder",
                            _ => $"{name} needs a file name",
                        };
                        break;
                    }

                    options = name switch
                    {
                        "--screenshot" => options with { ScreenshotPath = value },
                        "--scene" => options with { Scene = value },
                        "--script" => options with { ScriptPath = value },
                        _ => options with { ShotsFolder = value },
                    };
                    break;
            }

            if (problem is not null)
            {
                error = $"{problem}. {USAGE}";
                return false;
            }
        }

        return true;
    }
}
