/*
 * Advances iterator routines step by step, the Wait each one yields deciding when it continues.
 * Start takes the first step at once; after that RunDue serves NextFrame and Seconds waits and
 * RunEndOfFrame serves EndOfFrame waits, both through Run. Step records the frame and the scaled
 * time of each yield, and IsDue compares them with the shared GameTime, so that clock has to
 * advance between frames. Stopping only sets Finished; the next Run takes the routine off the
 * list.
 */
namespace Velorin.Engine;

/// <summary>What a timed routine waits for before its next step.</summary>
public readonly struct Wait
{
    /// <summary>
    /// NextFrame must keep the value 0, because Wait.NextFrame is the default struct.
    /// </summary>
    internal enum WaitKind : byte { NextFrame, Seconds, EndOfFrame }

    internal readonly WaitKind Kind;
    internal readonly float Amount;

    private Wait(WaitKind kind, float amount)
    {
        Kind = kind;
        Amount = amount;
    }

    public static Wait NextFrame => default;
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0);
    /// <summary>Seconds of scaled time; resumes on the first frame at or past the deadline.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);
}

/// <summary>One running instance of a timed routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body, string name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    internal readonly Component Owner;
    internal readonly IEnumerator<Wait> Body;
    public string Name { get; }
    public bool Finished { get; internal set; }
    internal Wait Waiting;
    internal double ResumeAt;
    internal long YieldedFrame;
}

/// <summary>Runs timed routines: due ones in the update phase, end-of-frame ones after drawing.</summary>
public sealed class Routines
{
    private readonly GameTime time;
    private readonly List<Routine> running = [];

    internal Routines(GameTime time) => this.time = time;

    /// <summary>
    /// Stopped routines still count until the next Run removes them.
    /// </summary>
    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> body, string name)
    {
        var r = new Routine(owner, body, name);
        // Listed before its first step, so a stop call made inside that step already finds it.
        running.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner && r.Name == name)
            {
                // Flagging leaves the list intact, so a step may stop routines while Run is
                // walking it.
                r.Finished = true;
            }
        }
    }

    internal void StopOwnedBy(Component owner)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner)
            {
                r.Finished = true;
            }
        }
    }

    internal void RunDue() => Run(endOfFrame: false);

    internal void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        // Index loop: a step may start new routines, which wait for their own turn.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.Finished || r.Owner.GameObject.IsDestroyed)
            {
                r.Finished = true;
                continue;
            }
            if (IsDue(r, endOfFrame))
            {
                Step(r);
            }
        }
        running.RemoveAll(static r => r.Finished);
    }

    private bool IsDue(Routine r, bool endOfFrame)
    {
        var kind = r.Waiting.Kind;
        if (endOfFrame)
        {
            return kind == Wait.WaitKind.EndOfFrame;
        }
        // The frame check makes even Seconds(0) wait a frame. At time scale 0 the frame count
        // still rises, so NextFrame resumes while an unexpired Seconds wait holds. The 1e-9
        // absorbs rounding in the summed clock.
        return kind switch
        {
            Wait.WaitKind.NextFrame => time.FrameCount > r.YieldedFrame,
            Wait.WaitKind.Seconds => time.FrameCount > r.YieldedFrame && time.Now + 1e-9 >= r.ResumeAt,
            _ => false,
        };
    }

    private void Step(Routine r)
    {
        if (!r.Body.MoveNext())
        {
            r.Finished = true;
            return;
        }
        r.Waiting = r.Body.Current;
        r.YieldedFrame = time.FrameCount;
        // Counted from the actual resume, not the old deadline: due at 2.5 but resumed at 2.53,
        // Seconds(0.5) next ends at 3.03.
        r.ResumeAt = time.Now + r.Waiting.Amount;
    }
}
