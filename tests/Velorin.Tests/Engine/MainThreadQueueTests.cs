/*
 * Checks the queue that carries work from other threads to the thread that steps the scene. Post
 * takes an owning component, or null, and a callback; a later Step runs the callbacks on its own
 * thread in posting order. The owner is looked at when the queue drains, and work posted during a
 * drain is left for the next frame.
 */
namespace Velorin.Tests.Engine;

public class MainThreadQueueTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_frame_thread_in_the_order_posted()
    {
        var scene = TestScenes.Empty();
        var main = Environment.CurrentManagedThreadId;
        // A plain list and counter need no lock as long as the callbacks all run on the stepping
        // thread, which is what the test asserts.
        var ran = new List<(int Thread, int Index)>();
        var wrongThread = 0;
        const int perThread = 2000;
        var threads = Enumerable.Range(0, 4).Select(n => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // A for loop has one variable for all its rounds, so a callback that runs later
                // would see a changed i without this copy.
                var index = i;
                scene.MainThread.Post(null, () =>
                {
                    if (Environment.CurrentManagedThreadId != main)
                    {
                        wrongThread++;
                    }
                    ran.Add((n, index));
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Frames run while the posting goes on: nothing is lost or run twice between drains.
        while (threads.Any(t => t.IsAlive))
        {
            scene.Step(TestScenes.Frame);
        }
        // Picks up whatever was posted between the last drain and the end of the threads.
        scene.Step(TestScenes.Frame);

        Assert.Equal(0, wrongThread);
        Assert.Equal(4 * perThread, ran.Count);
        for (var n = 0; n < 4; n++)
        {
            // Order is promised within each posting thread; how the four interleave is left open.
            Assert.Equal(Enumerable.Range(0, perThread), ran.Where(r => r.Thread == n).Select(r => r.Index));
        }
        Assert.Equal(0, scene.MainThread.PendingCount);
    }

    [Fact]
    public void A_completion_is_dropped_when_its_component_was_destroyed_and_kept_when_only_disabled()
    {
        var scene = TestScenes.Empty();
        var log = new List<string>();
        var gone = scene.CreateObject("gone").AddComponent<Probe>();
        var hidden = scene.CreateObject("hidden").AddComponent<Probe>();
        var off = scene.CreateObject("off").AddComponent<Probe>();
        scene.Step(TestScenes.Frame);
        hidden.GameObject.SetActive(false);
        off.Enabled = false;

        scene.MainThread.Post(gone, () => log.Add("gone"));
        scene.MainThread.Post(hidden, () => log.Add("hidden"));
        scene.MainThread.Post(off, () => log.Add("off"));
        scene.MainThread.Post(null, () => log.Add("nobody's"));
        // Destroyed after its callback was queued, so a check made only in Post would let "gone"
        // through.
        scene.Destroy(gone.GameObject);
        scene.Step(TestScenes.Frame);
        Assert.Equal(["hidden", "off", "nobody's"], log);
    }

    [Fact]
    public void Work_posted_while_the_queue_drains_waits_for_the_next_frame()
    {
        var scene = TestScenes.Empty();
        var log = new List<string>();
        scene.MainThread.Post(null, () =>
        {
            log.Add($"first {scene.Time.FrameCount}");
            scene.MainThread.Post(null, () => log.Add($"second {scene.Time.FrameCount}"));
        });
        scene.Frames(2);
        // A drain that also ran new arrivals would log "second 1", and a callback that reposts
        // itself would never let the frame end.
        Assert.Equal(["first 1", "second 2"], log);
    }
}
