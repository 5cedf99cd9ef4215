using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

// The yardstick the game's window is measured against: a bare Raylib-cs window of the game's size
// drawing 40 cubes and 10 texts, nothing else. Run it beside the game in the same run.
//   --frames N     draw N frames uncapped without vsync; print the frame times (median, p99 in ms;
//                  frame: from one frame's end to the next; span: from a frame's start to its present returning)
//   --first-frame  leave right after the first frame is shown, printing that moment first as
//                  "first frame shown at T" (T: Stopwatch.GetTimestamp(), the monotonic clock), as
//                  the game does under ZIMBREL_FIRST_FRAME_MARK=1; start-up is timed from outside
//   --seconds S    draw at 60 frames a second for S seconds; print the resident memory (RSS, MB)
// The last line printed is one JSON object.
var options = BareOptions.Parse(args);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(450, 800, "Zimbrel bare");
Raylib.SetTargetFPS(options.Seconds > 0 ? 60 : 0);

var camera = new Camera3D
{
    Position = new Vector3(6f, 9f, 6f),
    Target = new Vector3(0f, 4f, 0f),
    Up = Vector3.UnitY,
    FovY = 45f,
    Projection = CameraProjection.Perspective,
};
var frameTimes = new List<double>(Math.Max(options.Frames, 0));

// From the frame's start to its present returning: the span the game's frame bench times too.
var spans = new List<double>(Math.Max(options.Frames, 0));
var clock = Stopwatch.StartNew();
var last = clock.Elapsed.TotalMilliseconds;
var rss = new List<double>();
for (var frame = 0; !Raylib.WindowShouldClose(); frame++)
{
    var start = clock.Elapsed.TotalMilliseconds;
    DrawFrame(camera, frame);
    var now = clock.Elapsed.TotalMilliseconds;
    if (frame > 0)
    {
        frameTimes.Add(now - last);
        spans.Add(now - start);
    }

    last = now;
    if (options.FirstFrame)
    {
        Console.WriteLine("first frame shown at " + Stopwatch.GetTimestamp().ToString(System.Globalization.CultureInfo.InvariantCulture));
        break;
    }

    if (options.Frames > 0 && frameTimes.Count >= options.Frames)
    {
        break;
    }

    if (options.Seconds > 0)
    {
        if (frame % 60 == 0)
        {
            rss.Add(ResidentMegabytes());
        }

        if (clock.Elapsed.TotalSeconds >= options.Seconds)
        {
            break;
        }
    }
}

Raylib.CloseWindow();
var report = new Dictionary<string, object?>
{
    ["frames"] = frameTimes.Count,
    ["frame_median_ms"] = Quantile(frameTimes, 0.5),
    ["frame_p99_ms"] = Quantile(frameTimes, 0.99),
    ["span_median_ms"] = Quantile(spans, 0.5),
    ["rss_mb"] = Math.Round(ResidentMegabytes(), 1),
    ["rss_peak_mb"] = rss.Count == 0 ? null : Math.Round(rss.Max(), 1),
};
Console.WriteLine(JsonSerializer.Serialize(report));

static void DrawFrame(Camera3D camera, int frame)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(40, 44, 70, 255));
    Raylib.BeginMode3D(camera);
    for (var i = 0; i < 40; i++)
    {
        var y = i * 0.25f;
        var sway = MathF.Sin((frame + i * 7) * 0.02f) * 0.3f;
        var colour = new Color((byte)(80 + i * 4), (byte)(120 + i * 2), (byte)(200 - i * 3), (byte)255);
        Raylib.DrawCube(new Vector3(sway, y, 0f), 2f, 0.25f, 2f, colour);
    }

    Raylib.EndMode3D();
    for (var i = 0; i < 10; i++)
    {
        Raylib.DrawText("Zimbrel 12345", 20, 20 + i * 30, 20, Color.RayWhite);
    }

    Raylib.EndDrawing();
}

static double? Quantile(List<double> samples, double q)
{
    if (samples.Count == 0)
    {
        return null;
    }

    var sorted = samples.OrderBy(s => s).ToArray();
    return Math.Round(sorted[(int)Math.Min(sorted.Length - 1, Math.Floor(q * sorted.Length))], 3);
}

static double ResidentMegabytes()
{
    using var self = Process.GetCurrentProcess();
    self.Refresh();
    return self.WorkingSet64 / (1024.0 * 1024.0);
}

internal sealed record BareOptions(int Frames, bool FirstFrame, double Seconds)
{
    public static BareOptions Parse(string[] args)
    {
        var frames = 0;
        var first = false;
        var seconds = 0.0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--first-frame":
                    first = true;
                    break;
                case "--seconds" when i + 1 < args.Length:
                    seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine("usage: Zimbrel.Bench.Bare [--frames N | --first-frame | --seconds S]");
                    Environment.Exit(2);
                    break;
            }
        }

        return new BareOptions(frames, first, seconds);
    }
}
