/*
 * Checks engine behaviour in small scenes: copying templates, contacts between trigger volumes,
 * and position shakes that overlap. The copy tests build a tree whose Holder refers to objects
 * inside and outside it, instantiate it and compare the references by identity. The contact tests
 * place a ball and walls, change a position or switch, run some frames and then count the enter
 * events. Contacts are worked out while frames run, so each change needs a Frames call before its
 * effect can be checked.
 */
using System.Numerics;
using Velorin.Engine;

namespace Velorin.Tests.Engine;

/// <summary>
/// A plain record and not a component, so a copy needs its own instance, with the references inside
/// it remapped too.
/// </summary>
[Serializable]
public sealed class RingData
{
    public Transform? pivot;
    public GameObject[] pieces = [];
    public float speed;
}

/// <summary>
/// Holds references in several forms: directly, in a list, and inside an array of records.
/// </summary>
public sealed class Holder : Component
{
    public RingData[] rings = [];
    public Transform? inside;
    public GameObject? outside;
    public List<MeshRenderer> renderers = [];
}

public class TemplateAndContactTests
{
    [Fact]
    public void A_copy_gets_remapped_references_its_own_records_and_its_own_materials()
    {
        var scene = TestScenes.Empty();
        var outside = scene.CreateObject("outside");
        var t = scene.CreateTemplate("set");
        var pivot = scene.CreateObject("pivot", t.Transform);
        var piece = scene.CreateObject("piece", pivot.Transform);
        var r = piece.AddComponent<MeshRenderer>();
        r.Material.Color = Color.White;
        var h = t.AddComponent<Holder>();
        h.rings = [new RingData { pivot = pivot.Transform, pieces = [piece], speed = 5 }];
        h.inside = pivot.Transform;
        h.outside = outside;
        h.renderers.Add(r);

        // Two copies are made so that data shared between copies shows up, not only data shared
        // with the template.
        var a = scene.Instantiate(t).GetComponent<Holder>()!;
        var b = scene.Instantiate(t).GetComponent<Holder>()!;

        Assert.NotSame(h.rings[0], a.rings[0]);
        Assert.NotSame(a.rings[0], b.rings[0]);
        Assert.Same(a.GameObject.Transform.GetChild(0), a.rings[0].pivot);
        Assert.Same(a.inside, a.rings[0].pivot);
        Assert.Same(a.rings[0].pivot!.GetChild(0).GameObject, a.rings[0].pieces[0]);
        Assert.Same(outside, a.outside); // outside the tree: unchanged
        Assert.Same(a.rings[0].pieces[0].GetComponent<MeshRenderer>(), a.renderers[0]);

        // Changes one copy only. The other copy and the template must keep speed 5 and white.
        a.rings[0].speed = 99;
        a.renderers[0].Material.Color = Color.Black;
        Assert.Equal(5, b.rings[0].speed);
        Assert.Equal(Color.White, b.renderers[0].Material.Color);
        Assert.Equal(Color.White, r.Material.Color);
        Assert.DoesNotContain(t, scene.Objects); // templates never run
    }

    [Fact]
    public void A_reference_out_of_the_tree_stays_even_to_an_object_copied_before()
    {
        var scene = TestScenes.Empty();
        var first = scene.CreateTemplate("first");
        var piece = scene.CreateObject("piece", first.Transform);
        // Makes a copy of piece exist before the second template is copied. If the mapping from
        // originals to copies outlived one Instantiate call, the second copy would wrongly point
        // at that earlier copy.
        scene.Instantiate(first);
        var second = scene.CreateTemplate("second");
        var h = second.AddComponent<Holder>();
        h.inside = piece.Transform;
        h.outside = piece;
        var copy = scene.Instantiate(second).GetComponent<Holder>()!;
        Assert.Same(piece.Transform, copy.inside);
        Assert.Same(piece, copy.outside);
    }

    /// <summary>
    /// Sets up a ball of radius 0.5 and a thin wall centred at z = 3 and turned 45°. The ball's
    /// Probe writes its events to the returned journal, for example "ball.enter:wall".
    /// </summary>
    private static (GameObject Ball, TriggerVolume Wall, List<string> Journal) Arena(Scene scene)
    {
        var j = new List<string>();
        var ball = scene.CreateObject("ball");
        var bv = ball.AddComponent<TriggerVolume>();
        bv.Radius = 0.5f;
        bv.Moves = true;
        var p = ball.AddComponent<Probe>();
        p.journal = j;
        p.label = "ball";
        var wall = scene.CreateObject("wall");
        wall.Transform.LocalPosition = new Vector3(0, 0, 3);
        wall.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var wv = wall.AddComponent<TriggerVolume>();
        wv.Shape = VolumeShape.Box;
        wv.HalfExtents = new Vector3(1, 1, 0.1f);
        return (ball, wv, j);
    }

    [Fact]
    public void Enter_fires_once_per_overlap_and_again_after_a_volume_is_switched_off_and_on()
    {
        var scene = TestScenes.Empty();
        var (ball, wall, j) = Arena(scene);
        scene.Frames(2);
        Assert.DoesNotContain(j, e => e.Contains("enter"));
        // The centre is 0.4 in front of the wall's centre, about 0.28 from its turned middle
        // plane. Less the half thickness of 0.1 that leaves 0.18, well within the radius of 0.5.
        ball.Transform.Position = new Vector3(0, 0, 2.6f);
        scene.Frames(3);
        Assert.Single(j, "ball.enter:wall");
        wall.Enabled = false;
        // A frame has to run while the volume is off, so that the contact ends and switching it on
        // counts as a new one.
        scene.Frames(1);
        wall.Enabled = true;
        scene.Frames(1);
        Assert.Equal(2, j.Count(e => e == "ball.enter:wall"));
        ball.GetComponent<TriggerVolume>()!.Enabled = false;
        scene.Frames(1);
        ball.GetComponent<TriggerVolume>()!.Enabled = true;
        scene.Frames(1);
        Assert.Equal(3, j.Count(e => e == "ball.enter:wall"));
    }

    [Fact]
    public void Oriented_box_is_missed_beside_its_corner_and_hidden_volumes_never_touch()
    {
        var scene = TestScenes.Empty();
        var (ball, wall, j) = Arena(scene);
        // One to the side of the centre is on an unturned wall; turned 45° the wall is 0.6 away.
        ball.Transform.Position = new Vector3(1f, 0, 3);
        // The distance is 1 × cos 45° = 0.71, less the half thickness of 0.1, so 0.61 against a
        // radius of 0.5.
        scene.Frames(2);
        Assert.DoesNotContain("ball.enter:wall", j);
        wall.GameObject.SetActive(false);
        // Right at the wall's centre, so only its being inactive can prevent an enter.
        ball.Transform.Position = new Vector3(0, 0, 3);
        scene.Frames(2);
        Assert.DoesNotContain("ball.enter:wall", j);
    }

    private sealed class HideOnHit : Component
    {
        public int hits;

        public override void OnTriggerEnter(TriggerVolume other)
        {
            hits++;
            GameObject.GetComponent<TriggerVolume>()!.Enabled = false;
        }
    }

    [Fact]
    public void A_volume_switched_off_by_one_enter_gets_no_other_enter_of_that_step()
    {
        var scene = TestScenes.Empty();
        var ball = scene.CreateObject("ball");
        var v = ball.AddComponent<TriggerVolume>();
        v.Radius = 0.5f;
        v.Moves = true;
        var hide = ball.AddComponent<HideOnHit>();
        // Each wall is 0.6 wide, so they meet at x = 0 and the ball touches both in the same step.
        // Without the switch-off it would count 2 hits.
        foreach (var x in new[] { -0.3f, 0.3f }) // the seam between two walls
        {
            var wall = scene.CreateObject("wall");
            wall.Transform.LocalPosition = new Vector3(x, 0, 0);
            var w = wall.AddComponent<TriggerVolume>();
            w.Shape = VolumeShape.Box;
            w.HalfExtents = new Vector3(0.3f, 1, 0.1f);
        }
        scene.Frames(2);
        Assert.Equal(1, hide.hits);
    }

    [Fact]
    public void Overlapping_shakes_leave_the_transform_where_it_started()
    {
        var scene = TestScenes.Empty();
        var cam = scene.CreateObject("cam").Transform;
        cam.LocalPosition = new Vector3(0, 10, -5);
        scene.Tweens.ShakePosition(cam, 1f, 0.2f);
        scene.Seconds(0.4f);
        // Starts while the transform may still be displaced. Taking that position as the resting
        // place would leave the camera off its start, and the final comparison is exact.
        scene.Tweens.ShakePosition(cam, 1f, 0.2f);
        scene.Seconds(0.3f);
        scene.Tweens.ShakePosition(cam, 1f, 0.2f);
        scene.Seconds(1.5f);
        Assert.Equal(new Vector3(0, 10, -5), cam.LocalPosition);
    }
}
