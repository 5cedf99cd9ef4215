using System.Numerics;
using Zimbrel.Engine.Physics;
using Zimbrel.Engine.Rendering;

namespace Zimbrel.Game;

// Dropping, spawning and sliding tiles; the rubble and the two placement effects.
public sealed partial class Stack
{
    /// <summary>Drops the moving tile: true for a perfect placement or a cut, false for a miss.</summary>
    public bool PlaceTile()
    {
        var t = MovingTile.Transform;
        var onX = isMovingOnX;
        var below = onX ? lastPosition.X : lastPosition.Z;
        var world = t.Position;
        var local = t.LocalPosition;
        var bound = onX ? stackBounds.X : stackBounds.Y;
        var result = PlacementMath.Resolve(below, onX ? world.X : world.Z, onX ? local.X : local.Z, bound, combo);

        if (result.Kind != PlacementKind.Perfect)
        {
            audio.Clip = blop;
            audio.Play();
            combo = 0;
            comboCount.GameObject.SetActive(false);

            // The shrunk bound is kept even on a miss: the round is over then and nothing reads it.
            SetBound(onX, result.Bound);
            if (result.Kind == PlacementKind.Miss)
            {
                return false;
            }

            t.LocalScale = TileScale;
            var rubblePosition = onX
                ? new Vector3(result.RubbleCenter, world.Y, world.Z)
                : new Vector3(world.X, world.Y, result.RubbleCenter);
            var rubbleScale = onX
                ? new Vector3(result.Offset, TILE_HEIGHT, stackBounds.Y)
                : new Vector3(stackBounds.X, TILE_HEIGHT, result.Offset);
            createRubble(rubblePosition, rubbleScale);
            t.LocalPosition = onX
                ? new Vector3(result.KeptCenter, Level, lastPosition.Z)
                : new Vector3(lastPosition.X, Level, result.KeptCenter);
        }
        else
        {
            audio.Clip = comboClips[combo % comboClips.Length];
            audio.Play();
            if (combo >= COMBO_START_GAIN)
            {
                SetBound(onX, result.Bound);
                t.LocalScale = TileScale;
            }

            combo++;
            comboCount.Text = ScoreTexts.Combo(combo);
            comboCount.GameObject.SetActive(true);
            t.LocalPosition = new Vector3(lastPosition.X, Level, lastPosition.Z);
            playCircle(t.LocalPosition.X, t.LocalPosition.Z);
        }

        var placed = t.LocalPosition;
        alignPosition = onX ? placed.X : placed.Z;
        isMovingOnX = !isMovingOnX;
        playParticle(placed.X, placed.Z);
        return true;
    }

    /// <summary>Makes the next tile of the ring, the lowest of the tower, the moving tile.</summary>
    public void SpawnTile()
    {
        lastPosition = MovingTile.Transform.LocalPosition;
        stackIndex--;
        if (stackIndex < 0)
        {
            stackIndex = stacks.Length - 1;
        }

        var tile = MovingTile;
        tile.Transform.LocalScale = TileScale;
        ColorMeshMoving(MeshOf(tile));
    }

    /// <summary>Advances the slide by one frame of scaled time.</summary>
    public void MoveTile()
    {
        tileTransition += Time.DeltaTime * tileSpeed;
        var swing = BOUNDS_SIZE * MathF.Sin(tileTransition);
        MovingTile.Transform.LocalPosition = isMovingOnX
            ? new Vector3(swing, Level, alignPosition)
            : new Vector3(alignPosition, Level, swing);
    }

    /// <summary>Creates one falling cube at the top of the scene; the catcher below removes it.</summary>
    public void createRubble(Vector3 position, Vector3 scale)
    {
        var rubble = Runtime.CreateCube("Rubble");
        rubble.Transform.Position = position;
        rubble.Transform.LocalScale = scale;
        rubble.GetComponent<MeshRenderer>()!.Material = stackMaterial;
        ColorMeshMoving(MeshOf(rubble));
        rubble.AddComponent<Rigidbody>();
    }

    /// <summary>Toggles the ring effect at the placed tile: a second call while it plays stops it.</summary>
    public void playCircle(float x, float z)
    {
        circle.Transform.Position = new Vector3(x, -0.25f, z);
        Toggle(circle.GetComponentInChildren<ParticleEffect>());
    }

    /// <summary>Toggles the sparks at the placed tile: a second call while they play stops them.</summary>
    public void playParticle(float x, float z)
    {
        particle.Transform.Position = new Vector3(x, -0.5f, z);
        Toggle(particle.GetComponent<ParticleEffect>());
    }

    private Vector3 TileScale => new(stackBounds.X, TILE_HEIGHT, stackBounds.Y);

    private void SetBound(bool onX, float value)
    {
        if (onX)
        {
            stackBounds.X = value;
        }
        else
        {
            stackBounds.Y = value;
        }
    }

    private static void Toggle(ParticleEffect? effect)
    {
        if (effect is null)
        {
            return;
        }

        if (effect.IsPlaying)
        {
            effect.Stop();
        }
        else
        {
            effect.Play();
        }
    }
}
