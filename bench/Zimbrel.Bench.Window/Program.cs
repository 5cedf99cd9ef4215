using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zimbrel.Bench.Window;

// Start and memory of the build a player installs, against the bare Raylib-cs window published the
// same way, in one run and one display:
//   first frame: exec to the moment the first frame is shown (each program prints it, the game
//     under ZIMBREL_FIRST_FRAME_MARK=1) of the game started with --scene Game --quit-after 0.001
//     against the bare window's --first-frame, and exec to exit beside it (the game leaves after
//     its second frame, the bare window after its first), medians of RUNS starts each,
//     alternating, each on a fresh data folder and a free port;
//   memory: VmRSS of the game over 3 minutes of scripted play (PlayScript.zscript: a first start's
//     sign-in, the hub, a long round of timed drops) against the bare window's --seconds over the
//     same minutes, both running at once;
//   frames: the frame bench's window figures, taken from its last line (null where it has none).
// The last line printed is one JSON object.
//
//   --app DIR       the game's program folder (default: packaging/build's linux-x64 stage folder, built
//                   by this run); /opt/zimbrel for the installed package
//   --bare DIR      the bare window's program folder (default: published by this run like the game)
//   --runs N        starts per program for the first frame (default 7)
//   --seconds S     play time for the memory figures (default 180)
//   --no-frame-bench  leave the frame bench out (its keys are then null)
var options = WindowOptions.Parse(args);
var repo = Repo.Root();
var work = Path.Combine(repo, "artifacts", "bench-window");
Directory.CreateDirectory(work);

var app = options.App ?? Publishing.PackagedApp(repo);
var bare = options.Bare ?? Publishing.Bare(repo, work);
using var display = Display.Open();
Console.WriteLine($"display {display.Name}; game {app}; bare {bare}");

var starts = FirstFrame.Measure(app, bare, options.Runs, display.Name, work);
Console.WriteLine($"first frame: game {starts.App} ms, bare {starts.Bare} ms; exit: game {starts.AppExit} ms, bare {starts.BareExit} ms (medians of {options.Runs})");

var memory = PlayMemory.Measure(app, bare, options.Seconds, display.Name, Path.Combine(AppContext.BaseDirectory, "PlayScript.zscript"), work);
Console.WriteLine($"memory after {options.Seconds} s: game {memory.App.LastMb} MB (peak {memory.App.PeakMb}), bare {memory.Bare.LastMb} MB (peak {memory.Bare.PeakMb})");

var frames = options.FrameBench ? FrameBench.Run(repo, work, display.Name) : null;
double? Frame(string key) => frames?[key] is JsonValue v && v.TryGetValue<double>(out var d) ? d : null;

var report = new Dictionary<string, object?>
{
    ["window_alloc_bytes_per_frame"] = Frame("window_alloc_bytes_per_frame"),
    ["first_frame_ms"] = starts.App,
    ["bare_first_frame_ms"] = starts.Bare,
    ["rss_play_mb"] = memory.App.LastMb,
    ["bare_rss_mb"] = memory.Bare.LastMb,
    ["history_scroll_vs_game"] = Frame("history_scroll_vs_game"),
    ["game_vs_bare"] = Frame("game_vs_bare"),
    ["first_frame_vs_bare"] = Ratio(starts.App, starts.Bare),
    ["first_frame_exit_ms"] = starts.AppExit,
    ["bare_first_frame_exit_ms"] = starts.BareExit,
    ["rss_play_vs_bare"] = Ratio(memory.App.LastMb, memory.Bare.LastMb),
    ["rss_play_peak_mb"] = memory.App.PeakMb,
    ["bare_rss_peak_mb"] = memory.Bare.PeakMb,
    ["rss_play_files_mb"] = memory.App.FilesMb,
    ["rss_play_heap_mb"] = memory.App.HeapMb,
    ["rss_play_anon_mb"] = memory.App.AnonMb,
    ["play_ended_early"] = memory.AppEndedEarly,
    ["first_frame_runs_ms"] = starts.AppRuns,
    ["bare_first_frame_runs_ms"] = starts.BareRuns,
    ["app_folder_mb"] = Math.Round(Publishing.FolderMegabytes(app), 1),
    ["play_seconds"] = options.Seconds,
};
Console.WriteLine(JsonSerializer.Serialize(report));

static double? Ratio(double? a, double? b) => a is { } x && b is { } y && y > 0 ? Math.Round(x / y, 3) : null;

internal sealed record WindowOptions(string? App, string? Bare, int Runs, double Seconds, bool FrameBench)
{
    public static WindowOptions Parse(string[] args)
    {
        var o = new WindowOptions(null, null, 7, 180, true);
        for (var i = 0; i < args.Length; i++)
        {
            var more = i + 1 < args.Length;
            o = args[i] switch
            {
                "--app" when more => o with { App = Path.GetFullPath(args[++i]) },
                "--bare" when more => o with { Bare = Path.GetFullPath(args[++i]) },
                "--runs" when more => o with { Runs = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                "--seconds" when more => o with { Seconds = double.Parse(args[++i], CultureInfo.InvariantCulture) },
                "--no-frame-bench" => o with { FrameBench = false },
                _ => throw Usage(args[i]),
            };
        }

        return o.Runs >= 1 && o.Seconds > 0 ? o : throw Usage("--runs/--seconds");
    }

    private static ArgumentException Usage(string what) =>
        new($"'{what}': usage: Zimbrel.Bench.Window [--app DIR] [--bare DIR] [--runs N] [--seconds S] [--no-frame-bench]");
}
