/*
 * Checks that a click which starts and ends between two frames still reaches the app as a press in
 * one frame and a release in the next. The table-driven test feeds an InputState directly, one raw
 * frame at a time, and compares the edges and held state read back with an expected list. The
 * second test sends one quick click through a HeadlessHost and expects both a UI button and a
 * component polling the pointer to count it once.
 */
using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Tests.UI;

/// <summary>Clicks pressed and let go between two frames, which the held state of a frame never shows.</summary>
public class QuickClickTests
{
    /// <summary>One frame's raw input: held or not, and the clicks completed since the last frame.</summary>
    public readonly record struct Raw(bool Held, int Clicks = 0);

    /// <summary>What the app read in one frame: went down, went up, held.</summary>
    public readonly record struct Seen(bool Down, bool Up, bool Held);

    /// <summary>
    /// The four states a row can expect. The frame of a press already reads as held, while the
    /// frame of a release does not.
    /// </summary>
    private static readonly Seen Idle = new(false, false, false);
    private static readonly Seen Press = new(true, false, true);
    private static readonly Seen Release = new(false, true, false);
    private static readonly Seen Holding = new(false, false, true);

    /// <summary>
    /// Each row pairs raw frames with what must be read in the same frames, so both arrays need
    /// equal lengths. A played click takes two frames, which is why extra empty frames follow the
    /// clicks. With 9 clicks in one frame, three are kept: they fill six frames with press and
    /// release pairs, and frames seven and eight are idle.
    /// </summary>
    public static TheoryData<string, Raw[], Seen[]> Sequences => new()
    {
        { "a quick click is a press, then a release", [new(false, 1), new(false), new(false)], [Press, Release, Idle] },
        { "two quick clicks in one frame are two clicks", [new(false, 2), new(false), new(false), new(false), new(false)], [Press, Release, Press, Release, Idle] },
        { "quick clicks in following frames each get their turn", [new(false, 1), new(false, 1), new(false), new(false)], [Press, Release, Press, Release] },
        { "a held press still counts once", [new(true), new(true), new(false)], [Press, Holding, Release] },
        {
            "a real press during a played click waits for the release frame",
            [new(false, 1), new(true), new(true), new(false)],
            [Press, Release, Press, Release]
        },
        {
            "a quick click while the button is held waits until it is let go",
            [new(true), new(true, 1), new(false), new(false), new(false)],
            [Press, Holding, Release, Press, Release]
        },
        { "a negative count is no click", [new(false, -1), new(false)], [Idle, Idle] },
        {
            "at most three owed clicks are kept",
            [new(false, 9), new(false), new(false), new(false), new(false), new(false), new(false), new(false)],
            [Press, Release, Press, Release, Press, Release, Idle, Idle]
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_pointer_s_edges_follow_held_states_and_quick_clicks(string why, Raw[] frames, Seen[] expected)
    {
        // One InputState lives through the whole row, because clicks still owed must carry over
        // from frame to frame.
        var input = new InputState();
        var raw = new InputFrame();
        var seen = new List<Seen>();

        foreach (var frame in frames)
        {
            raw.PointerHeld = frame.Held;
            raw.PointerClicks = frame.Clicks;
            input.Apply(raw);
            seen.Add(new Seen(input.RawPointerWentDown, input.RawPointerWentUp, input.RawPointerHeld));
            // The edges are cleared only after they were read, which ends this frame before the
            // next one is applied.
            input.ClearEdges();
        }

        Assert.True(expected.SequenceEqual(seen), why + ": " + string.Join(", ", seen));
    }

    [Fact]
    public void A_quick_click_over_a_button_clicks_it_once_and_the_tap_counts_for_the_game_too()
    {
        using var host = new HeadlessHost();
        var canvas = host.Runtime.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiRect>();
        var o = host.Runtime.CreateObject("sound", canvas);
        o.AddComponent<UiRect>(r => r.Place(Vector2.Zero, new Vector2(360, 640), new Vector2(200, 100)));
        o.AddComponent<UiImage>();
        var clicks = 0;
        o.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var taps = 0;
        host.Runtime.CreateObject("tower").AddComponent<TapCounter>(c => c.OnTap = () => taps++);
        // A frame runs before the click, so the screen has been stepped once when the pointer
        // arrives at the button's place.
        host.Step();

        host.QuickClickAt(new Vector2(360, 640));
        // The press and the release are played in separate frames, so one step would not be enough
        // to complete the button's click.
        host.StepFrames(4);

        Assert.Equal(1, clicks);
        Assert.Equal(1, taps);
    }

    private sealed class TapCounter : Components.Component
    {
        public Action OnTap = () => { };

        public override void Update()
        {
            // Counts frames in which the pointer went down, so a press edge seen in two frames
            // would give two taps.
            if (Input.PointerWentDown)
            {
                OnTap();
            }
        }
    }
}
