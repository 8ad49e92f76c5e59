namespace Velorin.Engine;

/// <summary>
/// Trigger enters between live volumes. A pair that overlaps now and did not at the last step
/// gets one enter on each side; a volume switched off leaves its pairs, so switching it on again
/// while overlapping enters anew.
/// </summary>
public sealed class Contacts
{
    private readonly List<TriggerVolume> volumes = [];
    private readonly List<TriggerVolume> movers = [];
    private readonly List<TriggerVolume> live = [];
    private HashSet<long> touching = [];
    private HashSet<long> next = [];
    private readonly List<(TriggerVolume A, TriggerVolume B)> enters = [];
    private int nextId;

    internal void Add(TriggerVolume v)
    {
        v.volumeId = ++nextId;
        volumes.Add(v);
        // Room for every volume now, while objects are being made: growing it in a step would cost a plain frame.
        live.EnsureCapacity(volumes.Count);
    }

    internal void RemoveDestroyed()
    {
        volumes.RemoveAll(static v => v.GameObject.IsDestroyed);
    }

    internal void Step()
    {
        movers.Clear();
        live.Clear();
        foreach (var v in volumes)
        {
            // Liveness and world bounds once a step, not once a pair.
            if (!v.Live)
            {
                continue;
            }
            v.TakeBounds();
            live.Add(v);
            if (v.Moves)
            {
                movers.Add(v);
            }
        }
        next.Clear();
        foreach (var a in movers)
        {
            foreach (var b in live)
            {
                if (a == b || (b.Moves && b.volumeId < a.volumeId))
                {
                    continue; // two movers are tested once
                }
                if (!TriggerVolume.BoundsMeet(a, b) || !TriggerVolume.Overlap(a, b))
                {
                    continue;
                }
                var key = Key(a, b);
                next.Add(key);
                if (!touching.Contains(key))
                {
                    enters.Add((a, b));
                }
            }
        }
        (touching, next) = (next, touching);
        foreach (var (a, b) in enters)
        {
            // An earlier enter of this step may have switched a volume off (a hit hides the ball):
            // a volume that is off touches nothing, not even on the step it went off.
            if (!a.Live || !b.Live)
            {
                continue;
            }
            Dispatch(a, b);
            Dispatch(b, a);
        }
        enters.Clear();
    }

    private static void Dispatch(TriggerVolume self, TriggerVolume other)
    {
        if (self.GameObject.IsDestroyed)
        {
            return;
        }
        var comps = self.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Enabled)
            {
                c.OnTriggerEnter(other);
            }
        }
    }

    private static long Key(TriggerVolume a, TriggerVolume b)
    {
        var (lo, hi) = a.volumeId < b.volumeId ? (a.volumeId, b.volumeId) : (b.volumeId, a.volumeId);
        return ((long)lo << 32) | (uint)hi;
    }
}
