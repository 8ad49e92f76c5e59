/*
 * Checks that world values and the active state, once read, are worked out again after a change
 * higher in the hierarchy, and that trigger contacts notice such changes too. The transform test
 * compares the cached properties with helpers that rebuild the same values from local ones by
 * walking up the parents. The activity test flips switches and parents and reads the result at
 * once. The two contact tests step a scene in which a ball carries a probe, then filter the
 * probe's journal down to its enter events.
 */
using System.Numerics;
using Velorin.Engine;

namespace Velorin.Tests.Engine;

/// <summary>World values and activity are kept between changes; every change must reach the whole subtree.</summary>
public class TransformCacheTests
{
    /// <summary>
    /// Builds root, mid and leaf one under the other, with other as a separate root to move things
    /// to. The turn on mid matters: it swings leaf's local z offset of 2 onto the x axis, so a
    /// wrong order of rotation and translation gives a visibly wrong position.
    /// </summary>
    private static (GameObject Root, GameObject Mid, GameObject Leaf, GameObject Other) Chain(Scene scene)
    {
        var root = scene.CreateObject("root");
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        var mid = scene.CreateObject("mid", root.Transform);
        mid.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var leaf = scene.CreateObject("leaf", mid.Transform);
        leaf.Transform.LocalPosition = new Vector3(0, 0, 2);
        var other = scene.CreateObject("other");
        other.Transform.LocalPosition = new Vector3(0, 5, 0);
        return (root, mid, leaf, other);
    }

    public static TheoryData<string> Changes => ["move root", "turn mid", "scale root", "reparent mid", "reparent leaf", "detach leaf", "set world position of mid"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void World_values_read_before_a_change_are_not_served_after_it(string change)
    {
        var scene = TestScenes.Empty();
        var (root, mid, leaf, other) = Chain(scene);
        // Read everything once so it is cached.
        _ = (leaf.Transform.Position, leaf.Transform.Rotation, leaf.Transform.LossyScale, leaf.Transform.LocalToWorld);
        // The inverse matrix is read beforehand as well, so a stale inverse would be caught below.
        leaf.Transform.TryGetWorldToLocal(out _);
        switch (change)
        {
            case "move root": root.Transform.LocalPosition = new Vector3(-3, 1, 4); break;
            case "turn mid": mid.Transform.Rotate(30, 0, 0); break;
            case "scale root": root.Transform.LocalScale = new Vector3(2, 3, 4); break;
            case "reparent mid": mid.Transform.SetParent(other.Transform); break;
            case "reparent leaf": leaf.Transform.SetParent(other.Transform); break;
            case "detach leaf": leaf.Transform.SetParent(null); break;
            // A world position has to be turned into a local one through the parent: with root at
            // (10, 0, 0), mid's local position becomes (-3, 7, 7), and leaf must follow.
            case "set world position of mid": mid.Transform.Position = new Vector3(7, 7, 7); break;
        }
        // Rebuilt from the local values as they stand after the change, so the check holds whether
        // a reparent keeps the local or the world pose.
        var expected = Uncached(leaf.Transform);
        var t = leaf.Transform;
        AssertClose(expected.Translation, t.Position);
        AssertClose(expected.Translation, t.LocalToWorld.Translation);
        // Compared through rotations alone, because after "scale root" the matrix also carries the
        // uneven scale (2, 3, 4).
        AssertClose(Vector3.Transform(Vector3.UnitZ, UncachedRotation(t)), t.Forward);
        Assert.True(t.TryGetWorldToLocal(out var inv));
        // A matching inverse takes the object's own world position back to the origin.
        AssertClose(Vector3.Zero, Vector3.Transform(t.Position, inv));
        AssertClose(ScaleProduct(t), t.LossyScale);
    }

    [Fact]
    public void Activity_follows_switches_and_moves_under_other_parents()
    {
        var scene = TestScenes.Empty();
        var (root, mid, leaf, other) = Chain(scene);
        Assert.True(leaf.ActiveInHierarchy);
        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.False(mid.ActiveInHierarchy);
        // Only mid is moved, yet leaf below it must become active again although its own switch
        // was not touched.
        mid.Transform.SetParent(other.Transform);
        Assert.True(leaf.ActiveInHierarchy);
        other.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        other.SetActive(true);
        leaf.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(mid.ActiveInHierarchy);
        leaf.SetActive(true);
        // Leaf is switched on again, but root has been off since the start, so moving under it
        // turns leaf inactive.
        leaf.Transform.SetParent(root.Transform);
        Assert.False(leaf.ActiveInHierarchy);
        // Mid still hangs under other here. The effect is read without stepping a frame, so it has
        // to be immediate.
        scene.Destroy(other);
        Assert.False(mid.ActiveInHierarchy);
    }

    /// <summary>A box under a pivot, a ball that stays put; only the pivot's and the box's own changes bring them together.</summary>
    [Theory]
    [InlineData("move parent")]
    [InlineData("turn parent")]
    [InlineData("reparent")]
    [InlineData("activate parent")]
    public void A_contact_sees_the_parent_change_of_the_same_frame(string change)
    {
        var scene = TestScenes.Empty();
        var hits = new List<string>();
        var ball = scene.CreateObject("ball");
        var bv = ball.AddComponent<TriggerVolume>();
        bv.Radius = 0.5f;
        bv.Moves = true;
        var p = ball.AddComponent<Probe>();
        p.journal = hits;
        p.label = "ball";
        var pivot = scene.CreateObject("pivot");
        pivot.Transform.LocalPosition = new Vector3(0, 0, 2);
        var near = scene.CreateObject("near"); // a parent that would put the wall on the ball
        near.Transform.LocalPosition = new Vector3(0, 0, -2);
        var wall = scene.CreateObject("wall", pivot.Transform);
        // The wall starts at world z 2 + 2 = 4, clear of the ball at the origin. Moving the pivot
        // to -2 gives -2 + 2 = 0, turning it by 180° gives 2 - 2 = 0, and hanging the wall under
        // near gives -2 + 2 = 0 as long as its local position is kept.
        wall.Transform.LocalPosition = new Vector3(0, 0, 2);
        var wv = wall.AddComponent<TriggerVolume>();
        wv.Shape = VolumeShape.Box;
        wv.HalfExtents = new Vector3(1, 1, 0.1f);
        if (change == "activate parent")
        {
            // The pivot is moved onto the meeting place while it is off, so switching it on is the
            // only change left to cause the contact.
            pivot.SetActive(false);
            pivot.Transform.LocalPosition = new Vector3(0, 0, -2);
        }
        scene.Frames(3);
        Assert.Empty(Enters(hits));
        switch (change)
        {
            case "move parent": pivot.Transform.LocalPosition = new Vector3(0, 0, -2); break;
            case "turn parent": pivot.Transform.LocalEulerAngles = new Vector3(0, 180, 0); break;
            case "reparent": wall.Transform.SetParent(near.Transform); break;
            case "activate parent": pivot.SetActive(true); break;
        }
        // One frame only: a contact found a frame late fails the test.
        scene.Frames(1);
        Assert.Equal(["ball.enter:wall"], Enters(hits));
        // Away and back through the parent once more, after the cache has been read: left, then entered again.
        var parent = wall.Transform.Parent!;
        var at = parent.LocalPosition;
        // The parent is taken from the wall because the reparent case has changed it. If the
        // leaving went unnoticed, coming back would add no second enter and the count would stay
        // at 1.
        parent.LocalPosition = at + new Vector3(0, 0, 40);
        scene.Frames(1);
        parent.LocalPosition = at;
        scene.Frames(1);
        Assert.Equal(2, Enters(hits).Count);
    }

    /// <summary>Far corners of long, scaled or turned boxes: the quick sphere test must never rule out a real touch.</summary>
    [Theory]
    [InlineData(4f, 0.1f, 1f, 0f, 3.9f, 0f, 0.5f)]          // the far end of a long bar
    [InlineData(1f, 0.1f, 3f, 0f, 2.9f, 0f, 0.5f)]          // the bar scaled up by its parent
    [InlineData(1f, 1f, 1f, 45f, 1.5f, 0f, 0.1f)]          // the corner of a box turned 45°
    [InlineData(2f, 2f, 1f, 0f, 2.2f, 2.2f, 0.3f)]         // next to a corner, diagonally
    public void Touches_at_the_far_reach_of_a_box_are_found(float halfX, float halfZ, float parentScale, float turn, float ballX, float ballZ, float radius)
    {
        var scene = TestScenes.Empty();
        var hits = new List<string>();
        var ball = scene.CreateObject("ball");
        ball.Transform.LocalPosition = new Vector3(ballX, 0, ballZ);
        var bv = ball.AddComponent<TriggerVolume>();
        bv.Radius = radius;
        bv.Moves = true;
        var p = ball.AddComponent<Probe>();
        p.journal = hits;
        p.label = "ball";
        var parent = scene.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(parentScale);
        var box = scene.CreateObject("box", parent.Transform);
        box.Transform.LocalEulerAngles = new Vector3(0, turn, 0);
        var v = box.AddComponent<TriggerVolume>();
        v.Shape = VolumeShape.Box;
        v.HalfExtents = new Vector3(halfX, 1, halfZ);
        scene.Frames(1);
        // All four touches are narrow or far from the centre. For the turned box the corner lies
        // at about 1.414 and the ball at 1.5, a gap of 0.086 under the radius of 0.1; for the
        // diagonal case the gap is about 0.283 against 0.3.
        Assert.Equal(["ball.enter:box"], Enters(hits));
        // Out beyond the edge it is left, and entered again on the way back in.
        var outward = ball.Transform.LocalPosition * 1.25f + Vector3.Normalize(ball.Transform.LocalPosition) * radius;
        // Far enough out in each case: the turned box's ball goes to 1.5 × 1.25 + 0.1 = 1.975,
        // well past the corner at 1.414.
        ball.Transform.LocalPosition = outward;
        hits.Clear();
        scene.Frames(2);
        Assert.Empty(Enters(hits));
        ball.Transform.LocalPosition = new Vector3(ballX, 0, ballZ);
        scene.Frames(1);
        Assert.Equal(["ball.enter:box"], Enters(hits));
    }

    private static List<string> Enters(List<string> journal) => [.. journal.Where(static e => e.Contains(".enter:"))];

    /// <summary>
    /// System.Numerics transforms row vectors, so the leftmost matrix acts first: scale, rotation,
    /// translation, then the parent's whole chain.
    /// </summary>
    private static Matrix4x4 Uncached(Transform t)
    {
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? m : m * Uncached(t.Parent);
    }

    /// <summary>
    /// Quaternion products apply the right-hand factor first, so the parent stands on the left, the
    /// reverse of the matrix order.
    /// </summary>
    private static Quaternion UncachedRotation(Transform t) => t.Parent == null ? t.LocalRotation : UncachedRotation(t.Parent) * t.LocalRotation;

    /// <summary>
    /// Multiplies the scales component by component and ignores turns between the levels; this is
    /// the meaning LossyScale is held to.
    /// </summary>
    private static Vector3 ScaleProduct(Transform t) => t.Parent == null ? t.LocalScale : t.LocalScale * ScaleProduct(t.Parent);

    /// <summary>
    /// The two routes round differently in float arithmetic, so positions may differ by just under
    /// a thousandth of a unit.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
