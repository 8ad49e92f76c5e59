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

    // Taken once a step by the contact pass: the world sphere round the volume.
    [NonSerialized] internal Vector3 boundCenter;
    [NonSerialized] internal float boundRadius;

    public VolumeShape Shape { get; set; } = VolumeShape.Sphere;
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public Vector3 HalfExtents { get; set; } = new(0.5f);
    public bool Moves { get; set; }

    internal bool Live => Enabled && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>
    /// The world sphere that holds the volume: exact for a sphere, round a box otherwise. Two volumes
    /// whose spheres do not meet cannot touch, so the contact pass tests nothing more for them.
    /// </summary>
    internal void TakeBounds()
    {
        var t = Transform;
        var m = t.LocalToWorld;
        var s = t.LossyScale;
        boundCenter = Vector3.Transform(Center, m);
        if (Shape == VolumeShape.Sphere)
        {
            boundRadius = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
        else
        {
            boundRadius = (HalfExtents * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z))).Length();
        }
    }

    internal static bool BoundsMeet(TriggerVolume a, TriggerVolume b)
    {
        var r = a.boundRadius + b.boundRadius;
        return Vector3.DistanceSquared(a.boundCenter, b.boundCenter) <= r * r;
    }

    /// <summary>The exact test, on the bounds taken this step; call it only for volumes whose bounds meet.</summary>
    internal static bool Overlap(TriggerVolume a, TriggerVolume b)
    {
        if (a.Shape == VolumeShape.Box && b.Shape == VolumeShape.Sphere)
        {
            (a, b) = (b, a);
        }
        if (a.Shape == VolumeShape.Sphere && b.Shape == VolumeShape.Box)
        {
            return SphereBox(a.boundCenter, a.boundRadius, b);
        }
        // Two spheres meet exactly when their bounds do. Box against box is not needed by the game;
        // bounding spheres are a fair stand-in.
        return BoundsMeet(a, b);
    }

    private static bool SphereBox(Vector3 c, float r, TriggerVolume box)
    {
        var t = box.Transform;
        if (!t.TryGetWorldToLocal(out var inv))
        {
            return false; // a box scaled flat to nothing cannot be touched
        }
        var local = Vector3.Transform(c, inv);
        var closest = Vector3.Clamp(local, box.Center - box.HalfExtents, box.Center + box.HalfExtents);
        var world = Vector3.Transform(closest, t.LocalToWorld);
        return Vector3.DistanceSquared(world, c) <= r * r;
    }
}
