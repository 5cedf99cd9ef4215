using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.Rendering;

/// <summary>
/// Draws its object's mesh with a material. The mesh belongs to the object (copies get their own);
/// the material is shared. The desktop host walks <see cref="GameRuntime.Renderers"/> every frame.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Hides the mesh without deactivating the object.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>What the host checks before drawing: alive, enabled, visible, active, with mesh and material.</summary>
    public bool ShouldDraw => Visible && IsActiveAndEnabled && Mesh is not null && Material is not null;
}
