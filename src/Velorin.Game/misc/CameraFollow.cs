using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Keeps the camera rig level with the ball along the track, easing in so hops and knock-backs read smoothly.</summary>
public sealed class CameraFollow : Component
{
    public Transform? target;
    public float offsetZ;
    public float sharpness = 6f;

    public override void Start() => Snap();

    public void Snap()
    {
        if (target != null)
        {
            Transform.Position = new Vector3(0, 0, target.Position.Z + offsetZ);
        }
    }

    public override void Update()
    {
        if (target == null)
        {
            return;
        }
        var p = Transform.Position;
        var goal = target.Position.Z + offsetZ;
        var k = 1f - MathF.Exp(-sharpness * Time.DeltaTime);
        Transform.Position = p with { Z = p.Z + (goal - p.Z) * k };
    }
}
