using System.Diagnostics;
using System.Globalization;

namespace Zimbrel.Bench.Window;

/// <summary>
/// Resident memory of the game playing its script beside the bare window drawing, both started at
/// once and sampled each second from /proc; the figure is the last sample before the time is up,
/// with the game's mappings at that moment split into file-backed, malloc heap and other anonymous.
/// </summary>
internal static class PlayMemory
{
    public sealed record Sample(double? LastMb, double? PeakMb, double? FilesMb, double? HeapMb, double? AnonMb);

    public sealed record Result(Sample App, Sample Bare, bool AppEndedEarly);

    public static Result Measure(string app, string bare, double seconds, string display, string script, string work)
    {
        // The run's data, screenshots and logs stay there for a look after the run.
        var scratch = Path.Combine(work, "play");
        var appArgs = new[] { "--drops", "1000", "--script", script, "--shots", Path.Combine(scratch, "app", "shots"), "--quit-after", (seconds + 15).ToString(CultureInfo.InvariantCulture) };
        using var game = Programs.Start(app, appArgs, display, Path.Combine(scratch, "app"), scratch + "-app.log");
        using var yardstick = Programs.Start(bare, ["--seconds", (seconds + 5).ToString(CultureInfo.InvariantCulture)], display, Path.Combine(scratch, "bare"), scratch + "-bare.log");
        var appRss = new List<double>();
        var bareRss = new List<double>();
        (double Files, double Heap, double Anon)? split = null;
        var clock = Stopwatch.StartNew();
        try
        {
            for (var next = 1.0; next < seconds; next += 1)
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, next - clock.Elapsed.TotalSeconds)));
                if (Rss.Megabytes(game) is { } a)
                {
                    appRss.Add(a);
                    split = Rss.Split(game) ?? split;
                }

                if (Rss.Megabytes(yardstick) is { } b)
                {
                    bareRss.Add(b);
                }
            }

            var ended = game.HasExited;
            if (ended)
            {
                Console.WriteLine($"the game ended before {seconds} s (exit {game.ExitCode}); log: {scratch}-app.log");
            }

            return new Result(
                new Sample(Last(appRss), Peak(appRss), Round(split?.Files), Round(split?.Heap), Round(split?.Anon)),
                new Sample(Last(bareRss), Peak(bareRss), null, null, null),
                ended);
        }
        finally
        {
            Programs.End(game);
            Programs.End(yardstick);
        }
    }

    private static double? Last(List<double> values) => values.Count == 0 ? null : Math.Round(values[^1], 1);

    private static double? Peak(List<double> values) => values.Count == 0 ? null : Math.Round(values.Max(), 1);

    private static double? Round(double? value) => value is { } v ? Math.Round(v, 1) : null;
}

/// <summary>Reads a process's resident memory from /proc.</summary>
internal static class Rss
{
    /// <summary>VmRSS in MB, or none once the process is gone.</summary>
    public static double? Megabytes(Process process)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return Kilobytes(line) / 1024.0;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return null;
    }

    /// <summary>Resident MB of file-backed mappings, of the malloc heap and of other anonymous mappings.</summary>
    public static (double Files, double Heap, double Anon)? Split(Process process)
    {
        double files = 0, heap = 0, anon = 0;
        var kind = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/smaps"))
            {
                if (IsHeader(line))
                {
                    var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    var path = fields.Length >= 6 ? fields[5].Trim() : string.Empty;
                    kind = path.StartsWith('/') ? 0 : path == "[heap]" ? 1 : 2;
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    var mb = Kilobytes(line) / 1024.0;
                    switch (kind)
                    {
                        case 0: files += mb; break;
                        case 1: heap += mb; break;
                        default: anon += mb; break;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return (files, heap, anon);
    }

    // A mapping's header: "start-end perms offset dev inode [path]".
    private static bool IsHeader(string line)
    {
        var dash = line.IndexOf('-');
        var space = line.IndexOf(' ');
        return dash > 0 && space > dash && line[..dash].All(char.IsAsciiHexDigit);
    }

    private static double Kilobytes(string line) =>
        double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}
