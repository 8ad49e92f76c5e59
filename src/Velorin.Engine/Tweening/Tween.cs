namespace Velorin.Engine;

/// <summary>
/// Something that plays over scaled time: tweens and sequences alike. A delay, a number of loops
/// (each pass replays from its start, delay included; −1 loops for ever), an easing, and
/// per-pass and completion callbacks.
/// </summary>
public abstract class Tween
{
    private float delay;
    private int loops = 1;
    private int passes;
    private float delayed;
    private float passTime;
    private bool begun;
    private Action? onStep;
    private Action? onComplete;

    public Ease Ease { get; private set; } = Easing.Default;
    public float Duration { get; protected set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public Transform? Target { get; protected init; }
    internal bool InSequence { get; set; }

    /// <summary>Total seconds including the delay, for one pass.</summary>
    public float PassLength => delay + Duration;

    public Tween SetDelay(float seconds) { delay = Math.Max(0, seconds); return this; }
    public Tween SetLoops(int count) { loops = count; return this; }
    public Tween SetEase(Ease e) { Ease = e; return this; }
    public Tween OnStepComplete(Action a) { onStep += a; return this; }
    public Tween OnComplete(Action a) { onComplete += a; return this; }
    public void Kill() => IsKilled = true;

    /// <summary>Plays dt seconds; returns the seconds left over when the tween has finished, else −1.</summary>
    internal float Advance(float dt)
    {
        if (IsComplete || IsKilled)
        {
            return dt;
        }
        while (true)
        {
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
            if (!begun)
            {
                begun = true;
                passTime = 0;
                Begin();
            }
            var left = StepPass(dt);
            if (left < 0)
            {
                return -1;
            }
            dt = left;
            passes++;
            begun = false;
            delayed = 0;
            onStep?.Invoke();
            if (IsKilled)
            {
                return dt;
            }
            if (loops >= 0 && passes >= loops)
            {
                IsComplete = true;
                onComplete?.Invoke();
                return dt;
            }
            if (PassLength <= 0)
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
        Apply(1f);
        return dt - Math.Max(0, rest);
    }

    /// <summary>Back to the state before its first pass, for sequences that replay.</summary>
    internal virtual void Rewind()
    {
        passes = 0;
        delayed = 0;
        passTime = 0;
        begun = false;
        IsComplete = false;
    }

    /// <summary>A pass starts: read start values.</summary>
    protected virtual void Begin() { }

    /// <summary>Shows progress t of the pass, 0..1, before easing.</summary>
    protected virtual void Apply(float t) { }

    protected float Eased(float t) => Easing.Apply(Ease, t);
}

/// <summary>Plays its items one after the other: tweens, pauses and callbacks.</summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> items = [];
    private int current;

    public Sequence Append(Tween t)
    {
        t.InSequence = true;
        items.Add(t);
        Duration += t.PassLength;
        return this;
    }

    public Sequence AppendInterval(float seconds) => Append(new Pause(seconds));

    public Sequence AppendCallback(Action a) => Append(new Callback(a));

    protected override void Begin()
    {
        current = 0;
        foreach (var t in items)
        {
            t.Rewind();
        }
    }

    protected override float StepPass(float dt)
    {
        while (current < items.Count)
        {
            var left = items[current].Advance(dt);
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
