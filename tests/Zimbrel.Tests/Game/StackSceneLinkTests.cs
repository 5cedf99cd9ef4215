/*
 * Checks that Stack refuses to start in a badly wired scene and says what is wrong. Each failing
 * case spoils the scene in the set-up callback, before Start runs, and then looks for one logged
 * error from Stack.Start; a complete scene has to stay free of complaints.
 */
using System.Reflection;
using Zimbrel.Engine.Logging;
using Zimbrel.Game;

namespace Zimbrel.Tests.Game;

public class StackSceneLinkTests
{
    public static TheoryData<string> Links =>
    [
        nameof(Stack.comboClips), nameof(Stack.blop), nameof(Stack.comboCount), nameof(Stack.scoreText),
        nameof(Stack.endPanel), nameof(Stack.close), nameof(Stack.restartBtn), nameof(Stack.play),
        nameof(Stack.circle), nameof(Stack.particle), nameof(Stack.stackMaterial), nameof(Stack.gradient),
        nameof(Stack.ScorePanel), nameof(Stack.leftCoin), nameof(Stack.Hscore), nameof(Stack.coin),
        nameof(Stack.highScoreText), nameof(Stack.Loader), nameof(Stack.ErrorDialog),
    ];

    [Theory]
    [MemberData(nameof(Links))]
    public void Scene_without_a_required_link_fails_at_start_naming_the_link(string link)
    {
        // Capture has to begin before the scene is built, because Start already runs during
        // construction and its failure shows up as a log line.
        using var log = DebugLog.Capture();
        var field = typeof(Stack).GetField(link, BindingFlags.Public | BindingFlags.Instance)!;

        // An array link is replaced by an empty array, any other by null, so the clip list has to
        // be refused when it is present but has no entries.
        using var scene = new GameScene(s => field.SetValue(s, field.FieldType.IsArray ? Array.CreateInstance(field.FieldType.GetElementType()!, 0) : null));

        var failure = Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Stack.Start"));
        Assert.Contains($"'{link}'", failure.Text);
    }

    [Fact]
    public void Tower_with_an_odd_number_of_tiles_fails_at_start()
    {
        using var log = DebugLog.Capture();

        // One more child under the stack makes the even number of tiles odd.
        using var scene = new GameScene(s => s.Runtime.CreateCube("Extra tile", s.GameObject));

        var failure = Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Stack.Start"));
        Assert.Contains("even number of tiles", failure.Text);
    }

    [Fact]
    public void Complete_scene_starts_without_a_complaint()
    {
        using var log = DebugLog.Capture();

        using var scene = new GameScene();
        scene.Host.StepFrames(10);

        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }
}
