/*
 * Presses the mute key in a running round, a paused round and the hub, and after each press
 * compares the stored preference, the mute flag and the speaker picture, which have to change
 * together. The round and the hub share one preference key, Stack.AUDIO_VALUE. The last test
 * checks that the key does not act while a text field is being typed in.
 */
using Zimbrel.Engine.Input;
using Zimbrel.Game;
using Zimbrel.Tests.Hub;

namespace Zimbrel.Tests.Game;

/// <summary>The M key is the speaker control's keyboard twin, in the round and in the hub.</summary>
public class MuteKeyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void M_in_a_round_turns_the_sound_on_and_off_as_the_speaker_control_does(bool paused)
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        var toggle = scene.Runtime.FindObjectOfType<SoundToggle>()!;
        if (paused)
        {
            scene.Host.PressKey(Key.Escape);
            scene.Host.StepFrames(3);
            Assert.Equal(0f, scene.Runtime.Time.TimeScale);
        }

        // The sound starts off, so the first press turns it on. Ending on true leaves the
        // preference at 1 for the held key below.
        foreach (var on in new[] { true, false, true })
        {
            scene.Host.PressKey(MuteKey.KEY);
            scene.Host.StepFrames(3);
            Assert.Equal(on ? 1 : 0, stack.Prefs.GetInt(Stack.AUDIO_VALUE));
            Assert.Equal(!on, stack.audio.Mute);
            Assert.Equal(on, toggle.waves.ActiveSelf);
            Assert.Equal(!on, toggle.muted.ActiveSelf);
        }

        // Held down it is one press, not one a frame.
        scene.Host.HoldKey(MuteKey.KEY);
        // One toggle takes 1 to 0; a toggle on each of the ten frames would end back at 1.
        scene.Host.StepFrames(10);
        Assert.Equal(0, stack.Prefs.GetInt(Stack.AUDIO_VALUE));
    }

    [Fact]
    public void M_in_the_hub_flips_the_speaker_picture_and_the_setting_together()
    {
        using var scene = new MenuScene();
        var menu = scene.Menu;
        var image = menu.BtnCheckBox.GetComponent<Engine.UI.UiImage>()!;
        Assert.Same(menu.checknoaudio, image.Sprite);

        scene.Host.PressKey(MuteKey.KEY);
        scene.Host.StepFrames(3);
        Assert.Same(menu.checkaudio, image.Sprite);
        Assert.Equal(1, scene.Runtime.Prefs.GetInt(Stack.AUDIO_VALUE));
        Assert.False(menu.audio.Mute);

        scene.Host.PressKey(MuteKey.KEY);
        scene.Host.StepFrames(3);
        Assert.Same(menu.checknoaudio, image.Sprite);
        Assert.Equal(0, scene.Runtime.Prefs.GetInt(Stack.AUDIO_VALUE));
        Assert.True(menu.audio.Mute);
    }

    [Fact]
    public void M_typed_into_a_text_field_is_a_letter_and_leaves_the_sound_alone()
    {
        using var scene = new MenuScene();
        scene.Click(scene.Button("btnHelp"));
        HelpTests.Type(scene, "Hello");

        // A real keyboard sends both a key press and a character, so the test sends both.
        scene.Host.PressKey(MuteKey.KEY);
        scene.Host.Type("m");
        scene.Host.StepFrames(4);

        Assert.Equal("Hellom", scene.Hub.txtQuery.Text);
        // A missing key shows that nothing was written at all, where a value of 0 could also come
        // from two toggles.
        Assert.False(scene.Runtime.Prefs.HasKey(Stack.AUDIO_VALUE));
        Assert.Same(scene.Menu.checknoaudio, scene.Menu.BtnCheckBox.GetComponent<Engine.UI.UiImage>()!.Sprite);
    }
}
