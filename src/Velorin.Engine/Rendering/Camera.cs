namespace Velorin.Engine;

/// <summary>A perspective camera looking along its local +z. The window host draws the scene's main camera.</summary>
public sealed class Camera : Component
{
    public Color BackgroundColor { get; set; } = Color.Black;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
}
