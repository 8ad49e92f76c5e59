using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Spins about the object's own z axis; still by default.</summary>
public sealed class CRotate : Component
{
    public float speed;

    public override void Update() => Transform.Rotate(0, 0, speed * Time.DeltaTime);
}
