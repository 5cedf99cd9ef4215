/*
 * Checks the menu's sound switch, the wait before the game loads and the colour of the tower. The
 * sound state is kept in the preference Stack.AUDIO_VALUE, where 1 is on, and the mute flag, the
 * icon and the intro clip have to agree with it both at start and after a press. The play test
 * moves time in small frames to find the moment of the scene change.
 */
using Zimbrel.Engine.Audio;
using Zimbrel.Game;
using Zimbrel.Scenes;

namespace Zimbrel.Tests.Hub;

public sealed class MenuStackTests
{
    [Fact]
    public void Without_a_sound_setting_the_menu_starts_muted_and_one_press_turns_the_sound_on()
    {
        using var scene = new MenuScene();
        var menu = scene.Menu;
        var icon = menu.BtnCheckBox.GetComponent<Engine.UI.UiImage>()!;

        Assert.True(menu.audio.Mute);
        Assert.Same(menu.checknoaudio, icon.Sprite);
        Assert.DoesNotContain(scene.Host.Audio!.Played, p => p.ClipName == "intro");

        // The press stores 1, unmutes, swaps the icon and plays the intro that the muted start
        // left out.
        scene.Click(scene.Button("Sound"));

        Assert.Equal(1, scene.Runtime.Prefs.GetInt(Stack.AUDIO_VALUE));
        Assert.False(menu.audio.Mute);
        Assert.Same(menu.checkaudio, icon.Sprite);
        Assert.Contains(scene.Host.Audio!.Played, p => p.ClipName == "intro");

        scene.Click(scene.Button("Sound"));

        Assert.Equal(0, scene.Runtime.Prefs.GetInt(Stack.AUDIO_VALUE));
        Assert.True(menu.audio.Mute);
        Assert.Same(menu.checknoaudio, icon.Sprite);
    }

    [Fact]
    public void With_the_sound_on_the_menu_starts_unmuted_and_plays_its_intro()
    {
        // The preference is set before the scene loads, because the menu takes its sound state
        // from it when it starts.
        using var scene = new MenuScene(beforeLoad: runtime => runtime.Prefs.SetInt(Stack.AUDIO_VALUE, 1));

        Assert.False(scene.Menu.audio.Mute);
        Assert.Same(scene.Menu.checkaudio, scene.Menu.BtnCheckBox.GetComponent<Engine.UI.UiImage>()!.Sprite);
        Assert.Contains(scene.Host.Audio!.Played, p => p.ClipName == "intro");
    }

    [Theory]
    [InlineData(1f, 1.5f)]
    [InlineData(2f, 0.75f)]
    public void Play_loads_the_game_once_the_start_clip_has_played_at_its_pitch(float pitch, float seconds)
    {
        using var scene = new MenuScene();
        var menu = scene.Menu;
        // The clip has 1500 samples at 1000 a second, so it lasts 1.5 s at pitch 1 and 0.75 s at
        // pitch 2.
        menu.audioStart = AudioClip.FromSamples("start", new float[(int)(1.5f * 1000)], 1000);
        menu.audio.Pitch = pitch;

        // Host.Click is used here because scene.Click would also run three frames of 1/60 s, which
        // would blur the measured wait.
        scene.Host.Click(scene.Button("Play"));
        scene.Host.StepFrames(2, 0.01f);

        // The press clicks in the second frame; the wait runs from there.
        scene.Host.StepSeconds(seconds - 0.05f, 0.01f);
        Assert.Equal(MenuSceneBuilder.SCENE_NAME, scene.Runtime.Scenes.ActiveScene.Name);

        // Moves from 0.05 s before the clip's end to 0.05 s after it, for example from 0.70 s to
        // 0.80 s at pitch 2.
        scene.Host.StepSeconds(0.1f, 0.01f);
        Assert.Equal(GameSceneBuilder.SCENE_NAME, scene.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Every_tile_of_the_decorative_tower_is_painted_in_the_tower_colour()
    {
        using var scene = new MenuScene();

        // The count is checked first, since Assert.All passes on an empty array.
        Assert.Equal(MenuSceneBuilder.TOWER_TILES, scene.Menu.stacks.Length);
        Assert.All(scene.Menu.stacks, tile =>
            Assert.All(tile.GetComponent<Engine.Rendering.MeshRenderer>()!.Mesh!.Colors, c => Assert.Equal(MenuSceneBuilder.TowerColor, c)));
    }
}
