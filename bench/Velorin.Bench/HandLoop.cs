/*
 * Measures the headless step's transform and contact work without the engine, so that
 * HeadlessVsHand can divide one time by the other. The constructor advances the given host by one
 * frame, finds what moved, and lays the nodes out in parallel arrays with parents ahead of
 * children. Step then repeats that one frame's motion on the arrays, rebuilds the affected world
 * matrices and tests spheres against boxes. Time runs either step delegate, and once construction
 * ends the scene is no longer read.
 */
using System.Diagnostics;
using System.Numerics;
using Velorin.Engine;

/// <summary>
/// The headless step's transforms and contact tests written by hand over plain arrays: the
/// transforms the scene's frame turns or moves (taken from one real frame), the world matrices of
/// every node they move, and the moving spheres against every live volume, with the same quick
/// sphere test and the same exact sphere-box test. What the engine adds on top is its own cost.
/// </summary>
internal sealed class HandLoop
{
    /// <summary>
    /// Node index of the parent, or -1 for a root; Compose reads the parent's world matrix through
    /// it.
    /// </summary>
    private readonly int[] parent;
    private readonly Vector3[] pos, scale;
    private readonly Quaternion[] rot, turn;
    private readonly Vector3[] move;
    /// <summary>
    /// True for a node that moved itself or hangs under one that did; Step rebuilds only these
    /// matrices.
    /// </summary>
    private readonly bool[] dynamic;
    private readonly Matrix4x4[] world;
    private readonly int[] order; // parents before children
    private readonly int[] sphereNode, boxNode;
    private readonly float[] sphereRadius;
    private readonly Vector3[] sphereCenter, boxCenter, boxHalf;
    private readonly float[] boxRadius;
    /// <summary>
    /// One flag per sphere and box pair from the last step, at sphere * box count + box: with 10
    /// boxes, sphere 2 and box 3 sit at 23.
    /// </summary>
    private readonly bool[] touching;
    public int Enters;

    /// <summary>Copies the scene's live volumes and the transforms one frame changes.</summary>
    public HandLoop(Scene scene, HeadlessHost host)
    {
        // Poses are taken before the frame runs, since the difference across it is the motion that
        // Step repeats.
        var before = scene.Objects.ToDictionary(o => o.Transform, o => (o.Transform.LocalPosition, o.Transform.LocalRotation));
        host.Frame();
        var nodes = new List<Transform>();
        var index = new Dictionary<Transform, int>();
        int Add(Transform t)
        {
            if (index.TryGetValue(t, out var i))
            {
                return i;
            }
            // The parent goes in first, recursively, so its index is lower than the child's.
            if (t.Parent != null)
            {
                Add(t.Parent);
            }
            index[t] = nodes.Count;
            nodes.Add(t);
            return nodes.Count - 1;
        }
        var moved = scene.Objects.Where(o => o.ActiveInHierarchy && before.TryGetValue(o.Transform, out var b) && (b.LocalPosition != o.Transform.LocalPosition || b.LocalRotation != o.Transform.LocalRotation)).ToList();
        foreach (var o in moved)
        {
            Add(o.Transform);
        }
        var volumes = scene.Objects.Where(o => o.ActiveInHierarchy).SelectMany(o => o.Components).OfType<TriggerVolume>().Where(v => v.Enabled).ToList();
        foreach (var v in volumes)
        {
            Add(v.Transform);
        }
        var n = nodes.Count;
        parent = [.. nodes.Select(t => t.Parent == null ? -1 : index[t.Parent])];
        pos = [.. nodes.Select(t => t.LocalPosition)];
        rot = [.. nodes.Select(t => t.LocalRotation)];
        scale = [.. nodes.Select(t => t.LocalScale)];
        turn = new Quaternion[n];
        move = new Vector3[n];
        dynamic = new bool[n];
        for (var i = 0; i < n; i++)
        {
            turn[i] = Quaternion.Identity;
            if (before.TryGetValue(nodes[i], out var b) && moved.Contains(nodes[i].GameObject))
            {
                // The turn is in the node's own space: old rotation * turn gives the new one,
                // which is why Step multiplies on the right.
                turn[i] = Quaternion.Normalize(Quaternion.Inverse(b.LocalRotation) * rot[i]);
                move[i] = pos[i] - b.LocalPosition;
                dynamic[i] = true;
            }
        }
        order = [.. Enumerable.Range(0, n)]; // added parents first
        for (var k = 0; k < n; k++)
        {
            var i = order[k];
            // One pass is enough, because a parent's flag is final before its children are
            // reached.
            dynamic[i] |= parent[i] >= 0 && dynamic[parent[i]];
        }
        world = new Matrix4x4[n];
        for (var k = 0; k < n; k++)
        {
            Compose(order[k]);
        }
        var spheres = volumes.Where(v => v.Moves).ToList();
        var boxes = volumes.Where(v => !v.Moves).ToList();
        sphereNode = [.. spheres.Select(v => index[v.Transform])];
        // World radius from the largest axis scale: radius 0.5 under scale (1, -3, 2) gives 1.5.
        sphereRadius = [.. spheres.Select(v => v.Radius * MathF.Max(MathF.Abs(v.Transform.LossyScale.X), MathF.Max(MathF.Abs(v.Transform.LossyScale.Y), MathF.Abs(v.Transform.LossyScale.Z))))];
        sphereCenter = [.. spheres.Select(v => v.Center)];
        boxNode = [.. boxes.Select(v => index[v.Transform])];
        boxCenter = [.. boxes.Select(v => v.Center)];
        boxHalf = [.. boxes.Select(v => v.HalfExtents)];
        // Nothing in the scene scales while it plays, so the spheres round the boxes keep their size.
        boxRadius = [.. boxes.Select(v => (v.HalfExtents * Vector3.Abs(v.Transform.LossyScale)).Length())];
        touching = new bool[spheres.Count * boxes.Count];
    }

    public int Volumes => sphereNode.Length + boxNode.Length;

    private void Compose(int i)
    {
        var local = Matrix4x4.CreateScale(scale[i]) * Matrix4x4.CreateFromQuaternion(rot[i]) * Matrix4x4.CreateTranslation(pos[i]);
        world[i] = parent[i] < 0 ? local : local * world[parent[i]];
    }

    public void Step()
    {
        for (var i = 0; i < rot.Length; i++)
        {
            if (move[i] != Vector3.Zero || turn[i] != Quaternion.Identity)
            {
                rot[i] = Quaternion.Normalize(rot[i] * turn[i]);
                pos[i] += move[i];
            }
        }
        for (var k = 0; k < order.Length; k++)
        {
            if (dynamic[order[k]])
            {
                Compose(order[k]);
            }
        }
        for (var s = 0; s < sphereNode.Length; s++)
        {
            var sm = world[sphereNode[s]];
            var c = Vector3.Transform(sphereCenter[s], sm);
            var r = sphereRadius[s];
            for (var b = 0; b < boxNode.Length; b++)
            {
                var m = world[boxNode[b]];
                var bc = Vector3.Transform(boxCenter[b], m);
                var br = boxRadius[b];
                var hit = false;
                // Squared lengths avoid a root: radii 0.5 and 1.5 pass up to a squared distance of
                // 4. A matrix without an inverse leaves hit false.
                if (Vector3.DistanceSquared(c, bc) <= (r + br) * (r + br) && Matrix4x4.Invert(m, out var inv))
                {
                    var local = Vector3.Transform(c, inv);
                    // The clamp needs box space, where the box is axis-aligned; the point then
                    // returns to world space because r is a world length.
                    var closest = Vector3.Clamp(local, boxCenter[b] - boxHalf[b], boxCenter[b] + boxHalf[b]);
                    hit = Vector3.DistanceSquared(Vector3.Transform(closest, m), c) <= r * r;
                }
                // Only the change from apart to touching counts, so a lasting contact adds one,
                // and so does a contact already there at the first step.
                ref var was = ref touching[s * boxNode.Length + b];
                if (hit && !was)
                {
                    Enters++;
                }
                was = hit;
            }
        }
    }

    /// <summary>Microseconds a step, median of runs of <paramref name="frames"/> steps.</summary>
    public static double Time(Action step, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            step();
        }
        // The mean of this one run; HeadlessVsHand takes the median over its runs.
        return sw.Elapsed.TotalMicroseconds / frames;
    }
}
