using System.Numerics;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.Game;

/// <summary>
/// Makes a label swell for a moment whenever its text changes (the score on every placement) and
/// ease back to its size. On the label's object. Frame loop thread.
/// </summary>
public sealed class TextPunch : Component
{
    public const float PUNCH_SCALE = 1.22f;

    /// <summary>How quickly the swell settles, per second.</summary>
    public const float SETTLE_RATE = 12f;

    public Label label = null!;

    private string? _seen;

    public override void Start() => _seen = label.Text;

    public override void Update()
    {
        var scale = Transform.LocalScale.X;
        if (!ReferenceEquals(_seen, label.Text))
        {
            _seen = label.Text;
            scale = PUNCH_SCALE;
        }

        scale = 1f + ((scale - 1f) * MathF.Max(0f, 1f - (Time.DeltaTime * SETTLE_RATE)));
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
