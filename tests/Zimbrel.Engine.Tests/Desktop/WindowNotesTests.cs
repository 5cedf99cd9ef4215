/*
 * Checks that WindowNotes.Note calls the describing function only when a usable reading differs
 * from the last one, and otherwise gives back the same placement. The caller holds the placement
 * and passes it in again, while the notes remember the reading, so one instance must see the
 * readings in order.
 */
using Zimbrel.Engine.Desktop.Window;

namespace Zimbrel.Engine.Tests.Desktop;

public class WindowNotesTests
{
    private static WindowPlacement Describe(WindowReading r) => new("M" + r.Monitor, r.Monitor, r.X, r.Y, r.Width, r.Height, false);

    [Fact]
    public void The_placement_is_made_again_only_when_the_window_or_the_monitors_changed()
    {
        var notes = new WindowNotes();
        var made = 0;
        WindowPlacement Count(WindowReading r)
        {
            made++;
            return Describe(r);
        }

        var still = new WindowReading(0, 1, 10, 20, 450, 800);
        var placement = notes.Note(still, null, Count);
        Assert.Equal(new WindowPlacement("M0", 0, 10, 20, 450, 800, false), placement);
        for (var frame = 0; frame < 5; frame++)
        {
            // A check by reference, because a placement made again with equal values would pass
            // Assert.Equal.
            Assert.Same(placement, notes.Note(still, placement, Count));
        }

        Assert.Equal(1, made);

        // Each change of what the placement is made from is noted.
        WindowReading[] changes =
        [
            still with { X = 11 }, still with { Y = 21 }, still with { Width = 500 }, still with { Height = 900 },
            still with { Monitor = 1, MonitorCount = 2 }, still with { MonitorCount = 3 },
        ];
        // Each entry also differs from the one before it, which is what it is compared with: at
        // the second, X goes back to 10 while Y becomes 21.
        foreach (var change in changes)
        {
            var next = notes.Note(change, placement, Count);
            Assert.Equal(Describe(change), next);
            placement = next;
        }

        Assert.Equal(1 + changes.Length, made);
    }

    /// <summary>
    /// A monitor index must lie between 0 and count - 1. These are one below, one past the end, and
    /// no monitors at all.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void A_window_on_no_known_monitor_keeps_the_last_placement(int monitor, int count)
    {
        var notes = new WindowNotes();
        var placement = notes.Note(new WindowReading(0, 1, 10, 20, 450, 800), null, Describe);

        Assert.Same(placement, notes.Note(new WindowReading(monitor, count, 99, 99, 300, 300), placement, Describe));
        Assert.Null(new WindowNotes().Note(new WindowReading(monitor, count, 99, 99, 300, 300), null, Describe));
    }
}
