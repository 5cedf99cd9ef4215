using System.Numerics;
using Raylib_cs;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Rendering;
using EngineMaterial = Zimbrel.Engine.Rendering.Material;
using GpuMaterial = Raylib_cs.Material;

namespace Zimbrel.Engine.Desktop.Drawing;

/// <summary>
/// The three material shaders compiled once, with their uniform locations looked up once, and
/// one raylib material per shader whose diffuse colour is set before each draw. A shader that
/// fails to compile falls back to raylib's default (vertex colours, unlit) so the scene still
/// shows. Owns the shaders; window thread only.
/// </summary>
internal sealed unsafe class MaterialShaders : IDisposable
{
    private static readonly Vector3 _defaultLightDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.7f));

    private readonly GpuMaterial _lit;
    private readonly GpuMaterial _unlit;
    private readonly GpuMaterial _gradient;
    private readonly int _lightDirectionLoc;
    private readonly int _lightColorLoc;
    private readonly int _ambientLoc;
    private readonly int _topColorLoc;
    private readonly int _bottomColorLoc;

    public MaterialShaders()
    {
        _lit = Create("lit", ShaderSources.LitVertex, ShaderSources.LitFragment);
        _unlit = Create("unlit", ShaderSources.UnlitVertex, ShaderSources.UnlitFragment);
        _gradient = Create("gradient", ShaderSources.GradientVertex, ShaderSources.GradientFragment);
        _lightDirectionLoc = Raylib.GetShaderLocation(_lit.Shader, "lightDirection");
        _lightColorLoc = Raylib.GetShaderLocation(_lit.Shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(_lit.Shader, "ambientColor");
        _topColorLoc = Raylib.GetShaderLocation(_gradient.Shader, "_TopColor");
        _bottomColorLoc = Raylib.GetShaderLocation(_gradient.Shader, "_BottomColor");
    }

    /// <summary>Sets the scene light for the lit shader: the first active light, or a soft default from above.</summary>
    public void SetLight(Light? light)
    {
        Vector3 direction, color, ambient;
        if (light is null)
        {
            direction = _defaultLightDirection;
            color = new Vector3(0.75f);
            ambient = new Vector3(0.4f);
        }
        else
        {
            direction = light.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(light.Direction) : _defaultLightDirection;
            color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
        }

        Raylib.SetShaderValue(_lit.Shader, _lightDirectionLoc, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit.Shader, _lightColorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit.Shader, _ambientLoc, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>The raylib material to draw <paramref name="material"/> with, its colours applied.</summary>
    public GpuMaterial Prepare(EngineMaterial material)
    {
        var gpu = material.Shader switch
        {
            ShaderKind.Unlit => _unlit,
            ShaderKind.Gradient => _gradient,
            _ => _lit,
        };

        if (material.Shader == ShaderKind.Gradient)
        {
            Raylib.SetShaderValue(gpu.Shader, _topColorLoc, ToVector(material.GetColor("_TopColor")), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(gpu.Shader, _bottomColorLoc, ToVector(material.GetColor("_BottomColor")), ShaderUniformDataType.Vec4);
            gpu.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        }
        else
        {
            gpu.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(material.Color);
        }

        return gpu;
    }

    public void Dispose()
    {
        foreach (var material in new[] { _lit, _unlit, _gradient })
        {
            if (material.Shader.Id != Rlgl.GetShaderIdDefault())
            {
                Raylib.UnloadShader(material.Shader);
            }

            Raylib.MemFree(material.Maps);
        }
    }

    internal static Vector4 ToVector(ColorF c) => new(c.R, c.G, c.B, c.A);

    internal static Color ToColor(ColorF c)
    {
        var bytes = Color32.From(c);
        return new Color(bytes.R, bytes.G, bytes.B, bytes.A);
    }

    private static GpuMaterial Create(string name, string vertex, string fragment)
    {
        var material = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
        {
            material.Shader = shader;
        }
        else
        {
            DebugLog.LogWarning($"The {name} shader did not compile; drawing with the default shader.");
        }

        return material;
    }
}
