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
    /// <summary>Gradient colour properties; the shader's uniforms carry the same names.</summary>
    public const string TopColorProperty = "_TopColor";
    public const string BottomColorProperty = "_BottomColor";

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
        _topColorLoc = Raylib.GetShaderLocation(_gradient.Shader, TopColorProperty);
        _bottomColorLoc = Raylib.GetShaderLocation(_gradient.Shader, BottomColorProperty);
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
            Raylib.SetShaderValue(gpu.Shader, _topColorLoc, RaylibColors.ToVector(material.GetColor(TopColorProperty)), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(gpu.Shader, _bottomColorLoc, RaylibColors.ToVector(material.GetColor(BottomColorProperty)), ShaderUniformDataType.Vec4);
            gpu.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        }
        else
        {
            gpu.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColors.ToColor(material.Color);
        }

        return gpu;
    }

    public void Dispose()
    {
        // Also frees the maps; raylib's default shader and texture are left alone.
        Raylib.UnloadMaterial(_lit);
        Raylib.UnloadMaterial(_unlit);
        Raylib.UnloadMaterial(_gradient);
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
