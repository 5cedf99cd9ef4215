using Zimbrel.Game;

namespace Zimbrel.Tests.Game;

/// <summary>
/// What a tap sounds like: the clip of the previous placement again, then the clip of this one,
/// so a tap after a cut starts with the cut's blop and a combo tone follows it.
/// </summary>
public class StackTapSoundTests
{
    private static List<string> PlacementSounds(GameScene scene) =>
        [.. scene.Host.Audio!.Played.Select(p => p.ClipName).Where(n => n == "blop" || n.StartsWith("combo ", StringComparison.Ordinal))];

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Each_tap_replays_the_previous_placement_s_clip_before_its_own_and_nothing_sounds_with_the_sound_off(int audioValue)
    {
        using var scene = new GameScene(s => s.Prefs.SetInt(Stack.AUDIO_VALUE, audioValue));

        // perfect, perfect, a cut, perfect
        scene.DropPerfect();
        scene.DropPerfect();
        scene.DropAt(scene.Stack.lastPosition.X + 1.0f);
        scene.DropPerfect();

        var expected = audioValue == 1
            ? new[] { "combo 1", "combo 1", "combo 2", "combo 2", "blop", "blop", "combo 1" }
            : [];
        Assert.Equal(expected, PlacementSounds(scene));
    }
}
