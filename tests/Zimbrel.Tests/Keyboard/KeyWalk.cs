using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.UI;
using Zimbrel.Ui;

namespace Zimbrel.Tests.Keyboard;

/// <summary>Keys as a player presses them on the headless host, and the Tab walk over a screen.</summary>
internal static class KeyWalk
{
    /// <summary>Presses and releases the key, then lets a frame more run.</summary>
    public static void Press(HeadlessHost host, Key key)
    {
        host.PressKey(key);
        host.StepFrames(3);
    }

    /// <summary>Tabs until the control has the focus (and fails if it never gets it).</summary>
    public static void FocusByTab(HeadlessHost host, UiControl control)
    {
        for (var i = 0; i < 40 && host.Runtime.Ui.Selected != control; i++)
        {
            Press(host, Key.Tab);
        }

        Assert.Same(control, host.Runtime.Ui.Selected);
    }

    public static string[] Names(IEnumerable<UiControl> controls) => controls.Select(c => c.GameObject.Name).ToArray();

    /// <summary>
    /// Tabs from the current focus until the focus comes back round: the controls in the order met.
    /// Each control shows the focus ring on its image while focused and loses it when the focus moves on.
    /// </summary>
    public static List<UiControl> Walk(HeadlessHost host)
    {
        var walked = new List<UiControl>();
        UiImage? ringed = null;
        for (var i = 0; i < 40; i++)
        {
            Press(host, Key.Tab);
            var now = host.Runtime.Ui.Selected;
            Assert.NotNull(now);
            if (ringed is not null && ringed.GetComponent<UiControl>() != now)
            {
                Assert.False(HasRing(ringed), $"'{ringed.GameObject.Name}' kept its ring after the focus moved on.");
            }

            ringed = null;
            if (now.GetComponent<UiImage>() is { } image)
            {
                Assert.True(HasRing(image), $"'{now.GameObject.Name}' is focused without a ring.");
                ringed = image;
            }

            if (walked.Contains(now))
            {
                Assert.Same(walked[0], now);
                return walked;
            }

            walked.Add(now);
        }

        Assert.Fail("The walk never came back round.");
        return walked;
    }

    /// <summary>The ring shows: a focus colour at the ring's width, and one that stands out from the fill it lies on.</summary>
    public static bool HasRing(UiImage image) =>
        (image.Outline == Theme.Focus || image.Outline == Theme.FocusOnPrimary) && image.OutlineWidth == Theme.FocusWidth
        && (image.Color.A < 0.5f || Distance(image.Color, image.Outline) > 0.45f);

    private static float Distance(ColorF a, ColorF b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
