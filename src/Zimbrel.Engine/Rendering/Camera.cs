using System.Numerics;
using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.Rendering;

/// <summary>
/// A view of the scene from its object's position, looking along the object's forward (-z).
/// Viewport points run 0..1 from the bottom left; z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    private const float DegToRad = MathF.PI / 180f;

    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public ColorF ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Clear to <see cref="ClearColor"/> before drawing (else only the depth is cleared).</summary>
    public bool ClearSolidColor { get; set; } = true;

    /// <summary>Width over height of the view; the host sets it from the window.</summary>
    public float Aspect { get; set; } = 720f / 1280f;

    /// <summary>Cameras draw in rising depth order.</summary>
    public int Depth { get; set; }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            return Matrix4x4.CreateLookAt(position, position + Vector3.Transform(-Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitY, rotation));
        }
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(2f * OrthographicSize * Aspect, 2f * OrthographicSize, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * DegToRad, Aspect, Math.Max(NearClip, 1e-4f), FarClip);

    /// <summary>The world point seen at viewport (x, y) at distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var rotation = Transform.Rotation;
        var halfHeight = HalfHeightAt(viewport.Z);
        var halfWidth = halfHeight * Aspect;
        return Transform.Position
            + Vector3.Transform(Vector3.UnitX, rotation) * ((viewport.X * 2f - 1f) * halfWidth)
            + Vector3.Transform(Vector3.UnitY, rotation) * ((viewport.Y * 2f - 1f) * halfHeight)
            + Vector3.Transform(-Vector3.UnitZ, rotation) * viewport.Z;
    }

    /// <summary>Inverse of <see cref="ViewportToWorldPoint"/>; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var depth = -local.Z;
        var halfHeight = HalfHeightAt(depth);
        if (halfHeight == 0f)
        {
            return new Vector3(0.5f, 0.5f, depth);
        }

        return new Vector3(local.X / (halfHeight * Aspect) * 0.5f + 0.5f, local.Y / halfHeight * 0.5f + 0.5f, depth);
    }

    private float HalfHeightAt(float distance) =>
        Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * DegToRad * 0.5f) * distance;
}
