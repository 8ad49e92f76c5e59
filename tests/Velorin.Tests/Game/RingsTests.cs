/*
 * Tests the ring set: the built template, the gaps and colours a copy is given, its spin, and the
 * timed routines that reverse, slow and raise its segments. Most tests start from Fresh, which
 * builds a template and one copy in a scene of their own, then set fields on the copy, start a
 * routine directly or through SetDetails, advance the scene and read the ring values back. The
 * timing tests count on 60 frames a second, and they sample just before and just after the moment
 * a change is due. Turning and SpeedAt serve the direction-change tests, where times are measured
 * from the start of the scene.
 */
using System.Numerics;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests.Game;

public class RingsTests
{
    /// <summary>Every draw at its top: u = 1, integer ranges give their last value.</summary>
    private sealed class TopRandom : Random
    {
        /// <summary>
        /// Only the integer draws are fixed. Draws through NextDouble or NextSingle would keep the
        /// base class's behaviour, so a source that needs them at their top needs more overrides
        /// here.
        /// </summary>
        public override int Next(int maxValue) => maxValue - 1;
        public override int Next(int minValue, int maxValue) => maxValue - 1;
    }

    private sealed record Fixture(Scene Scene, Log Log, CemberKontrol Template, CemberKontrol Set);

    /// <summary>
    /// A given source takes the place of the seed. Template and copy live in the same scene, so
    /// tests can show that a change to the copy leaves the template alone, and the log is returned
    /// so that they can look for messages.
    /// </summary>
    private static Fixture Fresh(int seed = 1, Random? source = null)
    {
        var log = new Log();
        var scene = new Scene(new SettingsStore(null, log), log, source != null ? new GameRandom(source) : new GameRandom(seed));
        var template = SceneBuilder.BuildRingTemplate(scene);
        var set = scene.Instantiate(template.GameObject).GetComponent<CemberKontrol>()!;
        return new Fixture(scene, log, template, set);
    }

    private static Color ColorOf(GameObject segment) => segment.GetComponent<MeshRenderer>()!.Material.Color;

    /// <summary>
    /// A segment's local z axis points up, so its z scale is its height: 1 as built, 0 flat on the
    /// floor.
    /// </summary>
    private static float Height(CemberKontrol set, int ring, int segment) => set.cemberler[ring].parcalar[segment].Transform.LocalScale.Z;

    [Fact]
    public void Template_has_five_rings_growing_outward_and_six_stops_between_them()
    {
        var t = Fresh().Template;
        Assert.Equal(5, t.cemberler.Length);
        Assert.Equal([12, 14, 16, 18, 20], t.cemberler.Select(c => c.parcalar.Length));
        // The first stop is at the centre; the others start at 2.75 and lie 1.5 apart, ending at
        // 2.75 + 4 × 1.5 = 8.75.
        Assert.Equal([0f, 2.75f, 4.25f, 5.75f, 7.25f, 8.75f], t.checkPoints.Select(p => p.LocalPosition.Z));
        Assert.True(t.cember_particle.Length >= 5);
        Assert.NotEmpty(t.tekRenkler);
        Assert.NotEmpty(t.ciftRenkler);
        Assert.Equal(100f, t.YonDegistirmeHizi);
        Assert.True(t.yonDegistirmeMin > 0 && t.yonDegistirmeMin <= t.yonDegistirmeMax);
        Assert.True(t.hizlanYavaslaMin > 0 && t.hizlanYavaslaMin <= t.hizlanYavaslaMax);
        foreach (var ring in t.cemberler)
        {
            // The pivot's own z axis is world up, so spinning it about z turns the ring on the floor.
            Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, ring.cemberParent!.Rotation).Y, 1e-5f);
            foreach (var s in ring.parcalar)
            {
                Assert.Equal(Player.ClosedSegmentTag, s.Tag);
                Assert.Equal(s.Transform.Parent, ring.cemberParent);
                Assert.NotNull(s.GetComponent<MeshRenderer>()?.Mesh);
            }
        }
    }

    [Fact]
    public void Each_trigger_box_hugs_its_wall()
    {
        var t = Fresh().Template;
        foreach (var ring in t.cemberler)
        {
            var s = ring.parcalar[0];
            var box = s.GetComponent<TriggerVolume>()!;
            Assert.Equal(VolumeShape.Box, box.Shape);
            var lo = box.Center - box.HalfExtents;
            var hi = box.Center + box.HalfExtents;
            var verts = s.GetComponent<MeshRenderer>()!.Mesh!.Vertices;
            // The bounds come from the mesh vertices in the segment's own space, the same space as
            // the box's centre and half extents, so neither needs a transform.
            var min = verts.Aggregate(Vector3.Min);
            var max = verts.Aggregate(Vector3.Max);
            // Inside the box, and touching each of its six faces: no slack anywhere.
            Assert.Equal(lo.X, min.X, 1e-3f);
            Assert.Equal(lo.Y, min.Y, 1e-3f);
            Assert.Equal(lo.Z, min.Z, 1e-3f);
            Assert.Equal(hi.X, max.X, 1e-3f);
            Assert.Equal(hi.Y, max.Y, 1e-3f);
            Assert.Equal(hi.Z, max.Z, 1e-3f);
            // With its base at local z = 0, a wall that is scaled in z grows or sinks from the
            // floor and its foot stays put.
            Assert.Equal(0f, lo.Z);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(33f)]
    [InlineData(200f)]
    public void A_ball_on_any_stop_touches_no_segment_but_one_on_a_ring_does(float turn)
    {
        // SetDetails is not called, so no gap has been opened and each ring must be hit below,
        // however far it is turned.
        var f = Fresh();
        foreach (var ring in f.Set.cemberler)
        {
            ring.cemberParent!.Rotate(0, 0, turn);
        }
        // Moving the set away from the origin makes the test depend on world positions; a stop
        // read in local space would put the ball in the wrong place.
        f.Set.Transform.Position = new Vector3(0, 0, 36);
        var journal = new List<string>();
        var ball = f.Scene.CreateObject("ball");
        var volume = ball.AddComponent<TriggerVolume>();
        (volume.Radius, volume.Center, volume.Moves) = (0.45f, new Vector3(0, 0.5f, 0), true);
        ball.AddComponent<Probe>().journal = journal;
        foreach (var cp in f.Set.checkPoints)
        {
            ball.Transform.Position = cp.Position;
            f.Scene.Frames(1);
        }
        Assert.DoesNotContain(journal, j => j.Contains(".enter:"));

        for (var i = 0; i < 5; i++)
        {
            // Counting before each move demands a new contact from this very ring, so a hit left
            // over from the ring before can't satisfy the check.
            var before = journal.Count(j => j.Contains(".enter:Parca"));
            ball.Transform.Position = f.Set.Transform.Position + new Vector3(0, 0, SceneBuilder.Rings.Radius[i]);
            f.Scene.Frames(1);
            Assert.True(journal.Count(j => j.Contains(".enter:Parca")) > before, "ring " + i);
        }
    }

    [Fact]
    public void Rings_spin_about_world_up_at_speed_times_multiplier()
    {
        var f = Fresh();
        f.Set.cemberler[1].mevcutHiz = new Vector3(0, 0, 30);
        f.Set.cemberler[3].mevcutHiz = new Vector3(0, 0, -50);
        // Ring 3 turns at -50 × 0.4 = -20 degrees a second. The angle below is taken from x toward
        // z, which runs against the spin's sign, so it reads +20 after one second, as ring 1's 30
        // reads -30.
        f.Set.cemberler[3].hizCarpan = 0.4f;
        var before = f.Set.cemberler.Select(c => c.parcalar[0].Transform.Position).ToArray();
        f.Scene.Seconds(1f);
        for (var i = 0; i < 5; i++)
        {
            var now = f.Set.cemberler[i].parcalar[0].Transform.Position;
            Assert.Equal(before[i].Y, now.Y, 1e-4f);
            var turned = MathF.Atan2(now.Z, now.X) - MathF.Atan2(before[i].Z, before[i].X);
            // Local z is up, so a positive speed turns counter-clockwise seen from above: from +x toward −z.
            var expected = i switch { 1 => -30f, 3 => 20f, _ => 0f };
            Assert.Equal(expected, Wrap(turned * 180f / MathF.PI), 0.05f);
        }
    }

    /// <summary>
    /// The difference of two Atan2 angles lies within a full turn either way, so one correction is
    /// enough. From 175 to -175 degrees gives -350, which becomes the true step of 10.
    /// </summary>
    private static float Wrap(float deg) => deg > 180 ? deg - 360 : deg < -180 ? deg + 360 : deg;

    /// <summary>
    /// The expected speeds equal the smaller of v + 20 × i and 2 × v. For v = 50 that is 50, 70,
    /// 90, then 110 and 130 both cut to 100.
    /// </summary>
    [Theory]
    [InlineData(30f, new[] { 30f, 50f, 60f, 60f, 60f })]
    [InlineData(50f, new[] { 50f, 70f, 90f, 100f, 100f })]
    public void Level_file_speed_gives_each_ring_its_starting_speed(float v, float[] expected)
    {
        // The 999 is a decoy: were the second entry read for these rings, the starting and maximum
        // speeds would be far off.
        var xml = $"<R><LevelKontrol><Level_0><donmeHizi_0>{v}</donmeHizi_0><donmeHizi_1>999</donmeHizi_1></Level_0></LevelKontrol></R>";
        var g = TestScenes.Game(levels: xml);
        g.Scene.Frames(1);
        var set = g.Player.aktifCemberKontrol!;
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(v + 10 * i, set.cemberler[i].baslangicHiz);
            Assert.Equal(2 * v, set.cemberler[i].maximumHiz);
            // The sign is left out because the direction of the spin is drawn at random; only its
            // size follows from the level file.
            Assert.Equal(expected[i], MathF.Abs(set.cemberler[i].mevcutHiz.Z));
            Assert.Equal(Vector2.Zero, new Vector2(set.cemberler[i].mevcutHiz.X, set.cemberler[i].mevcutHiz.Y));
        }
        Assert.Contains(g.Scene.Log.Lines, l => l.Text == "SetDetails = kontrol" && l.Level == LogLevel.Info);
    }

    [Fact]
    public void A_gap_that_starts_at_the_last_segment_runs_on_from_the_first()
    {
        var f = Fresh(source: new TopRandom());
        // The top draw starts the gap at the last index, so on the ring of 12 the three open
        // segments are 11, 0 and 1. The list below is in index order, which puts the last one at
        // the end.
        f.Set.maximumDestroy = 3;
        f.Set.SetDetails(0);
        foreach (var ring in f.Set.cemberler)
        {
            var n = ring.parcalar.Length;
            var off = Enumerable.Range(0, n).Where(k => !ring.parcalar[k].ActiveSelf);
            Assert.Equal([0, 1, n - 1], off);
            Assert.True(ring.mevcutHiz.Z < 0); // u = 1 turns the ring the negative way
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(12)]
    [InlineData(-2)]
    public void Every_ring_loses_exactly_one_run_of_consecutive_segments(int gap)
    {
        // The start of the gap is random, so many seeds are tried to reach different places,
        // including runs that cross from the last index to the first.
        for (var seed = 1; seed <= 25; seed++)
        {
            var f = Fresh(seed);
            f.Set.maximumDestroy = gap;
            f.Set.SetDetails(seed);
            foreach (var ring in f.Set.cemberler)
            {
                var n = ring.parcalar.Length;
                var off = ring.parcalar.Select(p => !p.ActiveSelf).ToArray();
                // A negative gap opens nothing. The widest case, 12, still fits the smallest ring,
                // so here the count never has to be cut down to the ring's size.
                Assert.Equal(Math.Max(gap, 0), off.Count(o => o));
                // One run: exactly one place (cyclically) where an open segment follows a closed one, unless all or none.
                var starts = Enumerable.Range(0, n).Count(k => off[k] && !off[(k + n - 1) % n]);
                // A ring with no open segment, or with all of them open, has no place where a run
                // begins. Gap 12 therefore gives 0 on the ring of 12 and 1 on the larger rings.
                Assert.Equal(gap <= 0 || gap == n ? 0 : 1, starts);
            }
        }
    }

    [Fact]
    public void A_gap_wider_than_a_ring_opens_that_ring_whole_and_says_so()
    {
        var f = Fresh();
        // Rings 0 and 1 have 12 and 14 segments, fewer than 15, so they open whole with one
        // warning each. Ring 2 has 16 and keeps a single closed segment.
        f.Set.maximumDestroy = 15;
        f.Set.SetDetails(0);
        Assert.All(f.Set.cemberler[0].parcalar, p => Assert.False(p.ActiveSelf));
        Assert.All(f.Set.cemberler[1].parcalar, p => Assert.False(p.ActiveSelf));
        Assert.Equal(15, f.Set.cemberler[2].parcalar.Count(p => !p.ActiveSelf));
        Assert.Equal(2, f.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("wider than ring")));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Colour_schemes_paint_the_copy_and_the_pair_wins(bool one, bool two)
    {
        var f = Fresh(seed: 4);
        var templateColours = f.Template.cemberler.Select(c => ColorOf(c.parcalar[0])).ToArray();
        f.Set.maximumDestroy = 4;
        (f.Set.teklirenk, f.Set.ciftrenk) = (one, two);
        f.Set.SetDetails(0);

        // Single throws when a ring shows more than one colour, so this also checks that each ring
        // is painted evenly, its open segments included.
        var got = f.Set.cemberler.Select(c => c.parcalar.Select(ColorOf).Distinct().Single()).ToArray();
        if (two)
        {
            Assert.Contains(f.Template.ciftRenkler, p => p.renk1 == got[0] && p.renk2 == got[1]);
            // The pair alternates by index: rings 0, 2 and 4 take the first colour, rings 1 and 3
            // the second.
            Assert.Equal([got[0], got[1], got[0], got[1], got[0]], got);
        }
        else if (one)
        {
            Assert.Contains(f.Template.tekRenkler, t => t.renk == got[0]);
            Assert.Single(got.Distinct());
        }
        else
        {
            Assert.Equal(templateColours, got);
        }
        // The template and every other copy keep their own materials.
        Assert.Equal(templateColours, f.Template.cemberler.Select(c => c.parcalar.Select(ColorOf).Distinct().Single()));
        // This copy is made after the painting, so a colour that had leaked into the template's
        // material would show up here.
        var other = f.Scene.Instantiate(f.Template.GameObject).GetComponent<CemberKontrol>()!;
        Assert.Equal(templateColours, other.cemberler.Select(c => ColorOf(c.parcalar[^1])));
    }

    [Fact]
    public void A_ring_burst_plays_in_that_rings_colour()
    {
        var f = Fresh();
        // Ring 3 has an odd index and so wears the second colour, which its burst must show.
        f.Set.CiftRenkKontrol(Color.FromHex("#112233"), Color.FromHex("#445566"));
        f.Set.CemberEfektKontrol(3);
        Assert.Equal(1, f.Set.cember_particle[3].PlayCount);
        Assert.Equal(0, f.Set.cember_particle[2].PlayCount);
        Assert.Equal(Color.FromHex("#445566"), f.Set.cember_particle[3].Colors[0]);
        Assert.Equal(0, f.Template.cember_particle[3].PlayCount);
        f.Set.CemberEfektKontrol(9); // no such ring: a warning, nothing else
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>Ring 0 at 100 degrees a second with its direction routine, pauses of exactly 1 s.</summary>
    private static Fixture Turning()
    {
        var f = Fresh();
        (f.Set.yonDegistirmeMin, f.Set.yonDegistirmeMax, f.Set.YonDegistirmeHizi) = (1f, 1f, 100f);
        f.Set.cemberler[0].mevcutHiz = new Vector3(0, 0, 100);
        f.Set.StartRoutine(f.Set.YonDegistirmeyiBaslat(0), nameof(CemberKontrol.YonDegistirmeyiBaslat));
        return f;
    }

    /// <summary>
    /// Takes a time since the start of the scene, not a span, and runs just the frames still
    /// missing. After a call for 0.95 s (57 frames), 1.5 s runs 90 - 57 = 33 more. Calls within a
    /// test must therefore go forward in time.
    /// </summary>
    private static float SpeedAt(Fixture f, float seconds)
    {
        f.Scene.Frames((int)MathF.Round(seconds * 60) - (int)f.Scene.Time.FrameCount);
        return f.Set.cemberler[0].mevcutHiz.Z;
    }

    [Fact]
    public void A_direction_change_takes_one_second_to_stop_and_one_to_reverse()
    {
        // The ring waits until 1 s, falls from 100 to 0 by 2 s and reaches -100 at 3 s, since 200
        // degrees a second of change at a rate of 100 takes 2 s. It then waits until 4 s and is
        // back at 100 by 6 s.
        var f = Turning();
        Assert.Equal(100f, SpeedAt(f, 0.95f));
        Assert.Equal(50f, SpeedAt(f, 1.5f), 2f);
        Assert.InRange(SpeedAt(f, 1.95f), 0.5f, 10f);
        Assert.InRange(SpeedAt(f, 2.05f), -10f, -0.5f);
        Assert.Equal(-100f, SpeedAt(f, 3.05f));
        Assert.Equal(-100f, SpeedAt(f, 3.95f));
        Assert.Equal(100f, SpeedAt(f, 6.1f)); // and back again
    }

    [Fact]
    public void A_direction_change_keeps_its_rate_on_an_uneven_clock()
    {
        var f = Turning();
        // The window runs on real frame times; a change must not slow down when they wobble.
        for (var i = 0; f.Scene.Time.Now < 2.02; i++)
        {
            f.Scene.Step(i % 2 == 0 ? 1f / 58 : 1f / 62);
        }
        // The ideal speed at 2.02 s is -2. The loop can overshoot by one frame, which adds less
        // than 2, and the range leaves room for that; a change that lagged behind the clock would
        // still be positive here.
        Assert.InRange(f.Set.cemberler[0].mevcutHiz.Z, -10f, -0.5f);
    }

    [Fact]
    public void A_ring_stopped_from_outside_while_its_change_waits_stays_still()
    {
        var f = Turning();
        SpeedAt(f, 0.5f);
        f.Set.cemberler[0].mevcutHiz = Vector3.Zero;
        // 600 frames are about 10 s, long enough for several of the 1 s waits to run out, so a
        // later change that set the ring moving again would be caught.
        for (var i = 0; i < 600; i++)
        {
            f.Scene.Frames(1);
            Assert.Equal(0f, f.Set.cemberler[0].mevcutHiz.Z);
        }
    }

    [Fact]
    public void A_ring_stopped_while_slowing_speeds_up_to_the_stored_target_and_keeps_reversing()
    {
        var f = Turning();
        Assert.Equal(50f, SpeedAt(f, 1.5f), 2f);
        // The change is already on its way to -100 when the speed is cleared, so it goes on from 0
        // instead of 50 and arrives half a second early, at 2.5 s. After the 1 s wait the next
        // change runs from 3.5 s to 5.5 s.
        f.Set.cemberler[0].mevcutHiz = Vector3.Zero;
        Assert.Equal(-50f, SpeedAt(f, 2.0f), 2f);
        Assert.Equal(-100f, SpeedAt(f, 2.55f));
        Assert.Equal(-100f, SpeedAt(f, 3.45f));
        Assert.Equal(100f, SpeedAt(f, 5.6f));
    }

    [Fact]
    public void A_slow_pulse_holds_forty_percent_for_half_a_second()
    {
        var f = Fresh();
        (f.Set.hizlanYavaslaMin, f.Set.hizlanYavaslaMax) = (1f, 1f);
        f.Set.StartRoutine(f.Set.HizlanYavasla(2), nameof(CemberKontrol.HizlanYavasla));
        var ring = f.Set.cemberler[2];
        // The samples fall at 0.95, 1.05, 1.45 and 1.55 s, each 0.05 s to one side of the pulse's
        // start at 1 s or its end at 1.5 s.
        f.Scene.Seconds(0.95f);
        Assert.Equal(1f, ring.hizCarpan);
        f.Scene.Seconds(0.1f);
        Assert.Equal(0.4f, ring.hizCarpan);
        f.Scene.Seconds(0.4f);
        Assert.Equal(0.4f, ring.hizCarpan);
        f.Scene.Seconds(0.1f);
        Assert.Equal(1f, ring.hizCarpan);
    }

    /// <summary>
    /// The phase grows by 2 a second and the height follows it up to 1.5 and down again. Frame 60
    /// is 1 s, phase 2, which is 0.5 past the top, so 1.5 - 0.5 = 1.0. Frame 105 has phase 3.5, one
    /// whole period of 3 plus 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 2f / 60f)]  // one frame in: barely off the floor
    [InlineData(15, 0.5f)]     // phase 0.5
    [InlineData(45, 1.5f)]     // phase 1.5: the top
    [InlineData(60, 1.0f)]     // on the way down
    [InlineData(90, 0f)]       // one period of 1.5 s: flat again
    [InlineData(105, 0.5f)]
    public void The_height_wave_rises_from_flat_to_its_height_and_back(int frames, float expected)
    {
        var f = Fresh();
        f.Set.CemberBoyutkontrol(1.3f, 4);
        // A passed ring lies flat; the wave still takes its chosen segments.
        foreach (var s in f.Set.cemberler[2].parcalar)
        {
            s.Transform.LocalScale = s.Transform.LocalScale with { Z = 0.3f };
        }
        f.Set.StartRoutine(f.Set.CemberBoyutLoop(6, 1.5f), nameof(CemberKontrol.CemberBoyutLoop));
        // Segment 12 belongs to both steps, 4 and 6, so it shows that starting the routine alone
        // does not yet overwrite the fixed height.
        Assert.Equal(1.3f, Height(f.Set, 1, 12)); // nothing moves before the first frame
        f.Scene.Frames(frames);
        for (var ring = 0; ring < 5; ring++)
        {
            for (var j = 0; j < f.Set.cemberler[ring].parcalar.Length; j++)
            {
                // The order of the cases matters: the wave's step of 6 wins over the flattened
                // ring, and that wins over the fixed step of 4. Segment 4 is 1.3 on ring 0 but 0.3
                // on ring 2, while segment 12 follows the wave on both.
                var want = j % 6 == 0 ? expected : ring == 2 ? 0.3f : j % 4 == 0 ? 1.3f : 1f;
                Assert.Equal(want, Height(f.Set, ring, j), 1e-3f);
            }
        }
        Assert.Contains(f.Log.Lines, l => l.Text == "cemberboyutkontrol = kontrol" && l.Level == LogLevel.Info);
    }

    [Fact]
    public void YokEt_stops_the_rings_and_the_routines_run_until_the_set_is_gone()
    {
        var f = Fresh();
        var set = f.Set;
        (set.hizlanYavaslaMin, set.hizlanYavaslaMax) = (0.2f, 0.2f);
        foreach (var ring in set.cemberler)
        {
            ring.mevcutHiz = new Vector3(0, 0, 40);
        }
        set.StartRoutine(set.HizlanYavasla(0), nameof(CemberKontrol.HizlanYavasla));
        set.StartRoutine(set.CemberBoyutLoop(6, 1f), nameof(CemberKontrol.CemberBoyutLoop));
        // Counted after both routines have started, so the later drop of exactly 2 means that
        // these two ended with the set.
        var routines = f.Scene.Routines.Count;

        set.YokEt(0.7f);
        Assert.All(set.cemberler, r => Assert.Equal(Vector3.Zero, r.mevcutHiz));
        Assert.True(set.IsInvoking(nameof(CemberKontrol.DestroyObject)));
        f.Scene.Seconds(0.3f);
        // At 0.3 s the pulse that began at 0.2 s is still holding, and the wave stands at 2 × 0.3
        // = 0.6. Both prove that the routines go on after the rings have been stopped.
        Assert.Equal(0.4f, set.cemberler[0].hizCarpan);
        Assert.Equal(0.6f, Height(set, 0, 0), 1e-3f);
        f.Scene.Seconds(0.35f);
        Assert.False(set.GameObject.IsDestroyed);
        Assert.Equal(routines, f.Scene.Routines.Count);

        f.Scene.Seconds(0.1f);
        Assert.True(set.GameObject.IsDestroyed);
        Assert.True(set.cemberler[4].parcalar[0].IsDestroyed);
        Assert.Equal(routines - 2, f.Scene.Routines.Count);
        var frozen = Height(set, 0, 0);
        f.Scene.Seconds(0.5f);
        Assert.Equal(frozen, Height(set, 0, 0));
    }

    [Fact]
    public void Time_scale_zero_freezes_spin_and_every_routine()
    {
        var f = Fresh();
        var set = f.Set;
        (set.yonDegistirmeMin, set.yonDegistirmeMax, set.hizlanYavaslaMin, set.hizlanYavaslaMax) = (0.5f, 0.5f, 0.5f, 0.5f);
        set.cemberler[0].mevcutHiz = new Vector3(0, 0, 80);
        set.cemberler[1].mevcutHiz = new Vector3(0, 0, 80);
        f.Scene.Frames(1);
        set.StartRoutine(set.YonDegistirmeyiBaslat(0), nameof(CemberKontrol.YonDegistirmeyiBaslat));
        set.StartRoutine(set.HizlanYavasla(1), nameof(CemberKontrol.HizlanYavasla));
        set.StartRoutine(set.CemberBoyutLoop(6, 1f), nameof(CemberKontrol.CemberBoyutLoop));
        // These 40 frames are about 0.67 s. The 0.5 s waits are over, the pulse has until 1 s to
        // run, and the wave is past its top of 1 and coming down.
        f.Scene.Frames(40); // mid-turn, mid-pulse, mid-wave
        var rotation = set.cemberler[1].cemberParent!.LocalRotation;
        var speed = set.cemberler[0].mevcutHiz;
        var pulse = set.cemberler[1].hizCarpan;
        var height = Height(set, 3, 6);
        var phase = set.cemberobje_z_loop;
        Assert.Equal(0.4f, pulse);

        f.Scene.Time.TimeScale = 0;
        // Three seconds is longer than any wait or pulse in progress, so a routine running on
        // unscaled time would have moved on visibly.
        f.Scene.Seconds(3f);
        Assert.Equal(1f, Quaternion.Dot(rotation, set.cemberler[1].cemberParent!.LocalRotation), 1e-6f);
        Assert.Equal(speed, set.cemberler[0].mevcutHiz);
        Assert.Equal(pulse, set.cemberler[1].hizCarpan);
        Assert.Equal(height, Height(set, 3, 6));
        Assert.Equal(phase, set.cemberobje_z_loop);

        f.Scene.Time.TimeScale = 1;
        f.Scene.Seconds(0.5f);
        Assert.True(Quaternion.Dot(rotation, set.cemberler[1].cemberParent!.LocalRotation) < 0.999f);
        Assert.NotEqual(speed, set.cemberler[0].mevcutHiz);
        // The routines have now had about 1.17 s of scaled time: the pulse ended at 1 s, and the
        // next can't begin before 1.5 s.
        Assert.Equal(1f, set.cemberler[1].hizCarpan);
        Assert.NotEqual(phase, set.cemberobje_z_loop);
    }

    [Fact]
    public void SetDetails_starts_the_routines_its_flags_ask_for()
    {
        var f = Fresh(source: new TopRandom());
        (f.Set.yonDegistirebilir, f.Set.hizlanipYavaslayabilir, f.Set.CemberBoyutKontrol, f.Set.CemberBoyutKontrolLoop) = (true, true, true, true);
        f.Set.SetDetails(0);
        // u = 1 starts every direction change and no slow pulse; the height draws take their top values (step 6, height 2; step 8).
        Assert.Equal(5 + 1, f.Scene.Routines.Count);
        // CemberBoyutKontrol is the flag for fixed heights; the method CemberBoyutkontrol differs
        // only in the case of one letter. Segment 6 lies on the fixed step of 6 and not on the
        // wave's step of 8, while segment 8 is the reverse, so the two can be checked apart.
        Assert.Equal(2f, Height(f.Set, 4, 6));
        f.Scene.Frames(1);
        Assert.Equal(2f / 60f, Height(f.Set, 4, 8), 1e-4f);
        Assert.Equal(2f, Height(f.Set, 4, 6));
    }
}
