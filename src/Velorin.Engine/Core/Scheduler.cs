namespace Velorin.Engine;

/// <summary>Delayed calls by name, on scaled time. A call scheduled while calls run waits for the next frame, even with no delay.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public long Seq;
        public bool Cancelled;
    }

    private readonly GameTime time;
    private readonly List<Entry> entries = [];
    private readonly List<Entry> due = [];
    private long seq;

    internal Scheduler(GameTime time) => this.time = time;

    public int PendingCount => entries.Count;

    internal void Schedule(Component owner, string name, Action action, float seconds)
        => entries.Add(new Entry { Owner = owner, Name = name, Action = action, Due = time.Now + Math.Max(0f, seconds), Seq = ++seq });

    internal void Cancel(Component owner, string name)
    {
        foreach (var e in entries)
        {
            if (e.Owner == owner && e.Name == name)
            {
                e.Cancelled = true;
            }
        }
        entries.RemoveAll(e => e.Cancelled);
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var e in entries)
        {
            if (e.Owner == owner && e.Name == name && !e.Cancelled)
            {
                return true;
            }
        }
        return false;
    }

    internal void DropOwnedBy(Component owner)
    {
        foreach (var e in entries)
        {
            if (e.Owner == owner)
            {
                e.Cancelled = true;
            }
        }
        entries.RemoveAll(e => e.Cancelled);
    }

    internal void RunDue()
    {
        if (entries.Count == 0)
        {
            return;
        }
        // The pass takes only the calls scheduled before it began: one that a call schedules, even
        // with no delay, lands in the list after this and waits for the next frame.
        foreach (var e in entries)
        {
            if (e.Due <= time.Now + 1e-9)
            {
                due.Add(e);
            }
        }
        if (due.Count == 0)
        {
            return;
        }
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var e in due)
        {
            if (e.Cancelled || e.Owner.GameObject.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            e.Cancelled = true;
            e.Action();
        }
        due.Clear();
        entries.RemoveAll(static e => e.Cancelled);
    }
}
