/*
 * Checks the easing curves at known points and the tween service over whole runs. The easing tests
 * call the curve function directly. The tween tests step a scene by hand in fixed ticks, start
 * moves, scales or slider fills, alone or inside a sequence, and compare positions, pass counts
 * and a log written by the callbacks. Time advances only through those steps, so each expected
 * value follows from the number of ticks played.
 */
using System.Numerics;
using Velorin.Engine;

namespace Velorin.Tests.Engine;

public class EasingTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added easing is covered by the end-point test without
    /// touching it.
    /// </summary>
    public static TheoryData<Ease> AllEases() => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_easing_maps_the_ends_to_themselves_and_clamps_outside(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f));
        Assert.Equal(1f, Easing.Apply(ease, 1f));
        Assert.Equal(0f, Easing.Apply(ease, -0.5f));
        Assert.Equal(1f, Easing.Apply(ease, 1.5f));
        // NaN fails every comparison, so clamping by comparisons alone could let it through; it
        // has to come out as 0.
        Assert.Equal(0f, Easing.Apply(ease, float.NaN));
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)] // overshoots before settling
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)] // pulls back before going
    public void Easings_hit_their_known_points(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Apply(ease, t), 5);
}

/// <summary>The tween service against a manual clock of 1/16 s frames, which add up exactly.</summary>
public class TweenTests
{
    /// <summary>
    /// A power of two is exact in binary floating point, so 8 ticks make exactly 0.5 s and a pass
    /// ends on a tick, not just beside it.
    /// </summary>
    private const float Tick = 1f / 16f;

    private static (Scene Scene, Transform T) Setup()
    {
        var scene = TestScenes.Empty();
        var t = scene.CreateObject("mover").Transform;
        scene.Step(Tick);
        return (scene, t);
    }

    private static void Run(Scene scene, float seconds)
    {
        // The number of steps is fixed beforehand by rounding: 0.25 s gives 4 steps, 0.75 s gives
        // 12.
        for (var i = 0; i < (int)MathF.Round(seconds / Tick); i++)
        {
            scene.Step(Tick);
        }
    }

    /// <summary>A move from x 0 to 10 over 0.5 s, played for <paramref name="loops"/> passes, alone or as the one item of a sequence.</summary>
    private static Tween Flight(Scene scene, Transform t, int loops, bool inSequence, List<string> log)
    {
        var move = scene.Tweens.MoveTo(t, new Vector3(10, 0, 0), 0.5f);
        var tween = inSequence ? scene.Tweens.Sequence().Append(move) : move;
        // Loops and callbacks go on the outer tween, so in the sequence case it is the sequence
        // that repeats and reports, not the move inside it.
        return tween.SetLoops(loops)
            .OnStepComplete(() => log.Add($"pass at {t.Position.X}"))
            .OnComplete(() => log.Add("done"));
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(5, 5, false)]
    [InlineData(5, 5, true)]
    [InlineData(0, 0, false)]
    [InlineData(0, 0, true)]
    [InlineData(-3, 0, true)] // a bad count never means for ever
    public void Each_pass_restarts_from_where_the_first_began_and_the_count_is_the_number_of_passes(int loops, int passes, bool inSequence)
    {
        var (scene, t) = Setup();
        var log = new List<string>();
        var mids = new List<float>();
        var tween = Flight(scene, t, loops, inSequence, log);
        // Six rounds of 0.5 s outlast the longest case of five passes, so a pass too many would
        // show up in the log.
        for (var pass = 0; pass < 6; pass++)
        {
            Run(scene, 0.25f);
            mids.Add(t.Position.X);
            Run(scene, 0.25f);
        }
        // With a count of 0 or -3 no pass is played, yet the tween still completes and logs
        // "done".
        Assert.Equal([.. Enumerable.Repeat("pass at 10", passes), "done"], log);
        Assert.Equal(passes, tween.PassesDone);
        Assert.True(tween.IsComplete);
        // Half-way through every pass played, the same point: 3/4 of the way with the default easing.
        Assert.All(mids.Take(passes), x => Assert.Equal(7.5f, x, 4));
        // Without a pass the object is never moved, not even to the end value.
        Assert.Equal(passes == 0 ? 0f : 10f, t.Position.X);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void A_tween_for_ever_repeats_until_killed()
    {
        var (scene, t) = Setup();
        var log = new List<string>();
        var tween = Flight(scene, t, Tween.Forever, inSequence: true, log);
        Run(scene, 5f);
        // 5 s at 0.5 s a pass gives 10 passes.
        Assert.Equal(10, tween.PassesDone);
        Assert.DoesNotContain("done", log);
        tween.Kill();
        Run(scene, 1f);
        // Killing keeps the count reached and takes the tween out of the service.
        Assert.Equal(10, tween.PassesDone);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void A_delay_waits_once_before_the_first_pass_then_the_slider_fills_and_completes()
    {
        var (scene, _) = Setup();
        var slider = scene.CreateObject("bar").AddComponent<Slider>();
        var done = 0;
        var passes = 0;
        scene.Tweens.SliderTo(slider, 1f, 1f).SetDelay(1f).SetLoops(2).SetEase(Ease.Linear)
            .OnStepComplete(() => passes++).OnComplete(() => done++);
        // The delay uses up this whole second, so the slider has not moved by its end.
        Run(scene, 1f);
        Assert.Equal(0f, slider.Value);
        Run(scene, 0.5f);
        Assert.Equal(0.5f, slider.Value, 4);
        Run(scene, 0.5f);
        Assert.Equal(1, passes);
        Run(scene, 0.5f);
        Assert.Equal(0.5f, slider.Value, 4); // the second pass follows at once, from 0 again
        Run(scene, 0.5f);
        Assert.Equal((2, 1), (passes, done));
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Time_scale_zero_freezes_delays_passes_and_callbacks()
    {
        var (scene, t) = Setup();
        var log = new List<string>();
        // Delay and passes take 0.5 + 2 × 0.5 = 1.5 s of scaled time, which the two runs of 0.75 s
        // at scale 1 supply exactly. The runs at scale 0 must add nothing.
        var tween = Flight(scene, t, 2, inSequence: true, log).SetDelay(0.5f);
        scene.Time.TimeScale = 0;
        Run(scene, 3f);
        Assert.Equal(0f, t.Position.X);
        scene.Time.TimeScale = 1;
        Run(scene, 0.75f); // the delay, then a half pass
        Assert.Equal(7.5f, t.Position.X, 4);
        scene.Time.TimeScale = 0;
        Run(scene, 3f);
        Assert.Equal(7.5f, t.Position.X, 4);
        Assert.Empty(log);
        scene.Time.TimeScale = 1;
        // Finishes the half pass left over (0.25 s) and plays the second one (0.5 s).
        Run(scene, 0.75f);
        Assert.Equal(["pass at 10", "pass at 10", "done"], log);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_sequence_plays_its_items_in_turn_and_stops_without_callbacks_when_its_object_goes()
    {
        var (scene, t) = Setup();
        var log = new List<string>();
        // The scale tween is created up front but must wait for its turn: had it run from its
        // creation, the scale would already be 2 after the first 0.5 s. Callbacks take no time, so
        // "scaled" and "done" both fall within the run that ends the scaling.
        scene.Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .AppendInterval(0.5f)
            .Append(scene.Tweens.ScaleTo(t, new Vector3(2, 2, 2), 0.5f))
            .AppendCallback(() => log.Add("scaled"))
            .OnComplete(() => log.Add("done"));
        Run(scene, 0.5f);
        Assert.Equal(["start"], log);
        Assert.Equal(Vector3.One, t.LocalScale);
        Run(scene, 0.5f);
        Assert.Equal(["start", "scaled", "done"], log);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);

        log.Clear();
        var flight = Flight(scene, t, 3, inSequence: true, log);
        Run(scene, 0.75f);
        // Destroyed half-way through the second of three passes. The sequence is never given an
        // object of its own; losing the target of the move inside it is enough to kill it.
        scene.Destroy(t.GameObject);
        Run(scene, 2f);
        Assert.Equal(["pass at 10"], log);
        Assert.True(flight.IsKilled);
        Assert.Equal(0, scene.Tweens.Count);
    }
}
