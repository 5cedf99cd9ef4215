/*
 * Builds a panel with a scrolling list in a fresh headless host, steps it frame by frame under
 * wheel input, and reports frame times, allocation and draw-list size. Measure does one complete
 * run for a given row count: it registers and loads the scene, lets it settle, then times the
 * steps and returns a Result. The top-level code runs it with rows once unrecorded, then with no
 * rows and with all of them, and prints both results.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

// UI-pass benchmark, headless (logic, layout and the draw list; no drawing): a titled panel with a
// scrolling list of 500 rows turned by the wheel every frame, and the same panel with the list
// empty, so the difference is what the rows cost. The last line printed is one JSON object.
const int Rows = 500;
const int Frames = 600;
DebugLog.EchoToStandardError = false;

// The result is dropped: this run gets the row and scrolling code JIT-compiled before the measured
// runs.
Measure(Rows, 120);
var empty = Measure(0, Frames);
var full = Measure(Rows, Frames);
Console.WriteLine($"empty panel: median {empty.Median:F3} ms, p99 {empty.P99:F3} ms");
Console.WriteLine($"{Rows} rows scrolling: median {full.Median:F3} ms, p99 {full.P99:F3} ms, {full.AllocBytesPerFrame:F0} bytes per frame, {full.DrawItems} draw items");
Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
{
    ["ui_empty_frame_median_ms"] = Math.Round(empty.Median, 3),
    ["ui_list500_scroll_frame_median_ms"] = Math.Round(full.Median, 3),
    ["ui_list500_scroll_frame_p99_ms"] = Math.Round(full.P99, 3),
    ["ui_list500_alloc_bytes_per_frame"] = Math.Round(full.AllocBytesPerFrame, 0),
    ["ui_list500_draw_items"] = full.DrawItems,
}));

static Result Measure(int rows, int frames)
{
    using var host = new HeadlessHost();
    // Assigned by the scene callback below, so it is usable only once the scene has loaded.
    ScrollListView list = null!;
    host.Runtime.Scenes.Register("Bench", 0, scene =>
    {
        var canvas = Widgets.Canvas(scene.Runtime);
        var panel = Widgets.Panel(canvas, "Wallet", "Withdrawal history");
        list = Widgets.ScrollList(panel.Root, "History");
        list.Frame.GetComponent<UiRect>()!.FillBody();
        var template = Widgets.Card(canvas, "HistoryElement").Row(0f, Theme.RowHeight + 40f).GameObject;
        var texts = Widgets.Card(template, "Texts").Fill().GameObject;
        for (var i = 0; i < 5; i++)
        {
            Widgets.Text(texts, "Line" + i, "", Theme.CaptionSize).Row(8f + i * 28f, 28f, Theme.SpaceM);
        }

        template.SetActive(false);
        RowList.Fill(list.Rows, template, Enumerable.Range(0, rows), (row, i) =>
        {
            // Child 0 is the Texts card, and its children 0 to 4 are the labels in the order the
            // template loop created them; reordering either breaks these indexes.
            var lines = row.GetChild(0);
            lines.GetChild(0).GetComponent<Label>()!.Text = $"Mobile   : 98765{i:00000}";
            lines.GetChild(1).GetComponent<Label>()!.Text = $"Amount : {i * 10}";
            lines.GetChild(2).GetComponent<Label>()!.Text = "Message : Your withdrawal is being processed.";
            lines.GetChild(3).GetComponent<Label>()!.Text = "Status : Pending";
            lines.GetChild(4).GetComponent<Label>()!.Text = "2026-12-24";
        });
    });
    host.Runtime.Scenes.Load("Bench");
    host.StepFrames(5);
    // Scroll takes no target, so the pointer is put over the list first; this needs the rectangle
    // laid out by the preceding frames.
    host.MovePointer(list.Frame.GetComponent<UiRect>()!.ScreenRect.Center);
    host.Step();

    var times = new double[frames];
    // Read after the times array is allocated, so that array stays out of the per-frame figure.
    var before = GC.GetAllocatedBytesForCurrentThread();
    var clock = new Stopwatch();
    for (var f = 0; f < frames; f++)
    {
        // Down for a while, then back up: the rows in view keep changing.
        host.Scroll(f % 200 < 100 ? -1f : 1f);
        clock.Restart();
        host.Step();
        times[f] = clock.Elapsed.TotalMilliseconds;
    }

    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(times);
    // With 600 sorted times the median is index 300 and p99 is index 594, leaving five slower
    // frames above it.
    return new Result(times[frames / 2], times[(int)(frames * 0.99)], allocated / (double)frames, host.Runtime.Ui.DrawList.Count);
}

internal readonly record struct Result(double Median, double P99, double AllocBytesPerFrame, int DrawItems);
