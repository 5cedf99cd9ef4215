using System.Text.Json;
using Zimbrel.Bench.Frame;
using Zimbrel.Engine.Logging;

// Frame-time benchmark of the tower game: a scripted round of 60 drops headless (logic only) and,
// when a display is there, in the window (logic and drawing), and the physics step with 200 rubble
// pieces in the air. The last line printed is one JSON object with the figures.
const int Drops = 60;
DebugLog.EchoToStandardError = false;

// The first round warms the JIT and the caches; the second is the one measured.
HeadlessRound.Run(Drops);
var headless = HeadlessRound.Run(Drops);
Console.WriteLine($"headless: {headless.Frames.Count} frames, {headless.Drops} drops, score {headless.Score}{(headless.Missed ? ", missed" : string.Empty)}, " +
    $"median {headless.Frames.Median} ms, p99 {headless.Frames.P99} ms, {headless.AllocBytesPerSteadyFrame:F1} bytes per steady frame, {headless.AllocationFreeShare:P1} of them allocation-free");

var physics = PhysicsRubble.Run(pieces: 200, steps: 200);
Console.WriteLine($"physics: 200 pieces, median {physics.Median} ms, p99 {physics.P99} ms per step");

RoundResult? window = null;
if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    window = WindowedRound.Run(Drops);
    Console.WriteLine($"window: {window.Frames.Count} frames, {window.Drops} drops, score {window.Score}{(window.Missed ? ", missed" : string.Empty)}, " +
        $"median {window.Frames.Median} ms, p99 {window.Frames.P99} ms");
}
else
{
    Console.WriteLine("window: no DISPLAY, skipped");
}

var report = new Dictionary<string, object?>
{
    ["headless_frame_median_ms"] = headless.Frames.Median,
    ["headless_frame_p99_ms"] = headless.Frames.P99,
    ["alloc_bytes_per_frame"] = Math.Round(headless.AllocBytesPerSteadyFrame, 1),
    ["alloc_free_frame_share"] = Math.Round(headless.AllocationFreeShare, 4),
    ["window_frame_median_ms"] = window?.Frames.Median,
    ["window_frame_p99_ms"] = window?.Frames.P99,
    ["physics_step_200_median_ms"] = physics.Median,
    ["physics_step_200_p99_ms"] = physics.P99,
    ["drops"] = headless.Drops,
    ["headless_frames"] = headless.Frames.Count,
    ["window_frames"] = window?.Frames.Count,
};
Console.WriteLine(JsonSerializer.Serialize(report));
