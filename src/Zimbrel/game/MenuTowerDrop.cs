using System.Numerics;
using Zimbrel.Engine.Components;

namespace Zimbrel.Game;

/// <summary>
/// Builds the menu's decorative tower before the player's eyes: each tile (a child of this
/// object) slides in from the side it would come from in the game and drops onto the one below,
/// one after another from the bottom, then the tower stands. The tiles' places are where the
/// scene put them. Frame loop thread.
/// </summary>
public sealed class MenuTowerDrop : Component
{
    /// <summary>Seconds between one tile's start and the next one's.</summary>
    public float spacing = 0.16f;

    /// <summary>Seconds a tile takes to reach its place.</summary>
    public float fall = 0.42f;

    /// <summary>How far above and beside its place a tile starts.</summary>
    public float height = 3f;
    public float reach = 4f;

    private Vector3[] _places = [];
    private float _elapsed;

    /// <summary>True once every tile stands in its place.</summary>
    public bool Built { get; private set; }

    public override void Start()
    {
        _places = new Vector3[GameObject.ChildCount];
        for (var i = 0; i < _places.Length; i++)
        {
            _places[i] = GameObject.GetChild(i).Transform.LocalPosition;
        }

        Place(0f);
    }

    public override void Update()
    {
        if (Built)
        {
            return;
        }

        _elapsed += Time.DeltaTime;
        Place(_elapsed);
    }

    private void Place(float time)
    {
        var done = true;
        for (var i = 0; i < _places.Length; i++)
        {
            var t = Math.Clamp((time - (i * spacing)) / fall, 0f, 1f);
            done &= t >= 1f;

            // Eased out: fast at first, settling gently, as a dropped tile lands.
            var k = 1f - ((1f - t) * (1f - t) * (1f - t));
            var side = i % 2 == 0 ? Vector3.UnitX : Vector3.UnitZ;
            var from = _places[i] + (Vector3.UnitY * height) - (side * reach);
            GameObject.GetChild(i).Transform.LocalPosition = Vector3.Lerp(from, _places[i], k);
            GameObject.GetChild(i).SetActive(t > 0f);
        }

        Built = done;
    }
}
