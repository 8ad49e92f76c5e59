using Velorin.Engine;
using Velorin.Game;

namespace Velorin.LevelFuzz;

public enum Outcome { Accepted, Refused, Exception, Hang, Unplayable, BadRefusal }

/// <summary>
/// Whether the ring sets a level file gives are passable. <see cref="Verify"/> builds the real scene
/// with the file and sets up, as the run does, every ring set it can spawn: a fresh template copy, the
/// reader, the set's own setup. It asks of each ring a gap of at least the narrowest one the ball gets
/// through and a speed no faster than that ring turns at the fastest accepted value; <see cref="Autoplay"/>
/// shows that the corner of that box (narrowest gap, fastest rings) is played through.
/// </summary>
public static class Playability
{
    public const string FileName = "mutant.xml";

    /// <summary>The start-up check on the file, then, for an accepted one, <see cref="Verify"/>; with a time limit for each file.</summary>
    public static (Outcome Outcome, string Detail) Run(string xml, TimeSpan limit)
    {
        var work = Task.Run(() =>
        {
            var fault = LevelFile.Check(xml, FileName);
            if (fault != null)
            {
                var oneLine = fault.StartsWith(FileName + ": ", StringComparison.Ordinal) && fault.IndexOfAny(['\n', '\r']) < 0;
                return (oneLine ? Outcome.Refused : Outcome.BadRefusal, fault);
            }
            return Verify(xml) is { } wrong ? (Outcome.Unplayable, wrong) : (Outcome.Accepted, "");
        });
        try
        {
            return work.Wait(limit) ? work.Result : (Outcome.Hang, $"no answer within {limit.TotalSeconds} s");
        }
        catch (AggregateException e)
        {
            return (Outcome.Exception, e.InnerException?.ToString() ?? e.ToString());
        }
    }

    /// <summary>Null when every ring set the run can spawn from the file is passable; otherwise which one is not, and why.</summary>
    public static string? Verify(string xml)
    {
        var log = new Log();
        var scene = new Scene(new SettingsStore(null, log), log, new GameRandom(1));
        var game = SceneBuilder.Build(scene, xml);
        scene.Step(1f / 60f); // live: the player counts the levels and spawns the first part
        var player = game.Player;
        if (player.LevelSonu < 1)
        {
            return $"{player.LevelSonu} levels";
        }
        // The run plays levels 0 to LevelSonu − 1; a stored or chosen level beyond plays what the file says for it, or the template.
        var levels = new SortedSet<int>(Enumerable.Range(0, player.LevelSonu + 1));
        levels.UnionWith(LevelFile.Parse(xml, FileName).Levels);
        var template = player.cemberKontrolPrefab!;
        foreach (var n in levels)
        {
            for (var part = 0; part < player.ilerlemeSon; part++)
            {
                var set = scene.Instantiate(template.GameObject).GetComponent<CemberKontrol>()!;
                player.aktifCemberKontrol = set;
                player.Reader(n, part);
                set.SetDetails(n);
                var wrong = Passable(set);
                scene.Destroy(set.GameObject);
                if (wrong != null)
                {
                    return $"level {n} part {part}: {wrong}";
                }
            }
            scene.Step(1f / 60f); // lets the destroyed sets go
        }
        return null;
    }

    /// <summary>How fast ring i turns when the file gives speed v.</summary>
    public static float RingSpeed(float v, int ring) => MathF.Min(v + 20f * ring, 2f * v);

    private static string? Passable(CemberKontrol set)
    {
        for (var i = 0; i < CemberKontrol.RingCount; i++)
        {
            var ring = set.cemberler[i];
            var open = ring.parcalar.Count(s => !s.ActiveSelf);
            if (open < LevelFile.MinGap || open > LevelFile.MaxGap)
            {
                return $"ring {i} has {open} of {ring.parcalar.Length} segments open";
            }
            var speed = MathF.Abs(ring.mevcutHiz.Z);
            if (!(speed >= LevelFile.MinSpeed && speed <= RingSpeed(LevelFile.MaxSpeed, i)))
            {
                return $"ring {i} turns at {speed} degrees a second";
            }
        }
        return null;
    }

    /// <summary>The built-in player on the file, headless, for up to the given game time or until it has passed that many parts: how many it passed.</summary>
    public static int Autoplay(string xml, double seconds, int parts = int.MaxValue, int seed = 1)
    {
        var log = new Log();
        var scene = new Scene(new SettingsStore(null, log), log, new GameRandom(seed));
        var game = SceneBuilder.Build(scene, xml);
        var auto = new AutoPlayer(game);
        var host = new HeadlessHost(scene) { BeforeUpdate = auto.Feed };
        for (var t = 0; t < seconds && game.Player.targetpos_fix < parts; t++)
        {
            host.RunFor(1);
        }
        return game.Player.targetpos_fix;
    }

    /// <summary>A file of the given number of levels whose every part has this speed, gap and flags.</summary>
    public static string Uniform(float speed, int gap, bool flags, int levels = 2)
    {
        var parts = Enumerable.Range(0, Tuning.PartsPerLevel).Select(p =>
            $"<donmeHizi_{p}>{speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}</donmeHizi_{p}><ObjeGizle_{p}>{gap}</ObjeGizle_{p}>"
            + string.Concat(LevelFile.Keys.Skip(2).Select(k => $"<{k.Key}{p}>{flags}</{k.Key}{p}>")));
        var body = string.Concat(Enumerable.Range(0, levels).Select(n => $"<Level_{n}>{string.Concat(parts)}</Level_{n}>"));
        return $"<Levels><LevelKontrol>{body}</LevelKontrol></Levels>";
    }
}
