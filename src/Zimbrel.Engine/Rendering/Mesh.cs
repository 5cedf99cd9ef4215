using System.Numerics;

namespace Zimbrel.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours. The arrays are
/// the mesh's own (not copies): after changing one in place, call <see cref="MarkChanged"/>;
/// setting a property does that itself. <see cref="Version"/> tells the desktop host to upload the
/// mesh again. Lit meshes must be wound counter-clockwise seen from outside, since the host culls
/// their back faces; unlit and gradient meshes may be wound either way.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private int[] _triangles = [];

    public string Name { get; set; } = "Mesh";

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>One per vertex, or empty (the host then shades the mesh flat).</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value ?? [];
            MarkChanged();
        }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>One per vertex, or empty (white).</summary>
    public Color32[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? [];
            MarkChanged();
        }
    }

    public int VertexCount => _vertices.Length;

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Sets every vertex colour to <paramref name="color"/>, reusing the array when it fits.</summary>
    public void SetAllColors(Color32 color)
    {
        if (_colors.Length != _vertices.Length)
        {
            _colors = new Color32[_vertices.Length];
        }

        Array.Fill(_colors, color);
        MarkChanged();
    }

    /// <summary>A copy with its own arrays.</summary>
    public Mesh Clone() => new()
    {
        Name = Name,
        _vertices = (Vector3[])_vertices.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _uv = (Vector2[])_uv.Clone(),
        _colors = (Color32[])_colors.Clone(),
        _triangles = (int[])_triangles.Clone(),
    };

    /// <summary>A unit cube centred on the origin: 24 vertices, one quad per face, normals out, colours white.</summary>
    public static Mesh Cube()
    {
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var triangles = new int[36];
        // Each face: its normal and two in-plane axes with u x v = normal, so (0, 1, 2) is
        // counter-clockwise seen from outside.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        for (var f = 0; f < faces.Length; f++)
        {
            var (n, u, v) = faces[f];
            var b = f * 4;
            vertices[b] = (n - u - v) * 0.5f;
            vertices[b + 1] = (n + u - v) * 0.5f;
            vertices[b + 2] = (n + u + v) * 0.5f;
            vertices[b + 3] = (n - u + v) * 0.5f;
            uv[b] = new Vector2(0, 0);
            uv[b + 1] = new Vector2(1, 0);
            uv[b + 2] = new Vector2(1, 1);
            uv[b + 3] = new Vector2(0, 1);
            for (var i = 0; i < 4; i++)
            {
                normals[b + i] = n;
            }

            var t = f * 6;
            triangles[t] = b;
            triangles[t + 1] = b + 1;
            triangles[t + 2] = b + 2;
            triangles[t + 3] = b;
            triangles[t + 4] = b + 2;
            triangles[t + 5] = b + 3;
        }

        var colors = new Color32[24];
        Array.Fill(colors, Color32.White);
        return new Mesh
        {
            Name = "Cube",
            _vertices = vertices,
            _normals = normals,
            _uv = uv,
            _colors = colors,
            _triangles = triangles,
        };
    }
}
