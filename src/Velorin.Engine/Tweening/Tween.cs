namespace Velorin.Engine;

/// <summary>
/// Something that plays over scaled time: tweens and sequences alike. An optional delay before the
/// first pass, a number of passes, an easing, and per-pass and completion callbacks.
/// </summary>
/// <remarks>
/// Passes (<see cref="SetLoops"/>): 1 by default; N plays N passes, every one from the values the
/// first pass started from, so a five-pass move flies the same way five times; <see cref="Forever"/>
/// repeats until killed; 0 (or any other negative count, such as a bad stored reward) plays none and
/// completes on its first step, calling only the completion callback. A tween on a destroyed object
/// stops where it stands and calls neither callback.
/// </remarks>
public abstract class Tween
{
    /// <summary>A loop count that repeats until the tween is killed.</summary>
    public const int Forever = -1;

    private float delay;
    private float delayed;
    private int loops = 1;
    private int passes;
    private float passTime;
    private bool inPass;
    private bool captured;
    private Action? onStep;
    private Action? onComplete;

    public Ease Ease { get; private set; } = Easing.Default;
    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; protected set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public Transform? Target { get; protected init; }
    /// <summary>Passes finished so far.</summary>
    public int PassesDone => passes;
    internal bool InSequence { get; set; }

    /// <summary>Seconds from the start to the end: the delay and every pass; infinite when it repeats for ever.</summary>
    public float TotalLength => loops == Forever ? float.PositiveInfinity : delay + Duration * loops;

    /// <summary>Waits this long before the first pass (not before each pass).</summary>
    public Tween SetDelay(float seconds) { delay = Math.Max(0, seconds); return this; }
    public Tween SetLoops(int count) { loops = count == Forever ? Forever : Math.Max(0, count); return this; }
    public Tween SetEase(Ease e) { Ease = e; return this; }
    /// <summary>Called at the end of every pass, the last one included, before the completion callback.</summary>
    public Tween OnStepComplete(Action a) { onStep += a; return this; }
    public Tween OnComplete(Action a) { onComplete += a; return this; }
    public void Kill() => IsKilled = true;

    /// <summary>Plays dt seconds; returns the seconds left over when the tween has finished, else −1.</summary>
    internal float Advance(float dt)
    {
        if (!IsKilled && Target is { GameObject.IsDestroyed: true })
        {
            Kill();
        }
        if (IsComplete || IsKilled)
        {
            return dt;
        }
        if (delayed < delay)
        {
            var need = delay - delayed;
            if (dt < need)
            {
                delayed += dt;
                return -1;
            }
            dt -= need;
            delayed = delay;
        }
        while (true)
        {
            if (loops != Forever && passes >= loops)
            {
                IsComplete = true;
                onComplete?.Invoke();
                return dt;
            }
            if (!inPass)
            {
                inPass = true;
                passTime = 0;
                if (!captured)
                {
                    captured = true;
                    Capture();
                }
                BeginPass();
            }
            var left = StepPass(dt);
            if (left < 0)
            {
                return -1;
            }
            dt = left;
            passes++;
            inPass = false;
            onStep?.Invoke();
            if (IsKilled)
            {
                return dt;
            }
            if (loops == Forever && Duration <= 0)
            {
                return -1; // an empty endless pass plays once a frame, not for ever within one
            }
        }
    }

    /// <summary>Plays within the current pass; returns what is left over once it ends, else −1.</summary>
    protected virtual float StepPass(float dt)
    {
        var rest = Duration - passTime;
        if (dt < rest)
        {
            passTime += dt;
            Apply(passTime / Duration);
            return -1;
        }
        passTime = Duration;
        Apply(1f);
        return dt - Math.Max(0, rest);
    }

    /// <summary>Back to before its delay and first pass, for sequences that replay; the start values read on the first pass stay.</summary>
    internal virtual void Rewind()
    {
        passes = 0;
        delayed = 0;
        passTime = 0;
        inPass = false;
        IsComplete = false;
    }

    /// <summary>Reads the start values, once, as the first pass begins; every pass plays from them.</summary>
    protected virtual void Capture() { }

    /// <summary>A pass begins.</summary>
    protected virtual void BeginPass() { }

    /// <summary>Shows progress t of the pass, 0..1, before easing.</summary>
    protected virtual void Apply(float t) { }

    protected float Eased(float t) => Easing.Apply(Ease, t);
}

/// <summary>Plays its items one after the other: tweens, pauses and callbacks. An item that is killed (its object destroyed) ends the whole sequence, callbacks and all.</summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> items = [];
    private int current;

    public Sequence Append(Tween t)
    {
        t.InSequence = true;
        items.Add(t);
        Duration += t.TotalLength;
        return this;
    }

    public Sequence AppendInterval(float seconds) => Append(new Pause(seconds));

    public Sequence AppendCallback(Action a) => Append(new Callback(a));

    protected override void BeginPass()
    {
        current = 0;
        var length = 0f;
        foreach (var t in items)
        {
            t.Rewind();
            length += t.TotalLength;
        }
        Duration = length;
    }

    protected override float StepPass(float dt)
    {
        while (current < items.Count)
        {
            var item = items[current];
            var left = item.Advance(dt);
            if (item.IsKilled)
            {
                Kill();
                return -1;
            }
            if (left < 0)
            {
                return -1;
            }
            dt = left;
            current++;
        }
        return dt;
    }

    private sealed class Pause : Tween
    {
        public Pause(float seconds) => Duration = seconds;
    }

    private sealed class Callback(Action action) : Tween
    {
        protected override void Apply(float t) => action();
    }
}
