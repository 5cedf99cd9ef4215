using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.Game;

/// <summary>
/// Steps the claim's loader aside while the game is paused: the claim's wait runs on scaled time
/// and stands still until the player resumes, so the pause panel with its play control must be
/// what shows and takes the presses. On the loader, with its opacity group; frame loop thread.
/// </summary>
public sealed class PausedLoader : Component
{
    private OpacityGroup _group = null!;

    public override void Awake() => _group = GameObject.GetComponent<OpacityGroup>()
        ?? throw new InvalidOperationException("PausedLoader: the loader has no opacity group.");

    public override void Start() => Apply();

    public override void Update() => Apply();

    private void Apply()
    {
        var paused = Time.TimeScale == 0f;
        _group.Alpha = paused ? 0f : 1f;
        _group.BlocksRaycasts = !paused;
    }
}
