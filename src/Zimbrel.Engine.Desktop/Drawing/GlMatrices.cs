using System.Numerics;

namespace Zimbrel.Engine.Desktop.Drawing;

/// <summary>
/// Conversions between the engine's matrices (System.Numerics: row vectors, clip depth 0..1) and
/// what raylib and OpenGL take (column vectors, clip depth -1..1).
/// </summary>
public static class GlMatrices
{
    /// <summary>Remaps clip-space depth from 0..1 to OpenGL's -1..1: z' = 2z - w.</summary>
    private static readonly Matrix4x4 _depthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    /// <summary>
    /// The OpenGL form of a projection made with <see cref="Matrix4x4.CreateOrthographic"/> or
    /// <see cref="Matrix4x4.CreatePerspectiveFieldOfView(float, float, float, float)"/>: the same
    /// picture, with the near and far planes landing on OpenGL's depth range.
    /// </summary>
    public static Matrix4x4 ProjectionToGl(Matrix4x4 projection) => projection * _depthToGl;

    /// <summary>An engine matrix in the layout raylib's matrix parameters expect.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 matrix) => Matrix4x4.Transpose(matrix);
}
