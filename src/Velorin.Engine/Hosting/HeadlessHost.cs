namespace Velorin.Engine;

/// <summary>
/// The frame loop without a window: fixed steps, as fast as it can, nothing drawn. Tests,
/// benchmarks and the --headless option run the game on it.
/// </summary>
public sealed class HeadlessHost(Scene scene, float step = 1f / 60f)
{
    public Scene Scene { get; } = scene;
    public float StepSeconds { get; } = step;

    /// <summary>The frame's input feed: called after the clock has moved, before the update.</summary>
    public Action<Scene>? BeforeUpdate { get; set; }

    /// <summary>Set to end the run after the current frame.</summary>
    public bool StopRequested { get; set; }

    public void Frame() => Scene.Step(StepSeconds, BeforeUpdate);

    /// <summary>Runs until the given seconds of game time have passed (or a stop is asked for).</summary>
    public void RunFor(double seconds)
    {
        var end = Scene.Time.RealNow + seconds - StepSeconds / 2;
        while (Scene.Time.RealNow < end && !StopRequested)
        {
            Frame();
        }
    }
}
