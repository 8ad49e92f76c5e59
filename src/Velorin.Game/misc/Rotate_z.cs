using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Spins about the object's own z axis.</summary>
public sealed class Rotate_z : Component
{
    public float hiz = 65f;

    public override void Update() => Transform.Rotate(0, 0, hiz * Time.DeltaTime);
}
