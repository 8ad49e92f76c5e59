using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>How the rig frames the rings for one camera preset: its distance along the track from the ball and the lens.</summary>
public readonly record struct CameraFraming(float Lead, float FieldOfView);

/// <summary>Keeps the camera rig level with the ball along the track, easing in so hops and knock-backs read smoothly.</summary>
public sealed class CameraFollow : Component
{
    public Transform? target;
    public float offsetZ;
    public float sharpness = 6f;
    /// <summary>The camera whose lens <see cref="Frame"/> sets.</summary>
    public Camera? lens;

    public override void Start() => Snap();

    /// <summary>
    /// Takes a preset's framing. The rig jumps to it at once, as the camera does to its preset,
    /// so the view never drifts in from the old framing.
    /// </summary>
    public void Frame(CameraFraming framing)
    {
        offsetZ = framing.Lead;
        if (lens != null)
        {
            lens.FieldOfView = framing.FieldOfView;
        }
        Snap();
    }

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
