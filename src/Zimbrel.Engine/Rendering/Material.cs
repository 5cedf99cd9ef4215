namespace Zimbrel.Engine.Rendering;

/// <summary>
/// A shader kind and named colour properties ("_Color", "_TopColor", "_BottomColor", ...). Shared
/// by reference: copies of an object share their materials. Frame loop thread.
/// </summary>
public sealed class Material
{
    public const string MainColor = "_Color";

    private readonly Dictionary<string, ColorF> _colors = new(StringComparer.Ordinal);

    public Material(string name = "Material", ShaderKind shader = ShaderKind.VertexColorLit)
    {
        Name = name;
        Shader = shader;
        _colors[MainColor] = ColorF.White;
    }

    public string Name { get; set; }

    public ShaderKind Shader { get; set; }

    /// <summary>Bumps on every colour change.</summary>
    public int Version { get; private set; }

    /// <summary>The "_Color" property.</summary>
    public ColorF Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    public void SetColor(string property, ColorF color)
    {
        ArgumentNullException.ThrowIfNull(property);
        _colors[property] = color;
        Version++;
    }

    /// <summary>The colour of the property; transparent black when it was never set.</summary>
    public ColorF GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : ColorF.Clear;

    public bool HasColor(string property) => _colors.ContainsKey(property);

    public Material Clone()
    {
        var copy = new Material(Name, Shader);
        foreach (var (key, value) in _colors)
        {
            copy._colors[key] = value;
        }

        return copy;
    }
}
