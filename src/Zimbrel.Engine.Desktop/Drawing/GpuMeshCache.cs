/*
 * Keeps one entry per engine mesh, holding its raylib copy, its bounding box and the frame it was
 * last asked for. TryGet is the way in: it stamps the entry with the current frame and calls
 * Refresh when the entry is new or the mesh's version differs. Refresh validates the mesh, then
 * either refills the existing arrays and buffers or builds new ones, and recomputes the box.
 * BeginFrame advances the frame counter those stamps are measured against and, on periodic sweeps,
 * unloads entries left unused too long.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zimbrel.Engine.Logging;
using EngineMesh = Zimbrel.Engine.Rendering.Mesh;
using GpuMesh = Raylib_cs.Mesh;

namespace Zimbrel.Engine.Desktop.Drawing;

/// <summary>
/// The GPU copies of the engine's meshes. A mesh is uploaded the first time it is drawn and again
/// only when its <see cref="EngineMesh.Version"/> moves: in place when the vertex and index counts
/// stay, else as a new buffer set. Copies not drawn for a while (their object is gone) are
/// released. Owns every GPU mesh it hands out; window thread only.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    /// <summary>
    /// Checked only on sweep frames, so a mesh goes after 181 to 240 unused frames: last used in
    /// frame 10, it survives the sweep at 180 (170 frames) and is released at 240 (230 frames).
    /// </summary>
    private const int UnusedFramesBeforeRelease = 180;
    private const int SweepPeriodFrames = 60;

    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents still get separate copies.
    /// </summary>
    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled and emptied within one sweep, so that entries are removed only after the walk over
    /// the dictionary has ended.
    /// </summary>
    private readonly List<EngineMesh> _stale = new();
    /// <summary>
    /// Meshes already warned about. Releasing an entry also forgets its mesh here, so a bad mesh
    /// that returns later is reported again.
    /// </summary>
    private readonly HashSet<EngineMesh> _reported = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public int Count => _entries.Count;

    /// <summary>Call once per drawn frame; releases meshes that have not been drawn lately.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepPeriodFrames != 0)
        {
            return;
        }

        foreach (var (mesh, entry) in _entries)
        {
            if (_frame - entry.LastUsedFrame > UnusedFramesBeforeRelease)
            {
                _stale.Add(mesh);
            }
        }

        foreach (var mesh in _stale)
        {
            // An entry exists even for a mesh that never passed validation, and that one has no
            // buffers to unload.
            if (_entries[mesh].Uploaded)
            {
                Raylib.UnloadMesh(_entries[mesh].Gpu);
            }

            _entries.Remove(mesh);
            _reported.Remove(mesh);
        }

        _stale.Clear();
    }

    /// <summary>
    /// The uploaded copy of <paramref name="mesh"/>, brought up to date, with the box its vertices
    /// span; false for a mesh that has nothing to draw or cannot be drawn (it is reported once in
    /// the debug log).
    /// </summary>
    public bool TryGet(EngineMesh mesh, out GpuMesh gpu, out Vector3 min, out Vector3 max)
    {
        gpu = default;
        min = max = default;
        if (_entries.TryGetValue(mesh, out var entry))
        {
            // Stamped before the refresh, so a mesh that cannot be drawn but is still requested
            // keeps its entry.
            entry.LastUsedFrame = _frame;
            if (entry.Version != mesh.Version && !Refresh(mesh, entry))
            {
                return false;
            }
        }
        else
        {
            // Refreshed without comparing versions, because a new entry's version of 0 could equal
            // the mesh's own.
            entry = new Entry { LastUsedFrame = _frame };
            _entries.Add(mesh, entry);
            if (!Refresh(mesh, entry))
            {
                return false;
            }
        }

        gpu = entry.Gpu;
        min = entry.Min;
        max = entry.Max;
        // Can be false here: a mesh that failed its last refresh is not checked again while its
        // version stands still.
        return entry.Drawable;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            if (entry.Uploaded)
            {
                Raylib.UnloadMesh(entry.Gpu);
            }
        }

        _entries.Clear();
    }

    private bool Refresh(EngineMesh mesh, Entry entry)
    {
        // Recorded before the checks, so a bad mesh is validated once per version and not on every
        // draw.
        entry.Version = mesh.Version;
        var vertexCount = mesh.VertexCount;
        // Drops a trailing incomplete triangle: 8 indices give 8 - 2 = 6, and fewer than 3 give 0,
        // which counts as nothing to draw.
        var indexCount = mesh.Triangles.Length - mesh.Triangles.Length % 3;
        if (vertexCount == 0 || indexCount == 0 || !Validate(mesh, vertexCount, indexCount))
        {
            // Buffers from an earlier good version stay uploaded; a later valid version refills or
            // replaces them, or the sweep frees them.
            entry.Drawable = false;
            return false;
        }

        if (entry.Uploaded && entry.VertexCount == vertexCount && entry.IndexCount == indexCount)
        {
            Fill(mesh, ref entry.Gpu, vertexCount, indexCount);
            UpdateBuffers(entry.Gpu, vertexCount, indexCount);
        }
        else
        {
            if (entry.Uploaded)
            {
                // Must come before entry.Gpu is overwritten, which holds the only handles to the
                // old buffers.
                Raylib.UnloadMesh(entry.Gpu);
            }

            var gpu = new GpuMesh(vertexCount, indexCount / 3);
            gpu.AllocVertices();
            gpu.AllocNormals();
            gpu.AllocTexCoords();
            gpu.AllocColors();
            gpu.AllocIndices();
            Fill(mesh, ref gpu, vertexCount, indexCount);
            Raylib.UploadMesh(ref gpu, true);
            entry.Gpu = gpu;
            entry.Uploaded = true;
            entry.VertexCount = vertexCount;
            entry.IndexCount = indexCount;
        }

        (entry.Min, entry.Max) = Bounds(mesh.Vertices.AsSpan(0, vertexCount));
        entry.Drawable = true;
        return true;
    }

    private static (Vector3 Min, Vector3 Max) Bounds(ReadOnlySpan<Vector3> vertices)
    {
        // Starting from inverted infinities lets the first vertex set both corners. An empty span
        // would return them unchanged, but Refresh has already turned away meshes without
        // vertices.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        return (min, max);
    }

    private bool Validate(EngineMesh mesh, int vertexCount, int indexCount)
    {
        string? problem = null;
        // Indices are stored as ushort, so 65536 vertices (highest index 65535) still fit.
        if (vertexCount > ushort.MaxValue + 1)
        {
            problem = $"has {vertexCount} vertices, more than 16-bit indices reach";
        }
        else
        {
            var triangles = mesh.Triangles;
            for (var i = 0; i < indexCount; i++)
            {
                // The unsigned comparison also catches negative indices: -1 becomes 4294967295.
                if ((uint)triangles[i] >= (uint)vertexCount)
                {
                    problem = $"has index {triangles[i]} at {i} but {vertexCount} vertices";
                    break;
                }
            }
        }

        if (problem is null)
        {
            return true;
        }

        if (_reported.Add(mesh))
        {
            DebugLog.LogWarning($"Mesh '{mesh.Name}' is not drawn: it {problem}.");
        }

        return false;
    }

    /// <summary>
    /// Writes only the CPU-side arrays, which must already be allocated for these counts; the
    /// caller sends them to the GPU. Normals, texture coordinates and colours are used only when
    /// their length equals the vertex count, otherwise defaults are written over whatever a
    /// previous fill left.
    /// </summary>
    private static void Fill(EngineMesh mesh, ref GpuMesh gpu, int vertexCount, int indexCount)
    {
        mesh.Vertices.AsSpan(0, vertexCount).CopyTo(gpu.VerticesAs<Vector3>());

        var normals = gpu.NormalsAs<Vector3>();
        if (mesh.Normals.Length == vertexCount)
        {
            mesh.Normals.AsSpan().CopyTo(normals);
        }
        else
        {
            ComputeNormals(mesh.Vertices, mesh.Triangles, indexCount, normals);
        }

        var uv = gpu.TexCoordsAs<Vector2>();
        if (mesh.Uv.Length == vertexCount)
        {
            mesh.Uv.AsSpan().CopyTo(uv);
        }
        else
        {
            uv.Clear();
        }

        var colors = gpu.ColorsAs<Color>();
        if (mesh.Colors.Length == vertexCount)
        {
            // Reinterprets the bytes without converting them, so both colour structs must keep the
            // same size and channel order.
            MemoryMarshal.Cast<Zimbrel.Engine.Rendering.Color32, Color>(mesh.Colors.AsSpan()).CopyTo(colors);
        }
        else
        {
            colors.Fill(Color.White);
        }

        var indices = gpu.IndicesAs<ushort>();
        var triangles = mesh.Triangles;
        for (var i = 0; i < indexCount; i++)
        {
            indices[i] = (ushort)triangles[i];
        }
    }

    /// <summary>Area-weighted vertex normals, for meshes that come without their own.</summary>
    private static void ComputeNormals(Vector3[] vertices, int[] triangles, int indexCount, Span<Vector3> normals)
    {
        normals.Clear();
        for (var i = 0; i < indexCount; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // The cross product is twice the triangle's area long, so larger triangles weigh more:
            // legs of 2 and 2 at a right angle add length 4, legs of 1 and 1 add 1.
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            // A vertex used by no triangle, or whose contributions cancel out, has no direction to
            // normalize and gets straight up instead of a division by zero.
            normals[i] = length > 1e-8f ? normals[i] / length : Vector3.UnitY;
        }
    }

    /// <summary>
    /// Sizes are in bytes and must match the buffers' allocation, hence only called when both
    /// counts are unchanged.
    /// </summary>
    private static void UpdateBuffers(GpuMesh gpu, int vertexCount, int indexCount)
    {
        Raylib.UpdateMeshBuffer(gpu, GpuMesh.VboIdIndexVertices, gpu.Vertices, vertexCount * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(gpu, GpuMesh.VboIdIndexNormals, gpu.Normals, vertexCount * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(gpu, GpuMesh.VboIdIndexTexCoords, gpu.TexCoords, vertexCount * sizeof(Vector2), 0);
        Raylib.UpdateMeshBuffer(gpu, GpuMesh.VboIdIndexColors, gpu.Colors, vertexCount * 4, 0);
        Rlgl.UpdateVertexBufferElements(gpu.VboId[GpuMesh.VboIdIndexIndices], gpu.Indices, indexCount * sizeof(ushort), 0);
    }

    /// <summary>
    /// A class, so changes made through a looked-up reference reach the dictionary's entry.
    /// Uploaded says buffers exist to be freed; Drawable says they match a valid mesh, so the first
    /// can be true without the second.
    /// </summary>
    private sealed class Entry
    {
        public GpuMesh Gpu;
        public int Version;
        public int VertexCount;
        public int IndexCount;
        public int LastUsedFrame;
        public Vector3 Min;
        public Vector3 Max;
        public bool Uploaded;
        public bool Drawable;
    }
}
