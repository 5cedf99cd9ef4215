using Zimbrel.Engine;
using Zimbrel.Game;

namespace Zimbrel;

/// <summary>
/// Plays the game by itself for demos, trailers and CI: at most one drop every
/// <see cref="PlayOptions.DROP_INTERVAL"/> seconds, timed for when the moving tile passes over
/// the tower, because a tap at a fixed moment would miss at once (the tile starts at the edge of its
/// swing). Every third drop is aimed a little off, so the run also shows cuts and rubble. It taps
/// through the host's input, the way a player does, so the game's own rules decide.
/// Runs on the frame loop's thread, after each frame.
/// </summary>
public sealed class ScriptedDrops
{
    /// <summary>How far from the tile below an off drop is aimed.</summary>
    public const float OFF_AIM = 0.45f;

    /// <summary>How close to its aim a drop may be taken.</summary>
    public const float TOLERANCE = 0.15f;

    private readonly GameRuntime _runtime;
    private Stack? _stack;
    private float _wait = PlayOptions.DROP_INTERVAL;
    private float _previousOffset = float.NaN;

    public ScriptedDrops(GameRuntime runtime, int drops)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentOutOfRangeException.ThrowIfNegative(drops);
        _runtime = runtime;
        Remaining = drops;
    }

    /// <summary>Drops still to come.</summary>
    public int Remaining { get; private set; }

    /// <summary>Drops made so far.</summary>
    public int Made { get; private set; }

    /// <summary>Call once after every frame; <paramref name="tap"/> makes the host tap in the next frame.</summary>
    public void AfterFrame(Action tap)
    {
        ArgumentNullException.ThrowIfNull(tap);
        if (Remaining == 0)
        {
            return;
        }

        if (_stack is null || !_stack.IsAlive)
        {
            _stack = _runtime.FindObjectsOfType<Stack>().FirstOrDefault();
            _previousOffset = float.NaN;
            if (_stack is null)
            {
                return;
            }
        }

        // While the panel shows the game ignores taps; a drop made then would be lost.
        if (_stack.gameOver || _stack.stacks.Length == 0 || _stack.endPanel.ActiveSelf)
        {
            return;
        }

        _wait -= _runtime.Time.DeltaTime;
        var offset = AimOffset(_stack);
        var crossed = !float.IsNaN(_previousOffset) && MathF.Sign(offset) != MathF.Sign(_previousOffset);
        _previousOffset = offset;
        if (_wait > 0f || (MathF.Abs(offset) > TOLERANCE && !crossed))
        {
            return;
        }

        tap();
        Made++;
        Remaining--;
        _wait = PlayOptions.DROP_INTERVAL;
        _previousOffset = float.NaN;
    }

    // Signed distance of the moving tile from where this drop is aimed, on the slide axis.
    private float AimOffset(Stack stack)
    {
        var position = stack.MovingTile.Transform.LocalPosition;
        var onX = stack.isMovingOnX;
        var below = onX ? stack.lastPosition.X : stack.lastPosition.Z;
        var aim = (Made % 3 == 2) ? OFF_AIM : 0f;
        return (onX ? position.X : position.Z) - (below + aim);
    }
}
