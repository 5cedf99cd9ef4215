/*
 * Drives a scroll list through a headless host with wheel, drag and tap input, and checks the
 * offset, the bar and which rows receive presses. Build makes the list and a hidden row template,
 * Fill turns a count into rows that log their index when clicked, and StartWith30Rows runs both
 * inside a started scene. Input takes effect when the host steps, so each gesture is followed by
 * some frames before its result is read.
 */
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Tests.Ui;

public class ScrollListTests
{
    // A 600 px tall list of 100 px rows, 16 px apart, 8 px padding at both ends.
    private const float RowStep = Theme.RowHeight - 12f + Theme.SpaceS;

    /// <summary>
    /// Clicked is the list that the row listeners append to, so a test reads presses from it in the
    /// order they came.
    /// </summary>
    private sealed record Built(ScrollListView List, GameObject Template, List<int> Clicked);

    private static Built Build(GameObject canvas)
    {
        var list = Widgets.ScrollList(canvas, "History");
        list.Frame.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 400f), new Vector2(600f, 600f));
        var template = Widgets.Button(canvas, "HistoryElement", "", ButtonKind.Secondary).Row(0f, Theme.RowHeight - 12f).GameObject;
        // The template is switched off so that it neither shows nor takes presses itself; the rows
        // come from RowList.Fill.
        template.SetActive(false);
        return new Built(list, template, new List<int>());
    }

    private static void Fill(ScrollListView list, GameObject template, int count, List<int> clicked) =>
        RowList.Fill(list.Rows, template, Enumerable.Range(0, count), (row, i) =>
        {
            // Each row's callback gets its own i, so the listener logs the index of the row it was
            // added to.
            row.GetComponent<Button>()!.OnClick.AddListener(() => clicked.Add(i));
            row.GetChild(0).GetComponent<Label>()!.Text = $"Row {i}";
        });

    // The list in a scene of its own, filled with 30 rows.
    private static HeadlessHost StartWith30Rows(out Built built)
    {
        // A lambda cannot capture an out parameter, so the result goes through a local and is
        // copied to built after the scene has started.
        Built made = null!;
        var host = UiScene.Start(canvas =>
        {
            made = Build(canvas);
            Fill(made.List, made.Template, 30, made.Clicked);
        });
        built = made;
        return host;
    }

    [Fact]
    public void Wheel_and_drag_scroll_the_rows_the_bar_follows_and_only_rows_inside_the_list_take_presses()
    {
        using var host = StartWith30Rows(out var built);
        var (list, _, clicked) = built;
        var frame = list.Frame.GetComponent<UiRect>()!.ScreenRect;
        var bar = list.Bar.GetComponent<UiRect>()!;
        Assert.True(list.Bar.GetComponent<UiImage>()!.Enabled);
        Assert.Equal(frame.Y, bar.ScreenRect.Y, 1);

        host.MovePointer(frame.Center);
        host.Scroll(-2f);
        host.StepFrames(2);
        Assert.Equal(2f * list.Rows.WheelStep, list.Rows.ScrollOffset);

        // A drag up by 300 px scrolls 300 px further and presses nothing.
        host.PressAt(frame.Center);
        // The stop half-way makes this a drag with movement between press and release, not a jump
        // at release.
        host.MovePointer(frame.Center - new Vector2(0f, 150f));
        host.ReleaseAt(frame.Center - new Vector2(0f, 300f));
        host.StepFrames(4);
        Assert.Equal(2f * list.Rows.WheelStep + 300f, list.Rows.ScrollOffset, 1);
        Assert.Empty(clicked);

        // Far more wheel travel than the content has, so the offset must stop at MaxScroll and the
        // bar at the bottom edge.
        host.Scroll(-100f);
        host.StepFrames(3);
        Assert.Equal(list.Rows.MaxScroll, list.Rows.ScrollOffset);
        Assert.Equal(frame.Y + frame.Height, bar.ScreenRect.Y + bar.ScreenRect.Height, 1);

        // The last row sits at the bottom of the list; the row above the list's top edge is cut off.
        host.TapAt(new Vector2(frame.Center.X, frame.Y + frame.Height - 30f));
        host.TapAt(new Vector2(frame.Center.X, frame.Y - 20f));
        host.StepFrames(5);
        Assert.Equal([29], clicked);

        // Scrolled back up (the wheel over the list), rows that were out of view take presses again.
        host.MovePointer(frame.Center);
        host.Scroll(100f);
        // The second row starts 8 + 116 = 124 px below the top edge, so this tap lands 10 px
        // inside it and logs index 1.
        host.TapAt(new Vector2(frame.Center.X, frame.Y + 8f + RowStep + 10f));
        host.StepFrames(5);
        Assert.Equal([29, 1], clicked);
    }

    [Fact]
    public void Refilling_replaces_every_row_at_once_back_at_the_top_and_a_list_that_fits_shows_no_bar()
    {
        using var host = StartWith30Rows(out var built);
        var (list, template, clicked) = built;
        // Scrolls away from the top first; otherwise the later check for offset 0 would pass even
        // if refilling left the offset alone.
        list.Rows.ScrollBy(500f);
        host.Step();

        Fill(list, template, 2, clicked);
        host.StepFrames(2);

        Assert.Equal(0f, list.Rows.ScrollOffset);
        // Counts live children, so a destroyed row that is still listed does not spoil the result.
        Assert.Equal(2, list.Rows.GameObject.Children.Count(c => c.IsAlive));
        // Two rows of 100, one gap of 16 and two paddings of 8 make 232 px, well under the 600 px
        // frame, hence no bar.
        Assert.Equal(2f * (Theme.RowHeight - 12f) + Theme.SpaceS + 2f * Theme.SpaceXs, list.Rows.ContentHeight, 1);
        Assert.False(list.Bar.GetComponent<UiImage>()!.Enabled);
        Assert.Equal("Row 1", list.Rows.GameObject.Children.Where(c => c.IsAlive).Last().GetChild(0).GetComponent<Label>()!.Text);
    }
}
