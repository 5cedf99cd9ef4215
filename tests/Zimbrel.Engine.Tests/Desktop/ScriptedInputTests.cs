/*
 * Feeds queued taps, keys and text through the same frame and input state the game reads, and
 * checks what comes out frame by frame. Each frame is first reset to an idle window, then the
 * script writes over it, then the state takes it in; this order lets scripted input win over the
 * window's.
 */
using System.Numerics;
using Zimbrel.Engine.Desktop.Input;
using Zimbrel.Engine.Input;

namespace Zimbrel.Engine.Tests.Desktop;

public class ScriptedInputTests
{
    [Fact]
    public void Queued_taps_and_keys_each_give_one_press_and_one_release_in_order()
    {
        var script = new ScriptedInput();
        var state = new InputState();
        var frame = new InputFrame();
        script.EnqueueTap(new Vector2(100, 200));
        script.EnqueueTap(null);
        script.EnqueueKey(Key.Escape);

        var events = new List<string>();
        // Three queued actions take two frames each, six in all; the two spare frames show that
        // nothing follows them.
        for (var i = 0; i < 8; i++)
        {
            Idle(frame);
            script.ApplyTo(frame);
            state.Apply(frame);
            if (state.RawPointerWentDown)
            {
                events.Add($"{i}: pointer down at {state.PointerPosition}");
            }

            if (state.RawPointerWentUp)
            {
                events.Add($"{i}: pointer up at {state.PointerPosition}");
            }

            // A tap queued without a position comes out as a press of Space, not as a pointer
            // press.
            foreach (var key in new[] { Key.Space, Key.Escape })
            {
                if (state.IsKeyDown(key))
                {
                    events.Add($"{i}: {key} down");
                }

                if (state.IsKeyUp(key))
                {
                    events.Add($"{i}: {key} up");
                }
            }
        }

        Assert.Equal(
            [
                "0: pointer down at <100, 200>",
                "1: pointer up at <100, 200>",
                "2: Space down",
                "3: Space up",
                "4: Escape down",
                "5: Escape up",
            ],
            events);
        Assert.True(script.IsIdle);
    }

    [Fact]
    public void A_scripted_tap_counts_as_the_games_tap_and_typed_text_arrives_once()
    {
        var script = new ScriptedInput();
        var state = new InputState();
        var frame = new InputFrame();
        script.EnqueueTap(null);
        script.EnqueueText("ab");

        Idle(frame);
        script.ApplyTo(frame);
        state.Apply(frame);
        // The tap without a position still counts as the pointer going down, and the text comes in
        // the same frame instead of waiting for the tap to finish.
        Assert.True(state.PointerWentDown);
        Assert.Equal("ab", state.TypedText);

        Idle(frame);
        script.ApplyTo(frame);
        state.Apply(frame);
        Assert.True(state.PointerWentUp);
        Assert.Equal(string.Empty, state.TypedText);
    }

    /// <summary>What the window reader writes for an idle window: nothing held, the mouse elsewhere.</summary>
    private static void Idle(InputFrame frame)
    {
        // The resting position differs from the scripted one, so the events at 100, 200 show the
        // script set it on both press and release.
        frame.PointerHeld = false;
        frame.PointerPosition = new Vector2(5, 5);
        frame.ReleaseAllKeys();
        frame.TypedText = string.Empty;
    }
}
