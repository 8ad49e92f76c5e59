using System.Numerics;

namespace Velorin.Engine;

public enum VolumeShape { Sphere, Box }

/// <summary>
/// A trigger volume in the object's local space: a sphere (centre, radius) or an oriented box
/// (centre, half extents), both following the object's world transform. Only moving volumes
/// (<see cref="Moves"/>) are tested, against every other volume, so static segments never test
/// against each other.
/// </summary>
public sealed class TriggerVolume : Component
{
    [NonSerialized] internal int volumeId;

    public VolumeShape Shape { get; set; } = VolumeShape.Sphere;
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public Vector3 HalfExtents { get; set; } = new(0.5f);
    public bool Moves { get; set; }

    internal bool Live => Enabled && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    internal static bool Overlap(TriggerVolume a, TriggerVolume b)
    {
        if (a.Shape == VolumeShape.Box && b.Shape == VolumeShape.Sphere)
        {
            (a, b) = (b, a);
        }
        if (a.Shape == VolumeShape.Sphere && b.Shape == VolumeShape.Sphere)
        {
            var (ca, ra) = a.WorldSphere();
            var (cb, rb) = b.WorldSphere();
            return Vector3.DistanceSquared(ca, cb) <= (ra + rb) * (ra + rb);
        }
        if (a.Shape == VolumeShape.Sphere)
        {
            var (c, r) = a.WorldSphere();
            return SphereBox(c, r, b);
        }
        // Box against box is not needed by the game; bounding spheres are a fair stand-in.
        var (c1, r1) = a.BoundingSphere();
        var (c2, r2) = b.BoundingSphere();
        return Vector3.DistanceSquared(c1, c2) <= (r1 + r2) * (r1 + r2);
    }

    private (Vector3 Center, float Radius) WorldSphere()
    {
        var m = Transform.LocalToWorld;
        var s = Transform.LossyScale;
        var scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return (Vector3.Transform(Center, m), Radius * scale);
    }

    private (Vector3 Center, float Radius) BoundingSphere()
    {
        if (Shape == VolumeShape.Sphere)
        {
            return WorldSphere();
        }
        var m = Transform.LocalToWorld;
        var s = Transform.LossyScale;
        var ext = HalfExtents * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        return (Vector3.Transform(Center, m), ext.Length());
    }

    private static bool SphereBox(Vector3 c, float r, TriggerVolume box)
    {
        var m = box.Transform.LocalToWorld;
        var (bc, br) = box.BoundingSphere();
        if (Vector3.DistanceSquared(c, bc) > (r + br) * (r + br))
        {
            return false;
        }
        if (!Matrix4x4.Invert(m, out var inv))
        {
            return false; // a box scaled flat to nothing cannot be touched
        }
        var local = Vector3.Transform(c, inv);
        var closest = Vector3.Clamp(local, box.Center - box.HalfExtents, box.Center + box.HalfExtents);
        var world = Vector3.Transform(closest, m);
        return Vector3.DistanceSquared(world, c) <= r * r;
    }
}
