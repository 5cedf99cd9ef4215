using Zimbrel.Engine.Desktop.Input;
using Zimbrel.Engine.Input;

namespace Zimbrel.Engine.Tests.Desktop;

public class RepeatAsPressesTests
{
    // Per frame: 'H' held, 'R' held with a keyboard repeat, '.' released. Expected: the frames
    // (by index) on which the game sees the key go down.
    public static TheoryData<string, int[]> Cases => new()
    {
        { "HHHH....", [0] },
        { "HHRHHRH.", [0, 3, 6] },
        { "HRRRRRH.", [0, 2, 4, 6] },
        { "R.......", [0] },
        { "HR.H....", [0, 3] },
        { "HHR.....", [0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_repeat_while_held_becomes_one_more_press_and_release_ends_it(string frames, int[] expectedDowns)
    {
        var repeat = new RepeatAsPresses();
        var state = new InputState();
        var frame = new InputFrame();
        var downs = new List<int>();

        for (var i = 0; i < frames.Length; i++)
        {
            var held = frames[i] != '.';
            frame.SetKey(Key.Backspace, repeat.Report(held, frames[i] == 'R'));
            state.Apply(frame);
            if (state.IsKeyDown(Key.Backspace))
            {
                downs.Add(i);
            }
        }

        Assert.Equal(expectedDowns, downs);
        Assert.False(state.IsKeyHeld(Key.Backspace));
    }
}
