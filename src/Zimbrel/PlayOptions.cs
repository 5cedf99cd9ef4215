using System.Globalization;

namespace Zimbrel;

/// <summary>
/// The game's command-line options, for demos, trailers and CI: scripted drops, a screenshot when
/// the run ends, and a time limit.
/// </summary>
public sealed record PlayOptions
{
    public const string USAGE = "usage: Zimbrel [--drops N] [--screenshot FILE.png] [--quit-after SECONDS]";

    /// <summary>Seconds between two scripted drops.</summary>
    public const float DROP_INTERVAL = 0.6f;

    /// <summary>Tiles dropped by script, 0 when the player plays.</summary>
    public int Drops { get; init; }

    /// <summary>Where to save the window as PNG when the run ends, or none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds after which the run ends by itself, or none.</summary>
    public double? QuitAfterSeconds { get; init; }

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
            if (name is not ("--drops" or "--screenshot" or "--quit-after"))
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
            switch (name)
            {
                case "--drops":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var drops))
                    {
                        error = $"--drops needs a whole number of tiles, not '{value}'. {USAGE}";
                        return false;
                    }

                    options = options with { Drops = drops };
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"--screenshot needs a file name. {USAGE}";
                        return false;
                    }

                    options = options with { ScreenshotPath = value };
                    break;
                default:
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                        || !double.IsFinite(seconds) || seconds <= 0)
                    {
                        error = $"--quit-after needs a positive number of seconds, not '{value}'. {USAGE}";
                        return false;
                    }

                    options = options with { QuitAfterSeconds = seconds };
                    break;
            }
        }

        return true;
    }
}
