using System.Numerics;
using Zimbrel.Engine;
using Zimbrel.Engine.Hosting;
using Zimbrel.Game;
using Zimbrel.Platform;
using Zimbrel.Platform.Scripted;
using Zimbrel.Scenes;
using Zimbrel.Support;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Game;

/// <summary>
/// The real game scene on the headless host with a manual clock: helpers to place the moving tile
/// where a test wants it and drop it with a real tap. The adverts and the device plugin are the
/// scripted ones, so nothing shows or loads unless the test says so; the hub is registered as the
/// game's way out.
/// </summary>
internal sealed class GameScene : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly TempFolder? _seededFolder;

    /// <param name="alter">Changes the tower's controller after each build of the scene.</param>
    /// <param name="seed">The run's seed (<c>--seed</c>), or none for a clock-seeded run.</param>
    /// <param name="prepare">Runs before the first load: the store, the preferences.</param>
    /// <param name="folders">The data folder to run in (a store prepared there); a fresh one by default.</param>
    public GameScene(Action<Stack>? alter = null, int? seed = null, Action<GameRuntime>? prepare = null, AppFolders? folders = null)
    {
        if (seed is null)
        {
            Host = folders is null ? new HeadlessHost() : new HeadlessHost(new RuntimeOptions { Folders = folders });
        }
        else
        {
            if (folders is null)
            {
                _seededFolder = new TempFolder("zimbrel-headless-");
            }

            Host = new HeadlessHost(new RuntimeOptions { Folders = folders ?? AppFolders.InDataFolder(_seededFolder!.Path), RandomSeed = seed });
        }

        Singleton.Scope = Runtime;
        Ads = ScriptedAdPlatform.Install(Runtime);
        Platform = ScriptedPlatform.Install(Runtime);
        prepare?.Invoke(Runtime);
        Runtime.Scenes.Register(GameSceneBuilder.SCENE_NAME, GameSceneBuilder.BUILD_INDEX, b =>
        {
            var stack = GameSceneBuilder.Build(b);
            alter?.Invoke(stack);
        });
        MenuSceneBuilder.Register(Runtime.Scenes);
        Runtime.Scenes.Load(GameSceneBuilder.SCENE_NAME);

        // The load runs at the end of the first frame, the starts at the beginning of the second.
        Host.Step(Frame);
        Host.Step(Frame);
    }

    public HeadlessHost Host { get; }

    public ScriptedAdPlatform Ads { get; }

    public ScriptedPlatform Platform { get; }

    public GameRuntime Runtime => Host.Runtime;

    public Stack Stack => Runtime.FindObjectOfType<Stack>(includeInactive: true)
        ?? throw new InvalidOperationException("No tower in the scene.");

    /// <summary>
    /// Lets the slide carry the moving tile to <paramref name="coordinate"/> on its slide axis and
    /// taps: the frame that sees the tap places the tile where it stands, then slides on from
    /// there as in play.
    /// </summary>
    public void DropAt(float coordinate)
    {
        SlideTo(coordinate);
        Host.Tap();
        Host.Step(Frame);

        // The release frame: nothing happens in it but the slide.
        Host.Step(Frame);
    }

    /// <summary>
    /// Waits until the slide, at the speed the tower has reached, brings the moving tile to
    /// <paramref name="coordinate"/>. The wait is worked out once from the phase and speed at the
    /// start and then only time passes, so a slide that runs at any other speed (or restarts its
    /// swing) arrives somewhere else and fails here. The last step is a short frame that ends on the
    /// coordinate.
    /// </summary>
    public void SlideTo(float coordinate)
    {
        var stack = Stack;
        var wait = (NextPhaseAt(stack.tileTransition, coordinate) - stack.tileTransition) / stack.tileSpeed;
        var whole = (int)(wait / Frame);
        Host.StepFrames(whole, Frame);
        Host.Step(wait - (whole * Frame));

        var reached = stack.isMovingOnX ? MovingPosition.X : MovingPosition.Z;
        Assert.True(
            MathF.Abs(reached - coordinate) < 0.005f,
            $"the slide brought the tile to {reached}, not to {coordinate}");

        // Within rounding of the sine; the edge cases at the margin need it exact.
        var tile = stack.MovingTile.Transform;
        var p = tile.LocalPosition;
        tile.LocalPosition = stack.isMovingOnX ? p with { X = coordinate } : p with { Z = coordinate };
    }

    /// <summary>The first phase after <paramref name="phase"/> at which the swing passes <paramref name="coordinate"/>.</summary>
    private static float NextPhaseAt(float phase, float coordinate)
    {
        var rising = MathF.Asin(Math.Clamp(coordinate / Stack.BOUNDS_SIZE, -1f, 1f));
        var falling = MathF.PI - rising;
        var best = float.MaxValue;
        foreach (var root in new[] { rising, falling })
        {
            var turns = MathF.Ceiling((phase + 1e-3f - root) / (2f * MathF.PI));
            best = MathF.Min(best, root + (turns * 2f * MathF.PI));
        }

        return best;
    }

    /// <summary>Drops the moving tile exactly onto the tile below.</summary>
    public void DropPerfect()
    {
        var stack = Stack;
        DropAt(stack.isMovingOnX ? stack.lastPosition.X : stack.lastPosition.Z);
    }

    public Vector3 MovingPosition => Stack.MovingTile.Transform.LocalPosition;

    /// <summary>Checks that <paramref name="old"/> is gone and a fresh round runs in its place.</summary>
    public void AssertNewRoundAfter(Stack old)
    {
        var fresh = Stack;
        Assert.NotSame(old, fresh);
        Assert.False(old.IsAlive);
        Assert.False(fresh.gameOver);
        Assert.Equal(0, fresh.score);
        Assert.Equal(0, fresh.scoreCount);
        Assert.False(fresh.endPanel.ActiveSelf);
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    /// <summary>Checks that the game scene is gone and the hub runs in its place.</summary>
    public void AssertInHub(Stack old)
    {
        Assert.False(old.IsAlive);
        Assert.Equal(MenuSceneBuilder.SCENE_NAME, Runtime.Scenes.ActiveScene?.Name);
        Assert.Null(Runtime.FindObjectOfType<Stack>(includeInactive: true));
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    public void Dispose()
    {
        Host.Dispose();
        _seededFolder?.Dispose();
    }
}
