/*
 * Checks three stages of window focus: WindowFocusReport turns the raw flags into what the game is
 * told, ScriptedInput can override the level in an InputFrame, and InputState.Apply turns that
 * level into a loss edge. The report and the state remember earlier frames, so each test feeds one
 * instance its frames in order.
 */
using Zimbrel.Engine.Desktop.Input;
using Zimbrel.Engine.Input;

namespace Zimbrel.Engine.Tests.Desktop;

public class WindowFocusTests
{
    /// <summary>
    /// The same reading (false, false) is told as true in row 1, where the focus was never had, and
    /// as false in row 2, after it was. In row 3 a minimised first frame gives false but does not
    /// count as having had the focus.
    /// </summary>
    public static TheoryData<(bool Focused, bool Minimised)[], bool[]> Reports => new()
    {
        // what the window reports frame by frame, and what the game is told
        { [(false, false), (false, false), (true, false)], [true, true, true] },
        { [(true, false), (false, false), (true, false)], [true, false, true] },
        { [(false, true), (false, false)], [false, true] },
        { [(true, false), (true, true), (true, false)], [true, false, true] },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void The_window_counts_as_here_until_it_first_had_the_focus_and_never_while_minimised((bool Focused, bool Minimised)[] window, bool[] told)
    {
        var report = new WindowFocusReport();

        Assert.Equal(told, window.Select(w => report.Report(w.Focused, w.Minimised)).ToArray());
    }

    [Fact]
    public void Focus_loss_is_an_edge_of_one_frame_and_the_level_stays_until_it_is_back()
    {
        var state = new InputState();
        var frame = new InputFrame();
        Assert.True(state.WindowFocused);

        var seen = new List<(bool, bool)>();
        foreach (var focused in new[] { true, false, false, true, false })
        {
            frame.WindowFocused = focused;
            state.Apply(frame);
            seen.Add((state.WindowFocused, state.FocusLost));
            // ClearEdges drops the edge and leaves the level alone: the third frame is still
            // unfocused, yet shows no second loss.
            state.ClearEdges();
            Assert.False(state.FocusLost);
        }

        Assert.Equal([(true, false), (false, true), (false, false), (true, false), (false, true)], seen);
    }

    [Fact]
    public void A_scripted_focus_loss_hides_the_real_focus_until_given_back()
    {
        var script = new ScriptedInput();
        var frame = new InputFrame();
        var seen = new List<bool>();
        foreach (var (taken, real) in new[] { (false, true), (true, true), (true, true), (false, true), (false, false) })
        {
            script.FocusTaken = taken;
            // ApplyTo writes into the same frame object, so the real value has to be set again
            // before each call.
            frame.WindowFocused = real;
            script.ApplyTo(frame);
            seen.Add(frame.WindowFocused);
        }

        Assert.Equal([true, false, false, true, false], seen);
    }
}
