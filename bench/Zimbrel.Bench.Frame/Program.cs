using System.Globalization;
using System.Text.Json;
using Zimbrel.Bench.Frame;
using Zimbrel.Engine.Logging;

// Frame-time benchmark of the tower game: a scripted round of 60 drops headless (logic only) and,
// when a display is there, in the window (logic and drawing) beside the yardstick of a bare
// Raylib-cs window (Zimbrel.Bench.Bare) and the hub's screens (Zimbrel.Bench.Hub: the main
// screen, the history of 500 rows scrolling, a round), both run as child processes in the same
// run; and the physics step with 200 rubble pieces in the air.
//   --minutes M   the window's round lasts M minutes at 60 frames a second (a drop every 3 s)
//                 instead of 60 uncapped drops: the collections of a long round of real play
//   --window-only only the window's round, none of the rest (for profiling its frame)
// The last line printed is one JSON object with the figures; the ratios (game_vs_bare,
// history_scroll_vs_game, hub_vs_game) are of frame medians, game_vs_bare_cpu of processor time
// per frame (the whole process, the software renderer's threads included), which a busy machine
// disturbs far less than wall time. game_vs_bare times both windows over the same span, from a
// frame's start to its present returning (game_vs_bare_period: from one frame's end to the next),
// against the bare window run both before and after the game's round (the mean of the two).

const int Drops = 60;
const int BareFrames = 4000;

// The bare window also runs a short time, so its processor time per frame leaves out its start.
const int BareShortFrames = 1000;
var minutes = 0.0;
var windowOnly = false;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--window-only")
    {
        windowOnly = true;
    }
    else if (args[i] == "--minutes" && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) && minutes > 0)
    {
        i++;
    }
    else
    {
        Console.Error.WriteLine("usage: Zimbrel.Bench.Frame [--minutes M] [--window-only]");
        return 2;
    }
}

DebugLog.EchoToStandardError = false;
if (windowOnly)
{
    var only = WindowedRound.Run(Drops, minutes);
    Console.WriteLine($"window: {only.Frames.Count} frames, median {only.Frames.Median} ms (start to shown {only.Spans?.Median} ms), p99 {only.Frames.P99} ms, {only.AllocBytesPerSteadyFrame:F1} bytes per steady frame");
    return 0;
}

// The first round warms the JIT and the caches; the second is the one measured.
HeadlessRound.Run(Drops);
var headless = HeadlessRound.Run(Drops);
Console.WriteLine($"headless: {headless.Frames.Count} frames, {headless.Drops} drops, score {headless.Score}{(headless.Missed ? ", missed" : string.Empty)}, " +
    $"median {headless.Frames.Median} ms, p99 {headless.Frames.P99} ms, {headless.AllocBytesPerSteadyFrame:F1} bytes per steady frame, {headless.AllocationFreeShare:P1} of them allocation-free");

var physics = PhysicsRubble.Run(pieces: 200, steps: 200);
Console.WriteLine($"physics: 200 pieces, median {physics.Median} ms, p99 {physics.P99} ms per step");

RoundResult? window = null;
JsonElement? bare = null;
JsonElement? bareAfter = null;
JsonElement? hub = null;
double? bareProcessorMs = null;
if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    var before = ProcessorTime.Children;
    ChildBench.Run("Zimbrel.Bench.Bare", $"--frames {BareShortFrames}", TimeSpan.FromMinutes(2));
    var between = ProcessorTime.Children;
    bare = ChildBench.Run("Zimbrel.Bench.Bare", $"--frames {BareFrames}", TimeSpan.FromMinutes(2));
    bareProcessorMs = ((ProcessorTime.Children - between) - (between - before)).TotalMilliseconds / (BareFrames - BareShortFrames);
    window = WindowedRound.Run(Drops, minutes);

    // Again after the round, so that a load on the machine that came or went while the round ran
    // weighs on both sides of the ratio alike.
    bareAfter = ChildBench.Run("Zimbrel.Bench.Bare", $"--frames {BareFrames}", TimeSpan.FromMinutes(2));
    Console.WriteLine($"window: {window.Frames.Count} frames in {window.Seconds:F0} s, {window.Drops} drops, score {window.Score}{(window.Missed ? ", missed" : string.Empty)}, " +
        $"median {window.Frames.Median} ms (start to shown {window.Spans?.Median} ms), p99 {window.Frames.P99} ms, {window.AllocBytesPerSteadyFrame:F1} bytes per steady frame " +
        $"({window.AllocatingFrames} allocating), {window.AllocationFreeShare:P1} allocation-free; " +
        $"collections gen0 {window.Gen0Collections}, gen1 {window.Gen1Collections}, gen2 {window.Gen2Collections}, pause {window.PauseMs:F1} ms; " +
        $"{window.ProcessorMsPerFrame:F2} ms of processor time a frame (bare window {bareProcessorMs:F2})");
    hub = ChildBench.Run("Zimbrel.Bench.Hub", string.Empty, TimeSpan.FromMinutes(5));
}
else
{
    Console.WriteLine("window: no DISPLAY, skipped");
}

var bareMedian = MeanOfPresent(ChildBench.Number(bare, "frame_median_ms"), ChildBench.Number(bareAfter, "frame_median_ms"));
var bareSpan = MeanOfPresent(ChildBench.Number(bare, "span_median_ms"), ChildBench.Number(bareAfter, "span_median_ms"));
var windowSpan = window?.Spans is { Count: > 0 } spans ? spans.Median : (double?)null;
var hubGame = ChildBench.Number(hub, "game_frame_median_ms");
var report = new Dictionary<string, object?>
{
    ["headless_frame_median_ms"] = headless.Frames.Median,
    ["headless_frame_p99_ms"] = headless.Frames.P99,
    ["alloc_bytes_per_frame"] = Math.Round(headless.AllocBytesPerSteadyFrame, 1),
    ["alloc_free_frame_share"] = Math.Round(headless.AllocationFreeShare, 4),
    ["window_frame_median_ms"] = window?.Frames.Median,
    ["window_frame_p99_ms"] = window?.Frames.P99,
    ["window_alloc_bytes_per_frame"] = window is null ? null : Math.Round(window.AllocBytesPerSteadyFrame, 1),
    ["window_alloc_free_frame_share"] = window is null ? null : Math.Round(window.AllocationFreeShare, 4),
    ["window_gen0_collections"] = window?.Gen0Collections,
    ["window_gen1_collections"] = window?.Gen1Collections,
    ["window_gen2_collections"] = window?.Gen2Collections,
    ["window_gc_pause_ms"] = window is null ? null : Math.Round(window.PauseMs, 2),
    ["window_round_seconds"] = window is null ? null : Math.Round(window.Seconds, 1),
    ["window_drops"] = window?.Drops,
    ["window_missed"] = window?.Missed,
    ["window_span_median_ms"] = windowSpan,
    ["bare_frame_median_ms"] = bareMedian,
    ["bare_frame_median_ms_before"] = ChildBench.Number(bare, "frame_median_ms"),
    ["bare_frame_median_ms_after"] = ChildBench.Number(bareAfter, "frame_median_ms"),
    ["bare_span_median_ms"] = bareSpan,
    ["bare_frame_p99_ms"] = ChildBench.Number(bare, "frame_p99_ms"),
    ["hub_frame_median_ms"] = ChildBench.Number(hub, "hub_frame_median_ms"),
    ["history_scroll_frame_median_ms"] = ChildBench.Number(hub, "history_scroll_frame_median_ms"),
    ["hub_game_frame_median_ms"] = hubGame,
    // A long round runs at 60 frames a second: its frame time is the cap's, not a cost.
    ["game_vs_bare"] = minutes > 0 ? null : Ratio(windowSpan, bareSpan),
    ["game_vs_bare_period"] = minutes > 0 ? null : Ratio(window?.Frames.Median, bareMedian),
    ["window_cpu_ms_per_frame"] = window is null ? null : Math.Round(window.ProcessorMsPerFrame, 3),
    ["bare_cpu_ms_per_frame"] = bareProcessorMs is { } b ? Math.Round(b, 3) : null,
    ["game_vs_bare_cpu"] = Ratio(window?.ProcessorMsPerFrame, bareProcessorMs),
    ["history_scroll_vs_game"] = Ratio(ChildBench.Number(hub, "history_scroll_frame_median_ms"), hubGame),
    ["hub_vs_game"] = Ratio(ChildBench.Number(hub, "hub_frame_median_ms"), hubGame),
    ["history_scroll_vs_game_cpu"] = Ratio(ChildBench.Number(hub, "history_scroll_cpu_ms_per_frame"), ChildBench.Number(hub, "game_cpu_ms_per_frame")),
    ["hub_vs_game_cpu"] = Ratio(ChildBench.Number(hub, "hub_cpu_ms_per_frame"), ChildBench.Number(hub, "game_cpu_ms_per_frame")),
    ["physics_step_200_median_ms"] = physics.Median,
    ["physics_step_200_p99_ms"] = physics.P99,
    ["drops"] = headless.Drops,
    ["headless_frames"] = headless.Frames.Count,
    ["window_frames"] = window?.Frames.Count,
};
Console.WriteLine(JsonSerializer.Serialize(report));
return 0;

static double? Ratio(double? a, double? b) => a is { } x && b is { } y && y > 0 ? Math.Round(x / y, 3) : null;

static double? MeanOfPresent(double? a, double? b) => (a, b) switch
{
    ({ } x, { } y) => Math.Round((x + y) / 2, 4),
    ({ } x, null) => x,
    (null, { } y) => y,
    _ => null,
};
