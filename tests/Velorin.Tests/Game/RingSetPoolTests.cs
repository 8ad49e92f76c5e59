/*
 * Checks that a ring set handed out again by the pool can't be told from a new copy of its
 * template. Describe flattens a set and its object tree into text lines, so two sets compare as
 * string lists and a mismatch names the object and value. One test compares a used set with a
 * fresh one, one drives the pool directly through its waiting step and capacity limit, and one
 * plays two runs from the same seed through Autoplay and compares their journals.
 */
using System.Globalization;
using System.Reflection;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

public class RingSetPoolTests
{
    /// <summary>Every value of a set a part can change or read, one line an object, in tree order.</summary>
    private static List<string> Describe(CemberKontrol set)
    {
        var lines = new List<string> { "set " + Values(set) };
        lines.AddRange(set.cemberler.Select((r, i) => $"ring {i} " + Values(r)));
        Walk(set.GameObject, "", lines);
        return lines;
    }

    /// <summary>
    /// Adds the object's own line before its children's, so child order counts in the comparison as
    /// well as values. The path grows by one name a level and shows where a difference sits.
    /// </summary>
    private static void Walk(GameObject o, string path, List<string> into)
    {
        path += "/" + o.Name;
        var t = o.Transform;
        var line = $"{path} active={o.ActiveSelf} tag={o.Tag} p={t.LocalPosition} r={t.LocalRotation} s={t.LocalScale}";
        foreach (var c in o.Components)
        {
            line += $" {c.GetType().Name}:{c.Enabled}";
            line += c switch
            {
                MeshRenderer r => $" color={r.Material.Color} gloss={r.Material.Gloss}",
                ParticleEffect p => $" colors={string.Join(",", p.Colors)} playing={p.IsPlaying} plays={p.PlayCount}",
                TriggerVolume v => $" box={v.Center},{v.HalfExtents}",
                _ => "",
            };
        }
        into.Add(line);
        foreach (var child in t.Children)
        {
            Walk(child.GameObject, path, into);
        }
    }

    /// <summary>
    /// Reads public instance fields by reflection, so a new number or flag on a set or ring is
    /// compared without a change here. Other reference fields, such as the ring array, are skipped,
    /// which is why Describe lists the rings one by one.
    /// </summary>
    private static string Values(object o) => string.Join(" ", o.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public)
        .Where(f => f.FieldType.IsValueType || f.FieldType == typeof(string))
        .Select(f => f.Name + "=" + Convert.ToString(f.GetValue(o), CultureInfo.InvariantCulture)));

    [Fact]
    public void A_set_played_through_a_part_comes_back_as_its_template_copy_would()
    {
        var run = new RunDriver(TestScenes.Game());
        var template = run.Player.cemberKontrolPrefab!;
        var first = run.Player.aktifCemberKontrol!;
        // Everything a part can do to a set: turns, pulses, heights, colours, a segment hit, every ring passed.
        (first.yonDegistirebilir, first.hizlanipYavaslayabilir, first.CemberBoyutKontrolLoop, first.teklirenk) = (true, true, true, true);
        first.SetDetails(0);
        first.CemberBoyutkontrol(1.4f, 3);
        run.Scene.Seconds(1f);
        first.cemberler[3].parcalar[2].SetActive(false);
        run.ClearPart();
        run.Scene.Seconds(0.5f);
        Assert.False(first.GameObject.ActiveInHierarchy);
        Assert.Equal(1, run.Player.RingSets.Count);

        var again = run.Player.RingSets.Take(template);
        var fresh = run.Scene.Instantiate(template.GameObject).GetComponent<CemberKontrol>()!;
        Assert.Same(first, again);
        Assert.Equal(Describe(fresh), Describe(again));
        // A destroy call still pending from the last part would retire the set in the middle of
        // its next one.
        Assert.False(again.IsInvoking(nameof(CemberKontrol.DestroyObject)));
        // No routine of the last part runs on: left alone, the two stay alike.
        run.Scene.Seconds(6f);
        Assert.Equal(Describe(fresh), Describe(again));
    }

    [Fact]
    public void A_set_waits_a_contact_step_before_it_is_handed_out_and_the_pool_keeps_no_more_than_its_capacity()
    {
        var scene = TestScenes.Empty();
        var template = SceneBuilder.BuildRingTemplate(scene);
        var pool = new RingSetPool { Capacity = 1 };
        var a = pool.Take(template);
        var b = pool.Take(template);
        Assert.NotSame(a, b);
        a.DestroyObject();
        // The single place is already taken by a, so b is destroyed while a is only switched off.
        b.DestroyObject();
        scene.Frames(1);
        Assert.Equal(1, pool.Count);
        Assert.True(b.GameObject.IsDestroyed);
        Assert.False(a.GameObject.IsDestroyed || a.GameObject.ActiveSelf);

        // One frame after its return, a is counted by the pool but not yet handed out, so another
        // set comes back. One frame later a is available.
        var next = pool.Take(template);
        Assert.NotSame(a, next);
        scene.Frames(1);
        Assert.Same(a, pool.Take(template));
        Assert.True(a.GameObject.ActiveSelf);
    }

    // What an autoplayed run goes through, the same with kept sets as with a new copy for every part.
    [Fact]
    public void Autoplay_plays_the_same_run_with_kept_sets_as_with_fresh_copies()
    {
        var (kept, reused) = Autoplay(7, capacity: 2);
        var (fresh, _) = Autoplay(7, capacity: 0);
        Assert.True(reused > 3, $"only {reused} sets were played again");
        Assert.True(kept.Count(l => l.StartsWith("spawn", StringComparison.Ordinal)) > 6);
        Assert.Equal(fresh, kept);
    }

    private static (List<string> Journal, int Reused) Autoplay(int seed, int capacity)
    {
        var game = TestScenes.Game(seed: seed);
        game.Player.RingSets.Capacity = capacity;
        var auto = new AutoPlayer(game);
        // Coarse steps, the same for both runs: the play only has to be long, not smooth.
        var host = new HeadlessHost(game.Scene, step: 1f / 30f) { BeforeUpdate = auto.Feed };
        var journal = new List<string>();
        var seen = new HashSet<CemberKontrol>();
        var reused = 0;
        CemberKontrol? last = null;
        int skor = -1, can = -1;
        // 150 s of play at 30 steps a second, 4500 frames.
        for (var i = 0; i < 150 * 30; i++)
        {
            host.Frame();
            var p = game.Player;
            // A spawn is noticed by a change of instance, so the same set handed out twice running
            // would not be logged again.
            if (p.aktifCemberKontrol is { } set && set != last)
            {
                last = set;
                // Add gives false for an instance met before, and that counts as a reuse.
                reused += seen.Add(set) ? 0 : 1;
                journal.Add($"spawn level={p.level} part={p.geciciZorluk}");
                journal.AddRange(Describe(set));
            }
            if (p.skor != skor || p.can != can)
            {
                (skor, can) = (p.skor, p.can);
                journal.Add($"frame {i} skor={skor} can={can} level={p.level}");
            }
        }
        return (journal, reused);
    }
}
