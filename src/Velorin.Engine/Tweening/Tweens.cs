/*
 * Advances each playing tween by the frame's DeltaTime in Step, then drops those that completed,
 * were killed or joined a sequence. The helpers build a tween and hand it to Play, which returns
 * it so delays, loops and callbacks can be chained on before its first step. The base Tween keeps
 * the clock and calls the subclasses below: Capture reads the start value as the first pass
 * begins, so after any delay, and Apply writes the value for the current progress.
 */
using System.Numerics;

namespace Velorin.Engine;

/// <summary>Runs tweens on scaled time, after the update hooks. A tween on a destroyed object stops.</summary>
public sealed class Tweens
{
    private readonly GameTime time;
    private readonly GameRandom random;
    private readonly List<Tween> running = [];
    /// <summary>
    /// Tweens started while Step walks the running list wait here, so a callback can call Play
    /// without changing that list under the loop; their first advance comes on the next Step.
    /// </summary>
    private readonly List<Tween> adding = [];
    private bool stepping;

    internal Tweens(GameTime time, GameRandom random)
    {
        this.time = time;
        this.random = random;
    }

    public int Count => running.Count + adding.Count;

    public T Play<T>(T tween) where T : Tween
    {
        (stepping ? adding : running).Add(tween);
        return tween;
    }

    public Tween MoveTo(Transform t, Vector3 target, float duration) => Play(new MoveTween(t, target, duration, local: false));

    public Tween LocalMoveTo(Transform t, Vector3 target, float duration) => Play(new MoveTween(t, target, duration, local: true));

    public Tween ScaleTo(Transform t, Vector3 target, float duration) => Play(new ScaleTween(t, target, duration));

    /// <summary>Shakes the local position around where it stands and puts it back at the end.</summary>
    /// <remarks>A shake already running on the transform is ended first, back at its own start, so
    /// overlapping shakes never leave the transform displaced.</remarks>
    public Tween ShakePosition(Transform t, float duration, float strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        // Settling comes before the new shake is made, so that its Capture, on its first step,
        // reads the restored position and not a displaced one.
        foreach (var list in (ReadOnlySpan<List<Tween>>)[running, adding])
        {
            foreach (var tw in list)
            {
                if (tw is ShakeTween shake && tw.Target == t && !tw.IsKilled && !tw.IsComplete)
                {
                    shake.Settle();
                }
            }
        }
        return Play(new ShakeTween(t, duration, strength, vibrato, randomness, fadeOut, random));
    }

    public Tween SliderTo(Slider s, float value, float duration) => Play(new SliderTween(s, value, duration));

    /// <summary>
    /// It is already playing when returned, and with no items it completes on its first step, so
    /// append before the next Step.
    /// </summary>
    public Sequence Sequence() => Play(new Sequence());

    /// <summary>Stops every tween on the transform where it stands.</summary>
    public void KillTarget(Transform t)
    {
        // Kill only sets a flag and leaves both lists unchanged, so a tween's callback may call
        // this during Step.
        foreach (var tw in running)
        {
            if (tw.Target == t)
            {
                tw.Kill();
            }
        }
        foreach (var tw in adding)
        {
            if (tw.Target == t)
            {
                tw.Kill();
            }
        }
    }

    internal void Step()
    {
        if (running.Count == 0 && adding.Count == 0)
        {
            return;
        }
        stepping = true;
        var dt = time.DeltaTime;
        for (var i = 0; i < running.Count; i++)
        {
            var tw = running[i];
            // Its sequence advances it, so stepping it here too would play it at double speed. It
            // got here because a helper such as MoveTo played it before Append took it.
            if (tw.InSequence)
            {
                continue;
            }
            tw.Advance(dt);
        }
        stepping = false;
        running.RemoveAll(static t => t.IsComplete || t.IsKilled || t.InSequence);
        running.AddRange(adding);
        adding.Clear();
    }
}

internal sealed class MoveTween : Tween
{
    private readonly Transform t;
    private readonly Vector3 to;
    private readonly bool local;
    private Vector3 from;

    public MoveTween(Transform t, Vector3 to, float duration, bool local)
    {
        this.t = t;
        this.to = to;
        this.local = local;
        Duration = duration;
        Target = t;
    }

    protected override void Capture() => from = local ? t.LocalPosition : t.Position;

    protected override void Apply(float k)
    {
        // Lerp does not clamp, so an easing may overshoot: OutBack gives about 1.09 at k 0.5,
        // which puts a move from 0 to 10 at about 10.9.
        var p = Vector3.Lerp(from, to, Eased(k));
        if (local)
        {
            t.LocalPosition = p;
        }
        else
        {
            t.Position = p;
        }
    }
}

internal sealed class ScaleTween : Tween
{
    private readonly Transform t;
    private readonly Vector3 to;
    private Vector3 from;

    public ScaleTween(Transform t, Vector3 to, float duration)
    {
        this.t = t;
        this.to = to;
        Duration = duration;
        Target = t;
    }

    protected override void Capture() => from = t.LocalScale;

    protected override void Apply(float k) => t.LocalScale = Vector3.Lerp(from, to, Eased(k));
}

internal sealed class SliderTween : Tween
{
    private readonly Slider s;
    private readonly float to;
    private float from;

    public SliderTween(Slider s, float to, float duration)
    {
        this.s = s;
        this.to = to;
        Duration = duration;
        // With the slider's transform as target, KillTarget and the check for destroyed objects
        // reach this tween.
        Target = s.Transform;
    }

    protected override void Capture() => from = s.Value;

    protected override void Apply(float k) => s.Value = from + (to - from) * Eased(k);
}

/// <summary>
/// Jumps to a new random offset `vibrato` times a second, each up to `strength` away and turned
/// from the last by up to `randomness` degrees, shrinking to nothing when fading out; it ends
/// where it started.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private readonly Transform t;
    private readonly float strength;
    private readonly int vibrato;
    private readonly float randomness;
    private readonly bool fadeOut;
    private readonly GameRandom random;
    private Vector3 origin;
    private Vector3 offsetFrom;
    private Vector3 offsetTo;
    private int segment = -1;
    private float angle;

    public ShakeTween(Transform t, float duration, float strength, int vibrato, float randomness, bool fadeOut, GameRandom random)
    {
        this.t = t;
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.randomness = randomness;
        this.fadeOut = fadeOut;
        this.random = random;
        Duration = duration;
        Target = t;
    }

    private bool begun;

    /// <summary>Puts the transform back where this shake found it and ends the shake.</summary>
    public void Settle()
    {
        // Until the first pass begins, origin is still zero, and writing it would move the
        // transform to its parent's origin.
        if (begun)
        {
            t.LocalPosition = origin;
        }
        Kill();
    }

    protected override void Capture()
    {
        begun = true;
        origin = t.LocalPosition;
    }

    protected override void BeginPass()
    {
        // Each pass starts undisplaced, around the origin captured on the first. Segment -1
        // matches no real index, so the first Apply before the end picks an offset.
        offsetFrom = offsetTo = Vector3.Zero;
        segment = -1;
        angle = random.Range(0f, 360f);
    }

    protected override void Apply(float k)
    {
        if (k >= 1f)
        {
            t.LocalPosition = origin;
            return;
        }
        // Vibrato 10 over 0.5 seconds makes 5 segments. At k 0.5 the product is 2.5, so segment 2
        // is half done, heading for an offset of 0.4 times strength when fading out.
        var segments = Math.Max(1, (int)MathF.Round(vibrato * Duration));
        var seg = Math.Min(segments - 1, (int)(k * segments));
        if (seg != segment)
        {
            segment = seg;
            offsetFrom = offsetTo;
            var amount = strength * (fadeOut ? 1f - (float)(seg + 1) / segments : 1f);
            // Swings to the opposite side, give or take randomness degrees.
            angle += 180f + random.Range(-randomness, randomness);
            var rad = angle * MathF.PI / 180f;
            var tilt = random.Range(-1f, 1f);
            // The last segment heads for zero even without fading, so the shake glides back to its
            // origin. Normalizing keeps the tilt from making the offset longer than amount.
            offsetTo = seg == segments - 1 ? Vector3.Zero : Vector3.Normalize(new Vector3(MathF.Cos(rad), MathF.Sin(rad), tilt)) * amount;
        }
        var local = k * segments - seg;
        t.LocalPosition = origin + Vector3.Lerp(offsetFrom, offsetTo, local);
    }
}
