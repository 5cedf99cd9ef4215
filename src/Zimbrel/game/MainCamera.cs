using System.Globalization;
using System.Numerics;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Game;

/// <summary>
/// Orbits its camera about the world's up axis through <see cref="target"/>'s position, keeping
/// the view on it: 20 degrees a second times <see cref="speed"/>, plus 0.2 degrees a second for
/// every point the linked score text shows. A score text that is not a number fails that frame's
/// update. Frame loop thread.
/// </summary>
public sealed class MainCamera : Component
{
    public const float DEGREES_PER_SECOND = 20f;

    public GameObject target = null!;

    /// <summary>A text holding a number; may be left unlinked.</summary>
    public Label? scoreText;

    public float speed = 1f;
    public Vector3 point;
    public float scoreSpeed;

    public override void Start()
    {
        point = target.Transform.Position;
        Transform.LookAt(point);
    }

    public override void Update()
    {
        float angle;
        if (scoreText is not null)
        {
            scoreSpeed = float.Parse(scoreText.Text, NumberStyles.Float, CultureInfo.InvariantCulture) / 100f;
            angle = Time.DeltaTime * DEGREES_PER_SECOND * (speed + scoreSpeed);
        }
        else
        {
            angle = Time.DeltaTime * DEGREES_PER_SECOND * speed;
        }

        Transform.RotateAround(point, Vector3.UnitY, angle);
        Transform.LookAt(point);
    }
}
