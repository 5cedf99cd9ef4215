/*
 * Plays the stacking game through simulated taps, keys and frames, and checks the rules of placing
 * a tile: snap, cut or miss, the combo, the effects, the swing, the sinking tower and the pause.
 * Each test builds its own GameScene, brings the sliding tile to a coordinate and drops it, then
 * reads the outcome from Stack's fields and the scene's objects. Tiles slide along x and z in
 * turn, so many checks first ask isMovingOnX which axis counts. The order of steps matters,
 * because tower, swing and effects go on moving with each frame.
 */
using System.Numerics;
using Zimbrel.Engine.Physics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Game;

namespace Zimbrel.Tests.Game;

public class StackPlacementTests
{
    /// <summary>
    /// The preference is set in the scene's set-up callback. Without it the audio is muted and no
    /// clip is recorded, so the tests that read the last clip played would find an empty list.
    /// </summary>
    private static GameScene WithSound() => new(s => s.Prefs.SetInt("AudioValue", 1));

    [Fact]
    public void Tiles_slide_along_x_and_z_in_turn_one_level_higher_each_time()
    {
        using var scene = new GameScene();
        var expected = new[] { (OnX: true, Level: 0f), (OnX: false, Level: 0.5f), (OnX: true, Level: 1.0f) };

        foreach (var (onX, level) in expected)
        {
            var before = scene.MovingPosition;
            scene.Host.StepFrames(5);
            var after = scene.MovingPosition;

            Assert.Equal(onX, scene.Stack.isMovingOnX);
            Assert.Equal(level, after.Y);
            // Only the sliding axis may change during the five frames; the other coordinate has to
            // stay exactly equal.
            Assert.NotEqual(onX ? before.X : before.Z, onX ? after.X : after.Z);
            Assert.Equal(onX ? before.Z : before.X, onX ? after.Z : after.X);
            scene.DropPerfect();
        }
    }

    [Fact]
    public void Drop_within_the_margin_snaps_onto_the_tile_below_and_plays_both_effects()
    {
        using var scene = WithSound();

        // The margin itself still counts as a perfect drop: the tile ends at exactly 0 with its
        // full 3.5 × 3.5 size, and the combo goes to 1.
        scene.DropAt(Stack.ERR_MARGIN);

        var stack = scene.Stack;
        // The ring is used from its last slot downwards, so the first tile dropped is the last
        // element.
        var placed = stack.stacks[stack.stacks.Length - 1];
        Assert.Equal(new Vector3(0f, 0f, 0f), placed.Transform.LocalPosition);
        Assert.Equal(new Vector3(3.5f, 0.5f, 3.5f), placed.Transform.LocalScale);
        Assert.Equal(1, stack.combo);
        Assert.True(stack.comboCount.GameObject.ActiveSelf);
        Assert.Equal("+1", stack.comboCount.Text);
        Assert.Equal("1", stack.scoreText.Text);
        Assert.True(stack.circle.GetComponentInChildren<ParticleEffect>()!.IsPlaying);
        Assert.True(stack.particle.GetComponent<ParticleEffect>()!.IsPlaying);
        Assert.Equal("combo 1", scene.Host.Audio!.Played[^1].ClipName);
    }

    // Drops in order, alternating x and z: where each lands relative to the tile below, and the
    // combo and the tile's size along x and z after it.
    private static readonly (bool Cut, float Offset, int Combo, float Width, float Depth)[] _cutsAndCombos =
    [
        (true, 1.0f, 0, 2.5f, 3.5f),
        (false, 0f, 1, 2.5f, 3.5f),
        (false, 0f, 2, 3.0f, 3.5f),
        (false, 0f, 3, 3.0f, 3.5f),
        (false, 0f, 4, 3.5f, 3.5f),
        (false, 0f, 5, 3.5f, 3.5f),
        (false, 0f, 6, 3.5f, 3.5f),
        (true, -0.3f, 0, 3.5f, 3.2f),
    ];

    /// <summary>
    /// Growth applies to the axis the tile slid on, by 0.5 at a time up to 3.5. After the first cut
    /// leaves a width of 2.5, the drops along x with combo 2 and 4 bring it to 3.0 and 3.5; the
    /// drops along z find the depth already full. The closing cut of 0.3 along z takes the depth to
    /// 3.2 and the combo back to 0.
    /// </summary>
    [Fact]
    public void Perfect_drops_in_a_row_raise_the_combo_tone_and_grow_the_tile_back_up_to_full_size()
    {
        using var scene = WithSound();
        var stack = scene.Stack;

        foreach (var (cut, offset, combo, width, depth) in _cutsAndCombos)
        {
            // Read before the drop, because the offsets are relative to the tile below. After the
            // first cut that tile is no longer centred on 0, so an absolute coordinate would turn
            // a perfect drop into a cut.
            var below = stack.isMovingOnX ? stack.lastPosition.X : stack.lastPosition.Z;
            var placed = stack.MovingTile;

            scene.DropAt(below + offset);

            Assert.Equal(combo, stack.combo);
            Assert.Equal(width, stack.stackBounds.X, 4);
            Assert.Equal(depth, stack.stackBounds.Y, 4);
            // The size is checked on the tile just placed, so growth has to reach that tile and
            // not merely the stored bounds.
            Assert.Equal(new Vector3(width, 0.5f, depth), placed.Transform.LocalScale);
            Assert.Equal(combo > 0, stack.comboCount.GameObject.ActiveSelf);
            var expectedClip = cut ? "blop" : $"combo {combo}";
            Assert.Equal(expectedClip, scene.Host.Audio!.Played[^1].ClipName);
        }
    }

    [Fact]
    public void Effects_toggle_so_a_drop_while_they_still_play_stops_them()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        var ring = stack.circle.GetComponentInChildren<ParticleEffect>()!;
        var sparks = stack.particle.GetComponent<ParticleEffect>()!;

        // Dropped on the way back just before the centre, so the next tile passes the centre a few
        // frames later, while the effects still play.
        scene.Host.StepSeconds(0.5f);
        scene.DropAt(0.2f);
        Assert.True(ring.IsPlaying && sparks.IsPlaying);

        // Also within the margin, as the combo of 2 shows, so the effects stop because they were
        // still playing and not because the drop was a cut.
        scene.DropAt(-0.2f);
        Assert.Equal(2, stack.combo);
        Assert.False(ring.IsPlaying);
        Assert.False(sparks.IsPlaying);

        // Lets the effects run out, so that the next perfect drop starts them again instead of
        // stopping them.
        scene.Host.StepSeconds(1f);
        scene.DropPerfect();
        Assert.True(ring.IsPlaying && sparks.IsPlaying);
        Assert.Equal(new Vector3(stack.lastPosition.X, -0.25f, stack.lastPosition.Z), stack.circle.Transform.Position);
        Assert.Equal(new Vector3(stack.lastPosition.X, -0.5f, stack.lastPosition.Z), stack.particle.Transform.Position);
    }

    /// <summary>
    /// The rubble centre is the drop coordinate plus or minus half the kept size. In the first case
    /// the tile at 0.6 spans -1.15 to 2.35 and the one below ends at 1.75, which leaves 2.9 kept
    /// and an overhang from 1.75 to 2.35 centred at 2.05. In the last, the tile below spans -0.75
    /// to 1.75 and the new one -1.05 to 1.45, so 2.2 is kept, centred at 0.35, and the overhang is
    /// centred at -0.9.
    /// </summary>
    public static TheoryData<float[], float, float, float, float, bool> Cuts => new()
    {
        // drops before (x, z, x, ...), the cut drop; kept size, kept centre, rubble centre, whether
        // the rubble falls clear of the tower onto the catcher
        // along x, the first tile over the start tile at 0: the overhang on the + side
        { [], 0.6f, 2.9f, 0.3f, 0.6f + 1.45f, true },

        // along z, after a perfect first drop: the overhang on the - side
        { [0f], -1.0f, 2.5f, -0.5f, -1.0f - 1.25f, true },

        // along x over a tile left off-centre at 0.5, dropped short towards the centre: the
        // overhang is on the - side although the tile's own coordinate is above 0; it lands on the
        // wider start tiles
        { [1.0f, 0f], 0.2f, 2.2f, 0.35f, 0.2f - 1.1f, false },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Cut_keeps_the_overlap_and_drops_the_overhang_as_falling_rubble_of_the_tile_colour(
        float[] before, float dropAt, float kept, float keptCentre, float rubbleCentre, bool reachesCatcher)
    {
        using var scene = new GameScene();
        foreach (var drop in before)
        {
            scene.DropAt(drop);
        }

        // The effects of an earlier perfect drop must have ended, or the cut would switch the
        // sparks off and the check that they play would fail.
        scene.Host.StepSeconds(1f);
        // Clears the pieces left by the preparing drops, so that the single piece found later
        // belongs to the cut under test. The list is copied first because Destroy is called while
        // walking it.
        foreach (var earlier in scene.Runtime.AllObjects.Where(o => o.Name == "Rubble").ToList())
        {
            scene.Runtime.Destroy(earlier);
        }

        var stack = scene.Stack;
        // These values are taken before the drop, since placing the tile switches the axis, moves
        // lastPosition on, steps the colour and brings up another moving tile.
        var alongX = stack.isMovingOnX;
        var below = alongX ? stack.lastPosition.X : stack.lastPosition.Z;
        var tile = stack.MovingTile;
        var colour = stack.movingColor;
        var worldY = tile.Transform.Position.Y;

        scene.DropAt(dropAt);

        var local = tile.Transform.LocalPosition;
        Assert.Equal(kept, alongX ? stack.stackBounds.X : stack.stackBounds.Y, 4);
        Assert.Equal(keptCentre, alongX ? local.X : local.Z, 4);
        // The preparing drops leave the other axis centred on 0, so a cut that shifted the wrong
        // coordinate would show here.
        Assert.Equal(0f, alongX ? local.Z : local.X);
        Assert.False(stack.comboCount.GameObject.ActiveSelf);
        Assert.Equal(0, stack.combo);
        Assert.False(stack.circle.GetComponentInChildren<ParticleEffect>()!.IsPlaying);
        Assert.True(stack.particle.GetComponent<ParticleEffect>()!.IsPlaying);

        var rubble = Assert.Single(scene.Runtime.AllObjects, o => o.Name == "Rubble" && !o.IsDestroyPending);
        Assert.NotNull(rubble.GetComponent<Rigidbody>());
        Assert.Equal(rubbleCentre, alongX ? rubble.Transform.Position.X : rubble.Transform.Position.Z, 2);
        // The overhang is as long as the distance from the tile below, for example |0.2 - 0.5| =
        // 0.3 in the last case. Across the slide it keeps the full 3.5.
        var size = Math.Abs(dropAt - below);
        Assert.Equal(alongX ? new Vector3(size, 0.5f, 3.5f) : new Vector3(3.5f, 0.5f, size), rubble.Transform.LocalScale);
        Assert.All(rubble.GetComponent<MeshRenderer>()!.Mesh!.Colors, c => Assert.Equal(colour, c));
        scene.Host.StepFrames(10);
        Assert.True(rubble.Transform.Position.Y < worldY - 0.1f, "the rubble does not fall");

        // The catcher far below removes what reaches it.
        scene.Host.StepSeconds(4f);
        Assert.Equal(!reachesCatcher, rubble.IsAlive);
    }

    /// <summary>
    /// After four drops the moving tile has a local height of 2.0, but the tower has sunk by 1.5,
    /// so it is seen at about 0.5. Rubble placed by the local height would appear 1.5 too high.
    /// </summary>
    [Fact]
    public void Rubble_starts_where_the_tile_is_seen_once_the_tower_has_sunk()
    {
        using var scene = new GameScene();
        for (var i = 0; i < 4; i++)
        {
            scene.DropPerfect();
        }

        scene.Host.StepSeconds(2f);
        scene.SlideTo(1.0f);
        // The tap is made by hand here, so that the height can be read between the end of the
        // slide and the frame that cuts the tile.
        var seenAt = scene.Stack.MovingTile.Transform.Position.Y;
        Assert.Equal(2.0f, scene.Stack.MovingTile.Transform.LocalPosition.Y);
        scene.Host.Tap();
        scene.Host.Step(GameScene.Frame);

        var rubble = Assert.Single(scene.Runtime.AllObjects, o => o.Name == "Rubble");
        Assert.Equal(seenAt, rubble.Transform.Position.Y, 1);
    }

    /// <summary>
    /// A drop exactly 3.5 away leaves 3.5 - 3.5 = 0 of overlap and already counts as a miss; -4.2
    /// is clear of the tile on the other side.
    /// </summary>
    [Theory]
    [InlineData(3.5f)]
    [InlineData(-4.2f)]
    public void Miss_ends_the_round_and_the_tile_falls_whole_onto_the_catcher(float dropAt)
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        scene.DropAt(0f);
        var tile = stack.MovingTile;

        scene.DropAt(dropAt);
        var missedAt = tile.Transform.Position.Y;

        Assert.True(stack.gameOver);
        Assert.True(stack.endPanel.ActiveSelf);
        Assert.True(stack.close.ActiveSelf);
        Assert.False(stack.play.ActiveSelf);
        Assert.Equal(1, stack.score);
        Assert.Equal(EndPanelTitle.GAME_OVER, scene.Runtime.FindObjectOfType<EndPanelTitle>()!.title.Text);
        // A missed tile is not cut: it keeps its full size, gets a Rigidbody of its own and leaves
        // no rubble.
        Assert.Equal(new Vector3(3.5f, 0.5f, 3.5f), tile.Transform.LocalScale);
        Assert.NotNull(tile.GetComponent<Rigidbody>());
        Assert.DoesNotContain(scene.Runtime.AllObjects, o => o.Name == "Rubble");

        // Nothing plays any more: taps, the slide and the descent have stopped, the descent on its
        // way down to the level the miss asked for.
        var phase = stack.tileTransition;
        var tower = stack.Transform.Position;
        // If the tower had already arrived, finding it unmoved 30 frames later would not prove
        // that the descent had stopped.
        Assert.True(tower.Y > stack.desiredPosition.Y + 0.1f, "the tower had already reached its target");
        scene.Host.Tap();
        scene.Host.StepFrames(30);
        Assert.Equal(phase, stack.tileTransition);
        Assert.Equal(1, stack.scoreCount);
        Assert.Equal(tower, stack.Transform.Position);
        Assert.True(tile.Transform.Position.Y < missedAt - 1f, "the missed tile does not fall");

        scene.Host.StepSeconds(4f);
        Assert.False(tile.IsAlive);
    }

    /// <summary>
    /// Slots are handed out from count - 1 down to 0 and then from the end again, so tiles are
    /// reused. The speed rises by 0.025 with each tile: 2.0 at the start, 2.025 after one and 2.0 +
    /// 40 × 0.025 = 3.0 after forty.
    /// </summary>
    [Fact]
    public void Ring_runs_from_the_last_child_down_and_wraps_from_slot_zero_while_the_slide_speeds_up()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        var count = stack.GameObject.ChildCount;
        Assert.Equal(0, count % 2);
        Assert.All(Enumerable.Range(0, count), i => Assert.Same(stack.GameObject.GetChild(i), stack.stacks[i]));
        Assert.Equal(count - 1, stack.stackIndex);

        for (var placed = 1; placed <= 40; placed++)
        {
            scene.DropPerfect();

            // In C# the remainder of a negative number is negative: -1 % count is -1. Adding count
            // and taking the remainder again gives count - 1, the slot after 0.
            Assert.Equal(((count - 1 - placed) % count + count) % count, stack.stackIndex);
            if (placed == 1)
            {
                Assert.Equal(2.025f, stack.tileSpeed, 5);
            }
        }

        Assert.Equal(3.0f, stack.tileSpeed, 5);
        Assert.Equal(40, stack.score);

        // The 40th tile came from slot 0; the next one wrapped round to the last child.
        Assert.Same(stack.GameObject.GetChild(count - 1), stack.MovingTile);
        Assert.Equal(new Vector3(3.5f, 0.5f, 3.5f), stack.MovingTile.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0, 2.0f)]
    [InlineData(1, 2.025f)]
    [InlineData(40, 3.0f)]
    public void Slide_swings_at_the_speed_the_tower_height_gives(int placed, float radiansPerSecond)
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        for (var i = 0; i < placed; i++)
        {
            scene.DropPerfect();
        }

        // Read after the drops, because the phase runs on from tile to tile; the expected position
        // is this phase advanced by twelve frames at the given speed.
        var phase = stack.tileTransition;
        scene.Host.StepFrames(12);

        var expected = Stack.BOUNDS_SIZE * MathF.Sin(phase + (12 * GameScene.Frame * radiansPerSecond));
        Assert.Equal(expected, stack.isMovingOnX ? scene.MovingPosition.X : scene.MovingPosition.Z, 3);
    }

    [Fact]
    public void Next_tile_takes_up_the_swing_where_the_dropped_one_left_it()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;

        // The slide passes the centre on its way back, at half a turn.
        scene.SlideTo(0f);
        var phase = stack.tileTransition;
        Assert.True(phase > 3f, "the slide was not on its way back");
        scene.Host.Tap();
        scene.Host.Step(GameScene.Frame);
        scene.Host.StepFrames(5);

        // Six frames count, the one that handles the tap and the five after it, and all of them at
        // the 2.025 reached by placing the first tile.
        var expected = Stack.BOUNDS_SIZE * MathF.Sin(phase + (6 * GameScene.Frame * 2.025f));
        Assert.False(stack.isMovingOnX);
        Assert.Equal(expected, scene.MovingPosition.Z, 3);
        Assert.True(scene.MovingPosition.Z < -0.5f, "the new tile did not carry on towards -z");
    }

    [Fact]
    public void Tower_eases_down_until_the_newest_tile_sits_at_height_zero()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        for (var i = 0; i < 4; i++)
        {
            scene.DropPerfect();
        }

        // The fourth tile dropped took the fourth slot from the end. Its local height is 3 × 0.5 =
        // 1.5, so the tower has to sink to -1.5 to bring it to zero.
        var newest = stack.stacks[stack.stacks.Length - 4];
        Assert.True(stack.Transform.Position.Y > -1.5f + 0.01f, "the tower jumped instead of easing");

        scene.Host.StepSeconds(2f);

        Assert.Equal(new Vector3(0f, -1.5f, 0f), stack.desiredPosition);
        Assert.Equal(0f, newest.Transform.Position.Y, 3);
    }

    [Fact]
    public void Back_key_pauses_the_slide_and_the_descent_ignores_taps_and_play_resumes()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        scene.DropPerfect();
        scene.DropPerfect();

        scene.Host.HoldKey(Engine.Input.Key.Escape);
        scene.Host.Step();
        Assert.True(stack.endPanel.ActiveSelf);
        Assert.True(stack.play.ActiveSelf);
        Assert.False(stack.close.ActiveSelf);
        Assert.False(stack.restartBtn.ActiveSelf);
        Assert.Equal(0f, scene.Runtime.Time.TimeScale);
        scene.Host.ReleaseKey(Engine.Input.Key.Escape);

        var position = scene.MovingPosition;
        var tower = stack.Transform.Position;
        // The tower must still be on its way down, or its standing still during the pause would
        // prove nothing.
        Assert.True(tower.Y > stack.desiredPosition.Y + 0.1f, "the tower had already reached its target");
        scene.Host.Tap();

        // The space key is a tap wherever the pointer is; only the panel keeps it from the tower.
        scene.Host.PressKey(Engine.Input.Key.Space);
        scene.Host.StepFrames(20);
        Assert.Equal(position, scene.MovingPosition);
        Assert.Equal(tower, stack.Transform.Position);
        Assert.Equal(2, stack.score);
        Assert.True(stack.endPanel.ActiveSelf);

        scene.Host.Click(stack.play.GetComponent<Engine.UI.Button>()!);
        scene.Host.StepFrames(2);
        Assert.False(stack.endPanel.ActiveSelf);
        Assert.Equal(1f, scene.Runtime.Time.TimeScale);
        // The click on the play button must not reach the tower as a tap, which would have placed
        // a third tile.
        Assert.Equal(2, stack.score);
        scene.Host.StepFrames(3);
        Assert.NotEqual(position, scene.MovingPosition);
        Assert.True(stack.Transform.Position.Y < tower.Y, "the descent does not go on after the pause");
    }

    [Fact]
    public void Back_key_after_the_round_has_ended_shows_the_pause_panel_again()
    {
        using var scene = new GameScene();
        var stack = scene.Stack;
        // A first drop at 5 misses the 3.5 wide start tile, so the end panel is already open when
        // the key is pressed and has to change from the game-over view to the paused one.
        scene.DropAt(5f);
        Assert.True(stack.close.ActiveSelf);

        scene.Host.PressKey(Engine.Input.Key.Escape);
        scene.Host.StepFrames(2);

        Assert.True(stack.play.ActiveSelf);
        Assert.False(stack.close.ActiveSelf);
        Assert.Equal(0f, scene.Runtime.Time.TimeScale);
        Assert.Equal(EndPanelTitle.PAUSED, scene.Runtime.FindObjectOfType<EndPanelTitle>()!.title.Text);
    }

    [Fact]
    public void Sound_stays_off_unless_the_player_turned_it_on()
    {
        // This scene is built without the audio preference, so it covers the default, and the
        // perfect drop would otherwise have played a combo clip.
        using var scene = new GameScene();

        scene.DropPerfect();

        Assert.True(scene.Stack.audio.Mute);
        Assert.Empty(scene.Host.Audio!.Played);
    }
}
