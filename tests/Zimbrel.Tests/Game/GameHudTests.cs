/*
 * Drives the buttons over the playfield with pointer and key input on the headless game scene. The
 * tests find a control by object name, use it, step a few frames so the input takes effect, then
 * read the tower, the preferences or the active scene. scene.Stack looks up the live tower on each
 * read, so a test that ends or leaves a round keeps its tower in a local first. After a click the
 * pointer has to leave the control before the next drop.
 */
using System.Numerics;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.UI;
using Zimbrel.Game;

namespace Zimbrel.Tests.Game;

public class GameHudTests
{
    private static Button ButtonNamed(GameScene scene, string name) =>
        scene.Runtime.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button '{name}'.");

    private static Vector2 CentreOf(GameScene scene, string name) =>
        ButtonNamed(scene, name).GameObject.GetComponent<UiRect>()!.ScreenRect.Center;

    // The drops of the scene helper tap where the pointer is; after a click that is on a control.
    private static void OffTheHud(GameScene scene)
    {
        // The frame lets the pointer move be processed on its own, ahead of any tap.
        scene.Host.MovePointer(new Vector2(360f, 800f));
        scene.Host.Step(GameScene.Frame);
    }

    public static TheoryData<bool, string, bool> Presses => new()
    {
        // the space key (else a click), where the pointer is, whether a tile drops
        { false, "toMenu", false },
        { false, "sound", false },
        { true, "sound", true },
        { false, Playfield, true },
    };

    private const string Playfield = "the open playfield";

    [Theory]
    [MemberData(nameof(Presses))]
    public void Only_presses_off_the_hud_or_the_space_key_drop_a_tile(bool space, string where, bool drops)
    {
        using var scene = new GameScene();

        // The round the press was made in: the new-round control replaces it with another.
        var stack = scene.Stack;
        // The playfield entry is only a label, so it gets a fixed point; the other names are
        // looked up as buttons.
        var point = where == Playfield ? new Vector2(360f, 800f) : CentreOf(scene, where);

        if (space)
        {
            // The pointer rests on the control when space goes down, which shows that the key
            // ignores what is under it.
            scene.Host.MovePointer(point);
            scene.Host.Step(GameScene.Frame);
            scene.Host.PressKey(Key.Space);
        }
        else
        {
            scene.Host.TapAt(point);
        }

        scene.Host.StepFrames(3);

        // A drop either scores or misses and ends the round, so either sign proves that a tile
        // fell.
        Assert.Equal(drops, stack.scoreCount > 0 || stack.gameOver);
    }

    [Fact]
    public void Menu_control_leaves_an_ended_round_for_the_hub()
    {
        using var scene = new GameScene();
        // The far end of the swing is clear of the tile below, so the drop misses and ends the
        // round.
        scene.DropAt(Stack.BOUNDS_SIZE);
        var ended = scene.Stack;
        Assert.True(ended.gameOver);

        scene.Host.Click(ButtonNamed(scene, "toMenu"));
        scene.Host.StepFrames(4);

        scene.AssertInHub(ended);
    }

    [Fact]
    public void Menu_control_shows_and_works_over_the_pause_panel()
    {
        using var scene = new GameScene();
        scene.DropPerfect();
        var paused = scene.Stack;
        scene.Host.PressKey(Key.Escape);
        scene.Host.StepFrames(3);
        Assert.True(paused.endPanel.ActiveSelf);
        Assert.Equal(0f, scene.Runtime.Time.TimeScale);

        // The hit test proves that the button lies above the pause panel; the click then has to
        // work with the time scale at 0.
        var hit = scene.Runtime.Ui.HitTest(CentreOf(scene, "toMenu"));
        Assert.Same(ButtonNamed(scene, "toMenu").GameObject, hit?.GameObject);
        scene.Host.Click(ButtonNamed(scene, "toMenu"));
        scene.Host.StepFrames(4);

        scene.AssertInHub(paused);
    }

    [Fact]
    public void Sound_control_writes_the_preference_and_mutes_or_unmutes_the_tower_at_once()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        var sound = ButtonNamed(scene, "sound");
        var toggle = sound.GetComponent<SoundToggle>()!;
        // With no stored preference the tower starts muted.
        Assert.False(stack.Prefs.HasKey(Stack.AUDIO_VALUE));
        Assert.True(stack.audio.Mute);
        Assert.True(toggle.muted.ActiveSelf);
        Assert.False(toggle.waves.ActiveSelf);

        scene.Host.Click(sound);
        scene.Host.StepFrames(3);
        Assert.Equal(1, stack.Prefs.GetInt(Stack.AUDIO_VALUE));
        Assert.False(stack.audio.Mute);
        Assert.True(toggle.waves.ActiveSelf);
        Assert.False(toggle.muted.ActiveSelf);
        OffTheHud(scene);
        scene.DropPerfect();
        Assert.Contains(scene.Host.Audio!.Played, p => p.ClipName == "combo 1");

        scene.Host.Click(sound);
        scene.Host.StepFrames(3);
        // Counted after the click has settled, so the muted drop below must add nothing to the
        // list.
        var heard = scene.Host.Audio.Played.Count;
        Assert.Equal(0, stack.Prefs.GetInt(Stack.AUDIO_VALUE));
        Assert.True(stack.audio.Mute);
        Assert.True(toggle.muted.ActiveSelf);
        OffTheHud(scene);
        scene.DropAt(1f);
        Assert.Equal(heard, scene.Host.Audio.Played.Count);
    }

    [Fact]
    public void Sound_turned_on_carries_into_the_next_round()
    {
        using var scene = new GameScene();
        scene.Host.Click(ButtonNamed(scene, "sound"));
        scene.Host.StepFrames(3);

        // Held for the check that this tower is gone once its close button has started the next
        // round.
        var first = scene.Stack;
        OffTheHud(scene);
        scene.DropAt(Stack.BOUNDS_SIZE);
        scene.Host.Click(first.close.GetComponent<Button>()!);
        scene.Host.StepFrames(4);

        scene.AssertNewRoundAfter(first);
        Assert.False(scene.Stack.audio.Mute);
        Assert.True(ButtonNamed(scene, "sound").GetComponent<SoundToggle>()!.waves.ActiveSelf);
    }
}
