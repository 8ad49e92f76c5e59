/*
 * Turns the program's argument strings into one immutable Options record, or throws a
 * CommandLineException whose message says what was wrong. Parse walks the list once, copying the
 * record with one property changed per option, while small helpers check each value's form. Pairs
 * of options that exclude each other are checked only after the walk, so their order on the
 * command line does not matter. Nothing here opens a file or acts on an option.
 */
using System.Globalization;

namespace Velorin;

/// <summary>The options of the command line; see the README for what each does.</summary>
public sealed record Options
{
    public string? DataDir { get; init; }
    public string? LevelsFile { get; init; }
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    public bool Autoplay { get; init; }
    public string? ScriptFile { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>
    /// Null means the option was absent, which keeps it apart from a given seed of 0.
    /// </summary>
    public int? Seed { get; init; }
    public bool Verbose { get; init; }
    /// <summary>The reminder this start comes from (<c>--notification ID</c>).</summary>
    public int? Notification { get; init; }
    public bool Remind { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
}

public sealed class CommandLineException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// Parse does not read this text, so a new option has to be added both here and in its switch.
    /// </summary>
    public const string Usage = """
        usage: velorin [options]
          --data-dir DIR       where settings, reminders and the log live
          --levels FILE        play this level file instead of the built-in one
          --headless           no window, no sound: fixed 1/60 s steps, as fast as it can
          --seconds S          stop after S seconds of game time
          --autoplay           a built-in player plays
          --script FILE        scripted input: lines "AT_SECONDS tap|click X Y|key NAME"
          --screenshot FILE    save a PNG of the last frame on exit (window only)
          --seed N             seed every random draw
          --notification ID    start as if opened from reminder ID (a reward only for a scheduled one)
          --remind             no window, no game: show any due reminder as a desktop
                               notification and wait a few minutes for its click, which
                               starts the game from it
          --verbose            info lines on stderr too, not only warnings and errors
          --version            the game's version
          --help               this text
        """;

    /// <summary>
    /// Names match exactly, case included, and a repeated option keeps its last value: "--seed 1
    /// --seed 2" gives 2.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument and moves the loop's own index past it, so the value is not
            // then read as an option. Only a leading "--" marks a missing value, so "--seed -5"
            // yields -5 while "--seed --headless" throws.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new CommandLineException($"option {a} needs a value");
                }
                return args[++i];
            }
            // Only the matching arm runs, so Value() consumes an argument just for options that
            // take one.
            o = a switch
            {
                "--data-dir" => o with { DataDir = NonEmpty(a, Value()) },
                "--levels" => o with { LevelsFile = NonEmpty(a, Value()) },
                "--headless" => o with { Headless = true },
                "--seconds" => o with { Seconds = PositiveSeconds(a, Value()) },
                "--autoplay" => o with { Autoplay = true },
                "--script" => o with { ScriptFile = NonEmpty(a, Value()) },
                "--screenshot" => o with { ScreenshotFile = NonEmpty(a, Value()) },
                "--seed" => o with { Seed = Integer(a, Value()) },
                "--verbose" => o with { Verbose = true },
                "--notification" => o with { Notification = Integer(a, Value()) },
                "--remind" => o with { Remind = true },
                "--help" or "-h" => o with { Help = true },
                "--version" => o with { Version = true },
                _ => throw new CommandLineException($"unknown option '{a}' (see --help)"),
            };
        }
        if (o.Headless && o.ScreenshotFile != null)
        {
            throw new CommandLineException("--screenshot needs the window: there is no picture with --headless");
        }
        if (o.Remind && o.Notification != null)
        {
            throw new CommandLineException("--remind shows reminders and --notification starts the game from one: give one of them");
        }
        return o;
    }

    /// <summary>
    /// Catches a quoted empty or blank argument, which Value() lets through.
    /// </summary>
    private static string NonEmpty(string option, string v)
        => string.IsNullOrWhiteSpace(v) ? throw new CommandLineException($"option {option} needs a value") : v;

    /// <summary>
    /// The invariant culture reads "1.5" alike under every locale. Zero and NaN fail s &gt; 0, and
    /// infinity fails the finite check.
    /// </summary>
    private static double PositiveSeconds(string option, string v)
        => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? s
            : throw new CommandLineException($"option {option} wants a positive number of seconds, not '{v}'");

    /// <summary>
    /// Negative numbers pass; fractions and values outside the int range fail to parse and throw.
    /// </summary>
    private static int Integer(string option, string v)
        => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new CommandLineException($"option {option} wants a whole number, not '{v}'");
}
