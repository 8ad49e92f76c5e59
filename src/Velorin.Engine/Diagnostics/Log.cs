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
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine's log: every line goes to an optional file (appended, UTF-8), an optional console writer
/// (lines from a chosen level up) and a bounded in-memory history for tests and the on-screen
/// console. The file rolls over to one previous file, "NAME.1", when the next line would take it past
/// its size, so a game left running for days keeps at most two files of that size. Safe to call from
/// any thread.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>
    /// How many of the most recent lines <see cref="Lines"/> keeps. Play logs a few lines a part, so
    /// the history is full within minutes and the heap stays flat after that; the file has the rest.
    /// </summary>
    public const int Capacity = 256;

    /// <summary>The size a log file grows to before it is rolled over: 1 MiB.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly LogLine[] _ring = new LogLine[Capacity];
    private int _start;
    private int _count;
    private IReadOnlyList<LogLine>? _snapshot;
    private readonly LogLevel _consoleLevel;
    private readonly string? _filePath;
    private readonly long _maxFileBytes;
    private TextWriter? _console;
    private StreamWriter? _file;
    private long _fileBytes;
    // The line as written, built here under the lock: a line a ring pass must not cost a string.
    private char[] _formatted = new char[256];

    /// <param name="filePath">File to append to; null for none.</param>
    /// <param name="console">Where lines are echoed (the desktop passes Console.Error); null for none.</param>
    /// <param name="consoleLevel">The lowest level echoed to <paramref name="console"/>.</param>
    /// <param name="maxFileBytes">The size at which the file is rolled over to "<paramref name="filePath"/>.1".</param>
    public Log(string? filePath = null, TextWriter? console = null, LogLevel consoleLevel = LogLevel.Info, long maxFileBytes = DefaultMaxFileBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        _console = ConsoleWithUnicode(console);
        _consoleLevel = consoleLevel;
        _filePath = filePath;
        _maxFileBytes = maxFileBytes;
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

            OpenFile();
            if (_fileBytes >= _maxFileBytes)
            {
                RollOver();
            }
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            DropFile($"Cannot open log file {filePath}: {e.Message}. Logging without it.");
        }
    }

    /// <summary>The lowest level echoed to the console.</summary>
    public LogLevel ConsoleLevel => _consoleLevel;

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
            var toConsole = level >= _consoleLevel && _console is not null;
            if (!toConsole && _file is null)
            {
                return;
            }
            var formatted = Format(level, text, context);
            if (toConsole)
            {
                WriteConsole(formatted);
            }

            if (_file is not null)
            {
                try
                {
                    long bytes = Utf8.GetByteCount(formatted) + Utf8.GetByteCount(_file.NewLine);
                    if (_fileBytes > 0 && _fileBytes + bytes > _maxFileBytes)
                    {
                        RollOver();
                    }

                    _file.WriteLine(formatted);
                    _fileBytes += bytes;
                }
                catch (Exception e) when (IsFileProblem(e))
                {
                    // A full or vanished disk must not take the game down; say so once and carry on without the file.
                    DropFile($"Log file write failed: {e.Message}. Logging without it.");
                }
            }
        }
    }

    private void OpenFile()
    {
        // FileShare.ReadWrite so the file can be tailed or opened by a second instance of the game.
        var stream = new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        // No BOM: we append, and a BOM in the middle of the file would show up as garbage.
        _file = new StreamWriter(stream, Utf8) { AutoFlush = true };
        _fileBytes = stream.Length;
    }

    /// <summary>Moves the full file aside as NAME.1, replacing the one before, and starts an empty one.</summary>
    private void RollOver()
    {
        _file!.Dispose();
        _file = null;
        File.Move(_filePath!, _filePath + ".1", overwrite: true);
        OpenFile();
    }

    private void DropFile(string why)
    {
        _file?.Dispose();
        _file = null;
        WriteConsole(Format(LogLevel.Error, why, null));
    }

    private void WriteConsole(ReadOnlySpan<char> formatted)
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

    /// <summary>"TIME LEVEL [CONTEXT] TEXT" in <see cref="_formatted"/>; valid until the next line.</summary>
    private ReadOnlySpan<char> Format(LogLevel level, string text, object? context)
    {
        string name = level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            _ => "error",
        };
        string? where = context?.ToString();
        var need = 32 + name.Length + text.Length + (where?.Length + 3 ?? 0);
        if (_formatted.Length < need)
        {
            _formatted = new char[need * 2];
        }
        var buffer = _formatted.AsSpan();
        DateTime.UtcNow.TryFormat(buffer, out var n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        Append(buffer, ref n, " ");
        Append(buffer, ref n, name);
        if (where is not null)
        {
            Append(buffer, ref n, " [");
            Append(buffer, ref n, where);
            Append(buffer, ref n, "]");
        }
        Append(buffer, ref n, " ");
        Append(buffer, ref n, text);
        return buffer[..n];
    }

    private static void Append(Span<char> buffer, ref int at, string part)
    {
        part.CopyTo(buffer[at..]);
        at += part.Length;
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
