using System.Diagnostics;

namespace Zimbrel.Bench.Window;

/// <summary>Exec to exit after the first frame, game and bare window alternating, medians in milliseconds.</summary>
internal static class FirstFrame
{
    public sealed record Result(double App, double Bare, double[] AppRuns, double[] BareRuns);

    public static Result Measure(string app, string bare, int runs, string display, string work)
    {
        var scratch = Path.Combine(work, "start");
        var appRuns = new List<double>();
        var bareRuns = new List<double>();
        try
        {
            // One start of each first, unmeasured, so both find their files in the page cache alike.
            _ = Once(app, ["--scene", "Game", "--quit-after", "0.001"], display, scratch);
            _ = Once(bare, ["--first-frame"], display, scratch);
            for (var i = 0; i < runs; i++)
            {
                appRuns.Add(Once(app, ["--scene", "Game", "--quit-after", "0.001"], display, scratch));
                bareRuns.Add(Once(bare, ["--first-frame"], display, scratch));
            }
        }
        finally
        {
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }

        return new Result(Median(appRuns), Median(bareRuns), [.. appRuns], [.. bareRuns]);
    }

    private static double Once(string folder, string[] args, string display, string scratch)
    {
        var log = scratch + ".log";
        var clock = Stopwatch.StartNew();
        using var process = Programs.Start(folder, args, display, scratch, log);
        if (!process.WaitForExit(60_000))
        {
            Programs.End(process);
            throw new InvalidOperationException($"{folder} did not leave within 60 s of its first frame; log: {log}");
        }

        var ms = clock.Elapsed.TotalMilliseconds;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{folder} {string.Join(' ', args)} exited with {process.ExitCode}:\n{File.ReadAllText(log)}");
        }

        return Math.Round(ms, 1);
    }

    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : Math.Round((sorted[mid - 1] + sorted[mid]) / 2, 1);
    }
}
