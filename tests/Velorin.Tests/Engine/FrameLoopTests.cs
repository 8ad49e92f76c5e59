/*
 * Pins the order in which Scene.Step runs the parts of a frame, and how delayed calls, routines,
 * destruction, inactive parents and transforms behave. Most tests have Probe components or small
 * iterators append to a journal, step the scene by hand and compare the entries. The first step
 * takes the scene live and runs the awake and start hooks, so tests about later frames step once
 * before the part they measure, and clear the journal where those first entries would get in the
 * way.
 */
using System.Numerics;
using Velorin.Engine;

namespace Velorin.Tests.Engine;

public class FrameLoopTests
{
    private static (Scene Scene, List<string> Journal) Setup()
    {
        var scene = TestScenes.Empty();
        return (scene, []);
    }

    /// <summary>
    /// The label serves as both the object's name, which Find looks up, and the prefix of its
    /// journal entries. The journal is assigned only after AddComponent returns, so a hook that ran
    /// inside that call could not write to it.
    /// </summary>
    private static Probe AddProbe(Scene scene, List<string> journal, string label, Transform? parent = null)
    {
        var go = scene.CreateObject(label, parent);
        var p = go.AddComponent<Probe>();
        p.journal = journal;
        p.label = label;
        return p;
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_creation_order()
    {
        var (scene, j) = Setup();
        var a = AddProbe(scene, j, "a");
        AddProbe(scene, j, "b");
        Assert.Empty(j); // creation hooks wait for the wired scene to go live
        // Zero delay still waits for the step, and the call comes after all the updates of that
        // frame.
        a.Invoke(a.Ping, 0f);
        scene.Step(TestScenes.Frame);
        Assert.Equal(["a.awake", "b.awake", "a.start", "b.start", "a.update", "b.update", "a.ping"], j);
        j.Clear();
        AddProbe(scene, j, "c");
        scene.Step(TestScenes.Frame);
        // The late object is started before any update of the frame, yet its own update comes
        // last, in creation order. No c.awake entry is journaled for it.
        Assert.Equal(["c.start", "a.update", "b.update", "c.update"], j);
    }

    private sealed class GuiProbe : Component
    {
        public List<string>? journal;

        public override void OnGui(IImmediateGui gui) => journal?.Add("gui");
    }

    /// <summary>
    /// Starting the routine runs it to the first wait without logging. The next frame logs
    /// "routine", and the same frame's end logs the last entry.
    /// </summary>
    private static IEnumerator<Wait> NextFrameThenEnd(List<string> log)
    {
        yield return Wait.NextFrame;
        log.Add("routine");
        yield return Wait.EndOfFrame;
        log.Add("end of frame");
    }

    [Fact]
    public void One_frame_feeds_input_drains_posted_work_updates_draws_and_ends_in_that_order()
    {
        var (scene, j) = Setup();
        var a = AddProbe(scene, j, "a");
        scene.CreateObject("gui").AddComponent<GuiProbe>().journal = j;
        scene.Step(TestScenes.Frame);
        j.Clear();
        // The work is queued in another order than it is expected to run: the posted action goes
        // in last but comes out before the update. The result therefore shows the order of the
        // frame, not of registration.
        a.Invoke(a.Ping, 0f);
        a.StartRoutine(NextFrameThenEnd(j), "r");
        scene.Tweens.Sequence().AppendCallback(() => j.Add("tween"));
        scene.MainThread.Post(a, () => j.Add("posted"));
        scene.Step(TestScenes.Frame, feedInput: _ => j.Add("feed"), draw: _ => j.Add("draw"), gui: new RecordingGui(540, 960));
        Assert.Equal(["feed", "posted", "a.update", "a.ping", "routine", "tween", "draw", "gui", "end of frame"], j);
    }

    [Fact]
    public void Delayed_calls_freeze_at_time_scale_zero_and_die_with_their_component()
    {
        var (scene, j) = Setup();
        var a = AddProbe(scene, j, "a");
        var b = AddProbe(scene, j, "b");
        scene.Step(TestScenes.Frame);
        j.Clear();
        a.Invoke(a.Ping, 0.5f);
        b.Invoke(b.Ping, 0.5f);
        // Two seconds at scale zero use up none of the 0.5 second delays. After the scale returns,
        // 0.6 seconds are enough for a's call, while b's was dropped with its object.
        scene.Time.TimeScale = 0;
        scene.Seconds(2f);
        Assert.DoesNotContain("a.ping", j);
        scene.Time.TimeScale = 1;
        scene.Destroy(b.GameObject);
        scene.Seconds(0.6f);
        Assert.Contains("a.ping", j);
        Assert.DoesNotContain("b.ping", j);
    }

    [Fact]
    public void Cancel_by_name_drops_only_that_name()
    {
        var (scene, j) = Setup();
        var a = AddProbe(scene, j, "a");
        scene.Step(TestScenes.Frame);
        // Two pending calls share the name and both must go; Pong has the same delay as the first,
        // so only its name can save it.
        a.Invoke(a.Ping, 0.1f);
        a.Invoke(a.Ping, 0.2f);
        a.Invoke(a.Pong, 0.1f);
        a.CancelInvoke(nameof(Probe.Ping));
        Assert.False(a.IsInvoking(nameof(Probe.Ping)));
        scene.Seconds(0.5f);
        // This form of Single counts the entries equal to "a.pong", so the update entries in the
        // journal do not disturb it.
        Assert.Single(j, "a.pong");
        Assert.DoesNotContain("a.ping", j);
    }

    /// <summary>
    /// Each call schedules the next with zero delay while the due calls are being run, which would
    /// finish the whole chain in one frame if new calls joined the current pass.
    /// </summary>
    private sealed class Chain : Component
    {
        public readonly List<string> log = [];

        public void First()
        {
            log.Add($"first {Time.FrameCount}");
            Invoke(Second, 0f);
        }

        public void Second()
        {
            log.Add($"second {Time.FrameCount}");
            Invoke(Third, 0f);
        }

        public void Third() => log.Add($"third {Time.FrameCount}");

        public void Other() => log.Add($"other {Time.FrameCount}");
    }

    [Fact]
    public void A_zero_delay_call_scheduled_by_a_call_runs_on_the_next_frame()
    {
        var scene = TestScenes.Empty();
        var c = scene.CreateObject("chain").AddComponent<Chain>();
        scene.Step(TestScenes.Frame);
        c.Invoke(c.First, 0f);
        c.Invoke(c.Other, 0f); // due in the same pass as First, after it
        scene.Frames(4);
        // The setup step was frame 1, so the four frames here are 2 to 5. Second is scheduled
        // before Other has run, yet waits for frame 3, and Third for frame 4.
        Assert.Equal(["first 2", "other 2", "second 3", "third 4"], c.log);
    }

    /// <summary>
    /// Logs at once and then after every interval, without an end of its own: it has to be stopped
    /// by name or with its object.
    /// </summary>
    private static IEnumerator<Wait> Counter(List<string> log, string tag, float every)
    {
        for (var i = 0; ; i++)
        {
            log.Add(tag + i);
            yield return Wait.Seconds(every);
        }
    }

    [Fact]
    public void Routines_run_side_by_side_stop_by_name_and_end_with_their_object()
    {
        var (scene, _) = Setup();
        var a = AddProbe(scene, [], "a");
        var log = new List<string>();
        scene.Step(TestScenes.Frame);
        // Both routines carry the same name, so they must not replace each other, and one
        // StopRoutines call must end both.
        a.StartRoutine(Counter(log, "x", 0.25f), "count");
        a.StartRoutine(Counter(log, "y", 0.5f), "count");
        Assert.Equal(["x0", "y0"], log); // each runs to its first wait at once
        scene.Seconds(0.5f);
        // At 0.25 s x1 is due; at 0.5 s both x2 and y1 are, and the routine started first goes
        // first.
        Assert.Equal(["x0", "y0", "x1", "x2", "y1"], log);
        scene.Time.TimeScale = 0;
        scene.Seconds(3f);
        Assert.Equal(5, log.Count);
        // Time runs again before the stop, so the unchanged count below is due to StopRoutines and
        // not to the frozen clock.
        scene.Time.TimeScale = 1;
        a.StopRoutines("count");
        scene.Seconds(1f);
        Assert.Equal(5, log.Count);

        a.StartRoutine(Counter(log, "z", 0.1f), "other");
        scene.Destroy(a.GameObject);
        scene.Seconds(1f);
        // z0 was written when the routine started; nothing follows it, though a second holds many
        // 0.1 s intervals.
        Assert.Equal("z0", log[^1]);
        Assert.Equal(0, scene.Routines.Count);
    }

    private static IEnumerator<Wait> EndOfFrame(List<string> log)
    {
        while (true)
        {
            log.Add("step");
            yield return Wait.EndOfFrame;
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_once_a_frame_after_the_updates()
    {
        var (scene, j) = Setup();
        var a = AddProbe(scene, j, "a");
        scene.Step(TestScenes.Frame);
        j.Clear();
        a.StartRoutine(EndOfFrame(j), "eof");
        scene.Frames(2);
        // The first step is logged by StartRoutine itself, outside any frame. Each of the two
        // frames then adds an update and one resume, five entries in all.
        Assert.Equal(["step", "a.update", "step", "a.update", "step"], j);
    }

    [Fact]
    public void Destroy_takes_the_children_and_removes_at_the_end_of_the_frame()
    {
        var (scene, j) = Setup();
        var parent = AddProbe(scene, j, "p");
        var child = AddProbe(scene, j, "c", parent.Transform);
        scene.Step(TestScenes.Frame);
        var drawn = new List<GameObject>();
        // Destroyed before the updates of this frame, but the draw callback copies the object list
        // to show that removal waits for the end.
        scene.Step(TestScenes.Frame, feedInput: s => s.Destroy(parent.GameObject), draw: s => drawn.AddRange(s.Objects));
        Assert.True(child.GameObject.IsDestroyed);
        Assert.Contains(parent.GameObject, drawn); // still there while the frame draws
        Assert.DoesNotContain(parent.GameObject, scene.Objects);
        Assert.DoesNotContain(child.GameObject, scene.Objects);
        j.Clear();
        scene.Step(TestScenes.Frame);
        Assert.Empty(j);
    }

    [Fact]
    public void Inactive_parent_stops_the_child_and_find_skips_it()
    {
        var (scene, j) = Setup();
        var parent = AddProbe(scene, j, "p");
        AddProbe(scene, j, "c", parent.Transform);
        // Only the parent is switched off, before anything has started. The child's start hook is
        // held back, not lost, and runs in the first step after the parent is active again.
        parent.GameObject.SetActive(false);
        scene.Step(TestScenes.Frame);
        Assert.DoesNotContain("c.update", j);
        Assert.DoesNotContain("c.start", j);
        Assert.Null(scene.Find("c"));
        parent.GameObject.SetActive(true);
        scene.Step(TestScenes.Frame);
        Assert.Contains("c.start", j);
        Assert.NotNull(scene.Find("c"));
    }

    [Fact]
    public void Transform_keeps_local_values_when_attached_and_rotates_about_own_axes()
    {
        var scene = TestScenes.Empty();
        var parent = scene.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(0, 0, 10);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("c");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.SetParent(parent.Transform);
        Assert.Equal(new Vector3(1, 0, 0), child.Transform.LocalPosition);
        // The parent's scale and position apply to the kept local value: 2 * (1, 0, 0) + (0, 0,
        // 10) = (2, 0, 10).
        Assert.Equal(new Vector3(2, 0, 10), child.Transform.Position);

        var t = scene.CreateObject("r").Transform;
        t.LocalEulerAngles = new Vector3(30, 0, 0);
        // Turning about the object's own z leaves the 30 degree tilt alone and only adds 90 to z;
        // about the parent's z the angles would come out differently.
        t.Rotate(0, 0, 90); // about its own z, tilted with it
        AssertClose(new Vector3(30, 0, 90), t.EulerAngles);
        // Fixes the sign of rotation: a positive quarter turn about x takes +z to -y.
        var down = Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(90, 0, 0));
        AssertClose(new Vector3(0, -1, 0), down);
    }

    /// <summary>
    /// Compares by distance, because rotations go through rounded trigonometry and seldom match
    /// exactly.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
