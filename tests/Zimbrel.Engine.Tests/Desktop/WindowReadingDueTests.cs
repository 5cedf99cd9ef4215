/*
 * Checks when WindowNotes.ReadingDue asks for a reading: on its first call, when the size or
 * monitor count changes, and otherwise once READING_PERIOD_FRAMES calls have passed since the
 * last. It counts its own calls, so it must be called once a frame on one instance.
 */
using Zimbrel.Engine.Desktop.Window;

namespace Zimbrel.Engine.Tests.Desktop;

public class WindowReadingDueTests
{
    private const int Period = WindowNotes.READING_PERIOD_FRAMES;

    /// <summary>The frames (counted from 0) in which a window that stays put is read.</summary>
    private static List<int> DueFrames(WindowNotes notes, int frames, Func<int, (int W, int H, int Count)> seen)
    {
        var due = new List<int>();
        for (var frame = 0; frame < frames; frame++)
        {
            var (w, h, count) = seen(frame);
            if (notes.ReadingDue(w, h, count))
            {
                due.Add(frame);
            }
        }

        return due;
    }

    [Fact]
    public void A_window_that_stays_put_is_read_on_its_first_frame_and_then_once_a_period()
    {
        // The extra frame is needed because frames count from 0 and the loop stops before its
        // limit, so frame 3 * Period would be missed.
        var due = DueFrames(new WindowNotes(), (3 * Period) + 1, _ => (450, 800, 1));

        Assert.Equal([0, Period, 2 * Period, 3 * Period], due);
    }

    [Theory]
    [InlineData(500, 800, 1)]
    [InlineData(450, 900, 1)]
    [InlineData(450, 800, 2)]
    public void A_change_of_size_or_of_the_monitors_is_read_in_the_frame_it_shows_and_starts_the_period_again(int width, int height, int count)
    {
        const int changeAt = 7;
        var due = DueFrames(new WindowNotes(), changeAt + Period + 1, frame => frame < changeAt ? (450, 800, 1) : (width, height, count));

        // No reading falls on frame Period any more: the one at changeAt replaced it.
        Assert.Equal([0, changeAt, changeAt + Period], due);
    }
}
