using System.Globalization;
using System.Text;

namespace Velorin.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One logged message as the game wrote it: no timestamp, no context.</summary>
public sealed record LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's log: every line goes to an optional console writer, an optional file (appended, UTF-8)
/// and a bounded in-memory history for tests and the on-screen console. Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>How many of the most recent lines <see cref="Lines"/> keeps.</summary>
    public const int Capacity = 2000;

    private readonly object _gate = new();
    private readonly LogLine[] _ring = new LogLine[Capacity];
    private int _start;
    private int _count;
    private IReadOnlyList<LogLine>? _snapshot;
    private TextWriter? _console;
    private StreamWriter? _file;

    /// <param name="filePath">File to append to; null for none.</param>
    /// <param name="console">Where lines are echoed (the desktop passes Console.Error); null for none.</param>
    public Log(string? filePath = null, TextWriter? console = null)
    {
        _console = ConsoleWithUnicode(console);
        if (filePath is null)
        {
            return;
        }

        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // FileShare.ReadWrite so the file can be tailed or opened by a second instance of the game.
            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            // No BOM: we append, and a BOM in the middle of the file would show up as garbage.
            _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            WriteConsole(Format(LogLevel.Error, $"Cannot open log file {filePath}: {e.Message}. Logging without it.", null));
        }
    }

    /// <summary>The most recent lines, oldest first, at most <see cref="Capacity"/>. A snapshot: later lines don't appear in it.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                if (_snapshot is null)
                {
                    var lines = new LogLine[_count];
                    for (int i = 0; i < _count; i++)
                    {
                        lines[i] = _ring[(_start + i) % Capacity];
                    }

                    _snapshot = Array.AsReadOnly(lines);
                }

                return _snapshot;
            }
        }
    }

    public void Info(string text, object? context = null) => Write(LogLevel.Info, text, context);

    public void Warning(string text, object? context = null) => Write(LogLevel.Warning, text, context);

    public void Error(string text, object? context = null) => Write(LogLevel.Error, text, context);

    /// <summary>True if any kept line's text is exactly <paramref name="text"/>.</summary>
    public bool Contains(string text)
    {
        lock (_gate)
        {
            for (int i = 0; i < _count; i++)
            {
                if (_ring[(_start + i) % Capacity].Text == text)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Write(LogLevel level, string text, object? context)
    {
        var line = new LogLine(level, text);
        string formatted = Format(level, text, context);
        lock (_gate)
        {
            if (_count < Capacity)
            {
                _ring[(_start + _count) % Capacity] = line;
                _count++;
            }
            else
            {
                _ring[_start] = line;
                _start = (_start + 1) % Capacity;
            }

            _snapshot = null;
            WriteConsole(formatted);
            if (_file is not null)
            {
                try
                {
                    _file.WriteLine(formatted);
                }
                catch (Exception e) when (IsFileProblem(e))
                {
                    // A full or vanished disk must not take the game down; say so once and carry on without the file.
                    _file.Dispose();
                    _file = null;
                    WriteConsole(Format(LogLevel.Error, $"Log file write failed: {e.Message}. Logging without it.", null));
                }
            }
        }
    }

    private void WriteConsole(string formatted)
    {
        try
        {
            _console?.WriteLine(formatted);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A closed pipe (game started from a terminal that went away) is no reason to stop.
            _console = null;
        }
    }

    private static string Format(LogLevel level, string text, object? context)
    {
        string time = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        string name = level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            _ => "error",
        };
        string? where = context?.ToString();
        return where is null ? $"{time} {name} {text}" : $"{time} {name} [{where}] {text}";
    }

    private static TextWriter? ConsoleWithUnicode(TextWriter? console)
    {
        // A Windows console defaults to an OEM code page that turns "ö" and "İ" into '?'. Only the real
        // console is switched; a writer the caller built keeps the encoding they chose.
        if (console is null || !ReferenceEquals(console, Console.Error) || console.Encoding.CodePage == Encoding.UTF8.CodePage)
        {
            return console;
        }

        try
        {
            Console.OutputEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
            return Console.Error; // the setter replaces the writer, so the old reference is stale
        }
        catch (Exception e) when (e is IOException or PlatformNotSupportedException or System.Security.SecurityException)
        {
            return console;
        }
    }

    private static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
