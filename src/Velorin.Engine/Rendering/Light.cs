namespace Velorin.Engine;

/// <summary>The sun: a directional light shining along the object's +z. The host lights with the first one.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Ambient { get; set; } = 0.35f;
}
