namespace Velorin.Game;

/// <summary>
/// Ring sets of removed parts, kept switched off and played again instead of copying the template
/// anew: a set is over a hundred objects, and copying one was most of a spawn frame's time and
/// memory. A set taken from here is put back to its template's values first, so it plays exactly
/// as a fresh copy would.
/// </summary>
public sealed class RingSetPool
{
    private readonly List<(CemberKontrol Set, long Frame)> spare = [];

    /// <summary>Sets kept at most; a removed set beyond them is destroyed. 0 copies the template for every part.</summary>
    public int Capacity { get; set; } = 2;

    public int Count => spare.Count;

    /// <summary>A set of <paramref name="template"/>, switched on at the template's values: a kept one, else a new copy.</summary>
    public CemberKontrol Take(CemberKontrol template)
    {
        var scene = template.Scene;
        for (var i = 0; i < spare.Count; i++)
        {
            var (set, frame) = spare[i];
            // A set put back this frame or the last may still be in the contacts' memory of what
            // touched: a step must have seen it switched off, as it would never have seen a new copy.
            if (set.template != template || set.GameObject.IsDestroyed || scene.Time.FrameCount < frame + 2)
            {
                continue;
            }
            spare.RemoveAt(i);
            set.ResetTo(template);
            set.GameObject.SetActive(true);
            return set;
        }
        var copy = scene.Instantiate(template.GameObject).GetComponent<CemberKontrol>()!;
        copy.pool = this;
        copy.template = template;
        return copy;
    }

    /// <summary>Switches a removed set off and keeps it; false when there is no room, and the caller destroys it.</summary>
    internal bool Return(CemberKontrol set)
    {
        for (var i = 0; i < spare.Count; i++)
        {
            if (spare[i].Set == set)
            {
                return true;
            }
        }
        spare.RemoveAll(static s => s.Set.GameObject.IsDestroyed);
        if (spare.Count >= Capacity)
        {
            return false;
        }
        set.StopAll();
        set.GameObject.SetActive(false);
        spare.Add((set, set.Scene.Time.FrameCount));
        return true;
    }
}
