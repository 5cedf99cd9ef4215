using System.Numerics;
using Raylib_cs;
using Zimbrel.Engine.Rendering;

namespace Zimbrel.Engine.Desktop.Drawing;

/// <summary>
/// Draws the 3D scene: every active camera by rising depth, each clearing to its colour (or, over
/// an earlier camera, only the depth) and then drawing every visible mesh renderer with its
/// material (depth tested; one wholly outside the view is left out), then the live particles of playing effects as camera-facing soft dots, blended and without writing depth.
/// Reuses its lists and allocates nothing in a steady frame. Owns the GPU meshes and shaders;
/// window thread only.
/// </summary>
internal sealed class ScenePainter : IDisposable
{
    // rlgl's RL_CULL_FACE_FRONT and RL_CULL_FACE_BACK.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly GpuMeshCache _meshes = new();
    private readonly MaterialShaders _shaders = new();
    private readonly List<Camera> _cameras = new();
    private readonly Texture2D _particleTexture = CreateParticleTexture();

    /// <summary>Meshes currently held on the GPU (for benchmarks).</summary>
    public int GpuMeshCount => _meshes.Count;

    /// <summary>Gives every camera the window's shape, before the frame's logic reads it.</summary>
    public static void SetAspect(GameRuntime runtime, float aspect)
    {
        var cameras = runtime.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            cameras[i].Aspect = aspect;
        }
    }

    public void Draw(GameRuntime runtime)
    {
        _meshes.BeginFrame();
        CollectCameras(runtime);
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }

        _shaders.SetLight(FirstLight(runtime));
        for (var i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (camera.ClearSolidColor)
            {
                Raylib.ClearBackground(RaylibColors.ToColor(camera.ClearColor with { A = 1f }));
            }
            else if (i == 0)
            {
                Raylib.ClearBackground(Color.Black);
            }
            else
            {
                // Depth only: a camera drawn over another keeps the picture below it. glClear
                // honours the colour mask, so masking colour leaves just the depth cleared.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }

            Begin(camera);
            DrawRenderers(runtime, camera.ViewMatrix * camera.ProjectionMatrix);
            DrawParticles(runtime, camera);
            Raylib.EndMode3D();
        }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shaders.Dispose();
        Raylib.UnloadTexture(_particleTexture);
    }

    /// <summary>A soft round dot: white in the middle fading to clear at the rim.</summary>
    private static Texture2D CreateParticleTexture()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0.6f, Color.White, Color.Blank);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private void CollectCameras(GameRuntime runtime)
    {
        _cameras.Clear();
        var cameras = runtime.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }

            // Stable insertion by depth: cameras of equal depth keep their creation order.
            var at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].Depth > camera.Depth)
            {
                at--;
            }

            _cameras.Insert(at, camera);
        }
    }

    private static Light? FirstLight(GameRuntime runtime)
    {
        var lights = runtime.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            if (lights[i].IsActiveAndEnabled)
            {
                return lights[i];
            }
        }

        return null;
    }

    /// <summary>Like raylib's BeginMode3D, with the engine camera's own matrices.</summary>
    private static void Begin(Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlMatrices.ToRaylib(GlMatrices.ProjectionToGl(camera.ProjectionMatrix)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlMatrices.ToRaylib(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
    }

    /// <summary>Draws the visible renderers; one wholly outside the view (<see cref="ClipCulling"/>) is left out.</summary>
    private void DrawRenderers(GameRuntime runtime, Matrix4x4 viewProjection)
    {
        var renderers = runtime.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.ShouldDraw || !_meshes.TryGet(renderer.Mesh!, out var gpu, out var min, out var max))
            {
                continue;
            }

            var world = renderer.Transform.LocalToWorld;
            if (ClipCulling.IsOutside(world * viewProjection, min, max))
            {
                continue;
            }

            SetCulling(renderer.Material!.Shader, world);
            var material = _shaders.Prepare(renderer.Material!);
            Raylib.DrawMesh(gpu, material, GlMatrices.ToRaylib(world));
        }

        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Lit meshes are solid boxes wound counter-clockwise from outside (as the engine's cube is):
    /// their inner faces are culled, which keeps the hidden bottom of one tile from flickering
    /// through the top of the tile below and halves the pixels a software renderer shades. A
    /// mirrored transform turns the winding round, so it culls the other side. Flat unlit and
    /// gradient meshes may be wound either way and are drawn from both sides.
    /// </summary>
    private static void SetCulling(ShaderKind shader, Matrix4x4 world)
    {
        if (shader != ShaderKind.VertexColorLit)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(world.GetDeterminant() < 0f ? CullFront : CullBack);
    }

    private void DrawParticles(GameRuntime runtime, Camera camera)
    {
        var effects = runtime.Particles;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var started = false;
        for (var i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (!effect.IsPlaying || !effect.IsActiveAndEnabled)
            {
                continue;
            }

            if (!started)
            {
                started = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.SetTexture(_particleTexture.Id);
                Rlgl.Begin(DrawMode.Quads);
            }

            foreach (ref readonly var particle in effect.Particles)
            {
                var color = RaylibColors.ToColor(particle.Color);
                if (color.A == 0 || particle.Size <= 0f)
                {
                    continue;
                }

                var half = particle.Size * 0.5f;
                var r = right * half;
                var u = up * half;
                var p = particle.Position;
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Vertex(p - r - u, 0f, 1f);
                Vertex(p + r - u, 1f, 1f);
                Vertex(p + r + u, 1f, 0f);
                Vertex(p - r + u, 0f, 0f);
            }
        }

        if (started)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
