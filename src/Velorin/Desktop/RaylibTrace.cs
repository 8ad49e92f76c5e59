using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velorin.Engine;

namespace Velorin.Desktop;

/// <summary>
/// raylib's own lines go to the game's log instead of stdout: its errors as errors, everything
/// else as info (so on the terminal only with --verbose, which also asks raylib for its info
/// lines). While the window opens, it also watches for the platform failing to start: raylib 5.5
/// carries on from there into GL calls through null pointers, so the run ends here with one line.
/// </summary>
internal static unsafe class RaylibTrace
{
    // What raylib says when its platform start gave up (each is followed by a crash in rlglInit).
    private static readonly string[] StartFailures =
    [
        "GLFW: Failed to initialize",
        "GLFW: Failed to get primary monitor",
        "GLFW: Failed to determine Monitor",
        "SYSTEM: Failed to initialize platform",
    ];

    private const string GlfwError = "GLFW: Error: ";

    private static Log? log;
    private static string? lastGlfwError;

    /// <summary>Set while raylib opens the window.</summary>
    public static bool Starting { get; set; }

    /// <summary>Sends raylib's lines to <paramref name="target"/> from now on; null stops it.</summary>
    public static void Route(Log? target)
    {
        log = target;
        lastGlfwError = null;
        Raylib.SetTraceLogLevel(target?.ConsoleLevel == LogLevel.Info ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Whether a raylib line says the platform did not start.</summary>
    internal static bool IsStartFailure(TraceLogLevel level, string text)
        => level == TraceLogLevel.Fatal || (level == TraceLogLevel.Warning && StartFailures.Any(text.StartsWith));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        // Nothing may be thrown back into raylib.
        try
        {
            var line = Logging.GetLogMessage((nint)text, (nint)args);
            var kind = (TraceLogLevel)level;
            if (line.StartsWith(GlfwError, StringComparison.Ordinal))
            {
                lastGlfwError = line[GlfwError.Length..];
            }
            if (Starting && IsStartFailure(kind, line))
            {
                var why = lastGlfwError is { } e ? $"{line} ({e})" : line;
                if (line.StartsWith("GLFW: Failed to initialize Window", StringComparison.Ordinal) && Environment.GetEnvironmentVariable("VELORIN_MSAA") != "0")
                {
                    why += "; without multisampled display modes, VELORIN_MSAA=0 helps";
                }
                log?.Info("raylib: " + line);
                Console.Error.WriteLine("velorin: cannot open a window: " + why);
                Environment.Exit(1);
            }
            if (kind >= TraceLogLevel.Error)
            {
                log?.Error("raylib: " + line);
            }
            else
            {
                log?.Info("raylib: " + (kind == TraceLogLevel.Warning ? "warning: " : "") + line);
            }
        }
        catch (Exception)
        {
            // A line that cannot be formatted or written is dropped.
        }
    }
}
