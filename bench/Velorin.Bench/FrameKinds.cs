using Velorin.Game;

/// <summary>
/// Sorts autoplay frames by what happened in them, for the bytes they allocate. A frame spawns
/// when the run's ring set changes; it is an event when the score, lives, level or part moves on,
/// or another panel shows (ring passes, hits, part and level ends, screens); the rest are steady.
/// </summary>
internal sealed class FrameKinds(GameScene game)
{
    public enum Kind { Steady, Event, Spawn }

    private CemberKontrol? set;
    private (int, int, int, int, int, int) state;
    private long mark = -1;

    public long SteadyBytes { get; private set; }
    public long SteadyFrames { get; private set; }
    public long OtherBytes { get; private set; }
    public long OtherFrames { get; private set; }

    /// <summary>Once a frame, before its update: the bytes since the last call go to the frame that ended, by its kind.</summary>
    public void Tally()
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (mark >= 0)
        {
            if (After() == Kind.Steady)
            {
                SteadyBytes += now - mark;
                SteadyFrames++;
            }
            else
            {
                OtherBytes += now - mark;
                OtherFrames++;
            }
        }
        Before();
        mark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Takes the run's state before a frame.</summary>
    public void Before()
    {
        set = game.Player.aktifCemberKontrol;
        state = State();
    }

    /// <summary>What the frame since <see cref="Before"/> was.</summary>
    public Kind After() =>
        !ReferenceEquals(set, game.Player.aktifCemberKontrol) ? Kind.Spawn : state != State() ? Kind.Event : Kind.Steady;

    private (int, int, int, int, int, int) State()
    {
        var p = game.Player;
        return (p.skor, p.can, p.level, p.geciciZorluk, p.targetpos_fix, ShownPanel(game.Gui));
    }

    private static int ShownPanel(GuiManager gui)
    {
        for (var i = 0; i < gui.Paneller.Count; i++)
        {
            if (gui.Paneller[i].ActiveSelf)
            {
                return i;
            }
        }
        return -1;
    }
}
