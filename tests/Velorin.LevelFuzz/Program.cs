using System.Diagnostics;
using System.Text.RegularExpressions;
using Velorin.Game;
using Velorin.LevelFuzz;

// velorin-levelfuzz [COUNT] [SEED]: mutates the built-in level file COUNT times (2000 unless told) and
// runs each mutant through the start-up check; every accepted one must be playable. Exit code 1 when a
// mutant threw, hung, was accepted yet unplayable, or was refused with other than one line naming it.

var count = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 2000;
var seed = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
var limit = TimeSpan.FromSeconds(20);
var good = LevelFile.BuiltIn();

// The corners of what the check accepts: if the built-in player gets through these, it gets through anything inside.
foreach (var (speed, gap) in new[] { (LevelFile.MaxSpeed, LevelFile.MinGap), (LevelFile.MinSpeed, LevelFile.MinGap), (LevelFile.MaxSpeed, LevelFile.MaxGap) })
{
    foreach (var flags in new[] { false, true })
    {
        var parts = Playability.Autoplay(Playability.Uniform(speed, gap, flags), 300);
        Console.WriteLine($"corner speed {speed}, gap {gap}, flags {flags}: {parts} parts in 300 s of play");
    }
}

var counts = Enum.GetValues<Outcome>().ToDictionary(o => o, _ => 0);
var reasons = new SortedDictionary<string, int>(StringComparer.Ordinal);
var clock = Stopwatch.StartNew();
for (var i = 0; i < count; i++)
{
    var mutant = Mutator.Mutate(good, seed + i, out var what);
    var (outcome, detail) = Playability.Run(mutant, limit);
    counts[outcome]++;
    if (outcome == Outcome.Refused)
    {
        var reason = Regex.Replace(detail[(Playability.FileName.Length + 2)..], "\"(?:[^\"\\\\]|\\\\.)*\"|<[^>]*>|-?[0-9][0-9.]*", "#");
        reason = reason.StartsWith("not well-formed", StringComparison.Ordinal) ? "not well-formed XML" : reason;
        reasons[reason] = reasons.GetValueOrDefault(reason) + 1;
    }
    else if (outcome != Outcome.Accepted)
    {
        Console.WriteLine($"mutant {seed + i} ({what}): {outcome}: {detail}");
    }
}
Console.WriteLine($"{count} mutants in {clock.Elapsed.TotalSeconds:0} s: " + string.Join(", ", counts.Select(c => $"{c.Key.ToString().ToLowerInvariant()} {c.Value}")));
foreach (var (reason, n) in reasons)
{
    Console.WriteLine($"  refused {n,5}: {reason}");
}
return counts[Outcome.Exception] + counts[Outcome.Hang] + counts[Outcome.Unplayable] + counts[Outcome.BadRefusal] == 0 ? 0 : 1;
