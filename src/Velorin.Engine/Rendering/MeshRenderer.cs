namespace Velorin.Engine;

/// <summary>Draws a mesh with this renderer's own material. Disabled or inactive renderers are not drawn.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public bool CastsShadow { get; set; } = true;

    internal override Component CloneForCopy()
    {
        var c = (MeshRenderer)base.CloneForCopy();
        c.Material = Material.Copy();
        return c;
    }
}
