/*
 * Prepares a world, runs the whole hub script in it once and prints the figures, first as readable
 * lines and then as JSON. The arguments and the display are checked before the world is made, so a
 * bad start costs nothing. HubRun.Run blocks until the window's run ends, and only then are the
 * samples it gathered read. The exit code is 0 for a finished run, 1 for a missing display or a
 * failed script, and 2 for wrong arguments.
 */
using System.Text.Json;
using Zimbrel;
using Zimbrel.Bench.Hub;
using Zimbrel.Engine.Logging;
using Zimbrel.Scenes;

// Frame-time benchmark of the hub in the real window: the main screen with the decorative tower
// and its adverts, a history of 500 withdrawals paged and scrolled, every panel's opening, and the
// game, in one run against the real reward server. `--shots DIR` also saves the screens' pictures.
// The last line printed is one JSON object with the figures.
string? shots = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--shots" && i + 1 < args.Length)
    {
        // The increment consumes the folder name, so the loop does not take it for another option.
        // The full path is kept.
        shots = Directory.CreateDirectory(args[++i]).FullName;
    }
    else
    {
        Console.Error.WriteLine("usage: Zimbrel.Bench.Hub [--shots DIR]");
        return 2;
    }
}

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("The hub bench needs a display (run it under xvfb-run).");
    return 1;
}

DebugLog.EchoToStandardError = false;
await using var world = await HubWorld.CreateAsync(withdrawals: 500, coins: 12500);
// Taken after the world is ready, so server start and seeding stay out of the opening's cost. The
// mark holds the current thread's byte count, so an await between here and Run could resume on
// another thread and spoil the difference.
var opening = HubOpen.Start();
var runtime = GameApp.CreateRuntime(world.Folders, startScene: MenuSceneBuilder.SCENE_NAME, seed: 7);
var run = new HubRun(runtime, shots, opening);
run.Run();
// A failed script leaves the samples incomplete, so no figures are printed for it.
if (run.Failure is { } failure)
{
    Console.Error.WriteLine("hub bench: " + failure);
    return 1;
}

Console.WriteLine($"hub: {run.Hub.Count} frames, median {run.Hub.Median} ms, p99 {run.Hub.P99} ms");
Console.WriteLine($"history (500 rows): {run.HistoryScroll.Count} frames, median {run.HistoryScroll.Median} ms, p99 {run.HistoryScroll.P99} ms");
Console.WriteLine($"game: {run.Game.Count} frames, median {run.Game.Median} ms, p99 {run.Game.P99} ms");
Console.WriteLine($"logic only: history median {run.HistoryStep.Median} ms, game median {run.GameStep.Median} ms");
var open = run.Open;
Console.WriteLine($"hub open: {open.Milliseconds:F0} ms, {open.AllocatedBytes / 1048576.0:F2} MB allocated ({open.FrameThreadBytes / 1048576.0:F2} MB on the frame loop), " +
    $"collections gen0 {open.Gen0}, gen1 {open.Gen1}, gen2 {open.Gen2}, pause {open.PauseMs:F1} ms");
Console.WriteLine("panel open frames: " + string.Join(", ", run.PanelOpenFrames.Select(p => $"{p.Key} {p.Value}")));
// The panel figure is the slowest of the panels opened, or -1 when none was recorded, because Max
// would throw on an empty sequence.
var report = new Dictionary<string, object?>
{
    ["hub_frame_median_ms"] = run.Hub.Median,
    ["hub_frame_p99_ms"] = run.Hub.P99,
    ["history_scroll_frame_median_ms"] = run.HistoryScroll.Median,
    ["history_scroll_frame_p99_ms"] = run.HistoryScroll.P99,
    ["game_frame_median_ms"] = run.Game.Median,
    ["game_frame_p99_ms"] = run.Game.P99,
    ["history_step_median_ms"] = run.HistoryStep.Median,
    ["game_step_median_ms"] = run.GameStep.Median,
    ["panel_open_max_frames"] = run.PanelOpenFrames.Values.DefaultIfEmpty(-1).Max(),
    ["history_rows"] = 500,
    ["hub_open_ms"] = Math.Round(open.Milliseconds, 1),
    ["hub_open_alloc_mb"] = Math.Round(open.AllocatedBytes / 1048576.0, 2),
    ["hub_open_frame_thread_alloc_mb"] = Math.Round(open.FrameThreadBytes / 1048576.0, 2),
    ["hub_open_gen0"] = open.Gen0,
    ["hub_open_gen1"] = open.Gen1,
    ["hub_open_gen2"] = open.Gen2,
    ["hub_open_gc_pause_ms"] = Math.Round(open.PauseMs, 2),
};
Console.WriteLine(JsonSerializer.Serialize(report));
return 0;
