using Zimbrel.Engine.Desktop.Input;

namespace Zimbrel.Engine.Tests.Desktop;

public class UnseenClicksTests
{
    // One step a character: 'f' a frame whose raylib state shows the button up, 'F' one where it
    // shows it down (or going down or up); 'p' a raw press read while raylib shows it up, 'P' one
    // read while raylib shows it down; 'r' a raw release over the window, 'o' one outside it.
    public static TheoryData<string, string, int> Cases => new()
    {
        { "press and release read in one frame, raylib saw nothing", "fpr", 1 },
        { "press read before raylib's poll, release after it, raylib never saw it", "fpfr", 1 },
        { "raylib saw the press a frame later: its own click", "fpFFr", 0 },
        { "raylib already showed the button down when the press was read", "FPr", 0 },
        { "a click outside the window", "fpo", 0 },
        { "two quick taps", "fprfpr", 2 },
        { "a release without its press (the press came before the game)", "fr", 0 },
        { "a click raylib saw, then a quick one it did not", "fpFrfpr", 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_clicks_raylib_never_showed_are_counted(string why, string steps, int expected)
    {
        var unseen = new UnseenClicks();
        var counted = 0;

        foreach (var step in steps)
        {
            switch (step)
            {
                case 'f' or 'F':
                    unseen.Frame(step == 'F');
                    break;
                case 'p' or 'P':
                    unseen.Press(step == 'P');
                    break;
                case 'r' or 'o':
                    counted += unseen.Release(overWindow: step == 'r') ? 1 : 0;
                    break;
            }
        }

        Assert.True(expected == counted, $"{why}: counted {counted}");
    }
}
