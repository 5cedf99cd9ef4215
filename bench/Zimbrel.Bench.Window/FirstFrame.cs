using System.Diagnostics;
using System.Globalization;

namespace Zimbrel.Bench.Window;

/// <summary>
/// Exec to the first frame shown, and exec to exit, game and bare window alternating, medians in
/// milliseconds. Both programs print the moment their first frame is swapped in as
/// "first frame shown at T", T a reading of the monotonic clock (<see cref="Stopwatch.GetTimestamp"/>,
/// CLOCK_MONOTONIC on Linux), which is set against this process's reading taken just before exec.
/// </summary>
internal static class FirstFrame
{
    public const string MARK_VARIABLE = "ZIMBREL_FIRST_FRAME_MARK";
    public const string MARK_PREFIX = "first frame shown at ";

    public static readonly string[] AppArgs = ["--scene", "Game", "--quit-after", "0.001"];
    public static readonly string[] BareArgs = ["--first-frame"];

    public sealed record Result(double App, double Bare, double AppExit, double BareExit, double[] AppRuns, double[] BareRuns);

    private readonly record struct Start(double Shown, double Exit);

    public static Result Measure(string app, string bare, int runs, string display, string work)
    {
        var scratch = Path.Combine(work, "start");
        var appRuns = new List<Start>();
        var bareRuns = new List<Start>();
        try
        {
            // One start of each first, unmeasured, so both find their files in the page cache alike.
            _ = Once(app, AppArgs, display, scratch);
            _ = Once(bare, BareArgs, display, scratch);
            for (var i = 0; i < runs; i++)
            {
                appRuns.Add(Once(app, AppArgs, display, scratch));
                bareRuns.Add(Once(bare, BareArgs, display, scratch));
            }
        }
        finally
        {
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }

        return new Result(
            Median([.. appRuns.Select(r => r.Shown)]), Median([.. bareRuns.Select(r => r.Shown)]),
            Median([.. appRuns.Select(r => r.Exit)]), Median([.. bareRuns.Select(r => r.Exit)]),
            [.. appRuns.Select(r => r.Shown)], [.. bareRuns.Select(r => r.Shown)]);
    }

    private static Start Once(string folder, string[] args, string display, string scratch)
    {
        var log = scratch + ".log";
        var started = Stopwatch.GetTimestamp();
        using var process = Programs.Start(folder, args, display, scratch, log, new Dictionary<string, string> { [MARK_VARIABLE] = "1" });
        if (!process.WaitForExit(60_000))
        {
            Programs.End(process);
            throw new InvalidOperationException($"{folder} did not leave within 60 s of its first frame; log: {log}");
        }

        var exit = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        process.WaitForExit();
        var output = File.ReadAllText(log);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{folder} {string.Join(' ', args)} exited with {process.ExitCode}:\n{output}");
        }

        var shown = ShownAt(output) ?? throw new InvalidOperationException($"{folder} {string.Join(' ', args)} printed no \"{MARK_PREFIX}\" line:\n{output}");
        return new Start(Math.Round(Stopwatch.GetElapsedTime(started, shown).TotalMilliseconds, 1), Math.Round(exit, 1));
    }

    private static long? ShownAt(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            var text = line.Trim();
            if (text.StartsWith(MARK_PREFIX, StringComparison.Ordinal)
                && long.TryParse(text.AsSpan(MARK_PREFIX.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var at))
            {
                return at;
            }
        }

        return null;
    }

    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : Math.Round((sorted[mid - 1] + sorted[mid]) / 2, 1);
    }
}
