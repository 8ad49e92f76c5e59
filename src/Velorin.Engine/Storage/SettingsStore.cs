using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velorin.Engine;

/// <summary>
/// The game's persistent key-value store: ints and floats under case-sensitive keys, one value per key.
/// Reads and writes touch memory only; <see cref="Flush"/> puts changes on disk.
/// </summary>
/// <remarks>
/// The file is one JSON object, <c>{"int":{"key":1},"float":{"key":0.5}}</c>, and tools read it, so keep that shape.
/// It is replaced whole (temporary file, flushed to disk, then renamed over it), so a crash leaves the old or the
/// new file, never a mix. A copy of the last file that loaded cleanly is kept beside it as <c>.bak</c>. A file that does
/// not parse, or holds a value that cannot be read as its kind, is damaged: it is moved aside whole and the backup takes
/// over; without a clean backup every readable value is kept. A missing or empty file next to a backup with values is
/// restored from it too. A file that exists but cannot be read is left alone and never written over (see
/// <see cref="Unusable"/>). Not thread-safe: the game thread owns it.
/// </remarks>
public sealed class SettingsStore
{
    private const string IntMember = "int";
    private const string FloatMember = "float";
    private const string LogContext = "Settings";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // Keys like "Gorev_İlk" stay readable; the file is never embedded in HTML, so the stricter escaping buys nothing.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedNonFinite = new(StringComparer.Ordinal);
    private readonly Log _log;
    private string? _lastWriteError;

    // Set when writing would destroy a file that was never read (unreadable, or damaged and still in place).
    private string? _unwritable;

    /// <param name="filePath">The settings file (normally DIR/settings.json), loaded now if present; null keeps everything in memory.</param>
    public SettingsStore(string? filePath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        FilePath = filePath;
        _log = log;
        if (filePath is not null)
        {
            Load(filePath);
        }
    }

    public string? FilePath { get; }

    /// <summary>True when memory holds changes the file does not.</summary>
    public bool IsDirty { get; private set; }

    private string BackupPath => FilePath + ".bak";

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _ints.ContainsKey(key) || _floats.ContainsKey(key);
    }

    /// <summary>The int under <paramref name="key"/>; 0 if absent or stored as a float.</summary>
    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _ints.TryGetValue(key, out int value) ? value : 0;
    }

    /// <summary>The float under <paramref name="key"/>; 0 if absent or stored as an int.</summary>
    public float GetFloat(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _floats.TryGetValue(key, out float value) ? value : 0f;
    }

    /// <summary>Stores an int, replacing any float under the same key.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool changed = _floats.Remove(key);
        // Games tend to set the same value every frame; only a real change costs a disk write.
        if (!_ints.TryGetValue(key, out int old) || old != value)
        {
            _ints[key] = value;
            changed = true;
        }

        IsDirty |= changed;
    }

    /// <summary>Stores a float, replacing any int under the same key. NaN and infinities are stored as 0 (JSON has no such numbers).</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            // Once per key: a broken computation would otherwise repeat this every frame.
            if (_warnedNonFinite.Add(key))
            {
                _log.Warning($"Float \"{key}\" set to {value.ToString(CultureInfo.InvariantCulture)}; stored as 0.", LogContext);
            }

            value = 0f;
        }

        bool changed = _ints.Remove(key);
        // Compared by bits so that 0 and -0 count as different values.
        if (!_floats.TryGetValue(key, out float old) || BitConverter.SingleToInt32Bits(old) != BitConverter.SingleToInt32Bits(value))
        {
            _floats[key] = value;
            changed = true;
        }

        IsDirty |= changed;
    }

    /// <summary>Stores an int only where the key is absent: first-start defaults never replace a value the player has.</summary>
    public void SeedInt(string key, int value)
    {
        if (!HasKey(key))
        {
            SetInt(key, value);
        }
    }

    /// <summary>Stores a float only where the key is absent; see <see cref="SeedInt"/>.</summary>
    public void SeedFloat(string key, float value)
    {
        if (!HasKey(key))
        {
            SetFloat(key, value);
        }
    }

    /// <summary>Writes the file if anything changed since the last successful write. A failure is logged and retried on the next call; it never throws.</summary>
    public void Flush()
    {
        if (!IsDirty)
        {
            return;
        }

        if (FilePath is null)
        {
            IsDirty = false;
            return;
        }

        if (_unwritable is not null)
        {
            ReportWriteError($"{_unwritable}; it is not written over");
            return;
        }

        try
        {
            WriteWhole(FilePath, Serialize());
            IsDirty = false;
            if (_lastWriteError is not null)
            {
                _lastWriteError = null;
                _log.Info($"Settings written to {FilePath} again.", LogContext);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteError(e.Message);
        }
    }

    // Flush runs every frame: report a failure when it starts or changes, not sixty times a second.
    private void ReportWriteError(string reason)
    {
        if (reason != _lastWriteError)
        {
            _lastWriteError = reason;
            _log.Error($"Cannot write settings to {FilePath}: {reason}", LogContext);
        }
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartObject(IntMember);
            foreach (string key in SortedKeys(_ints.Keys))
            {
                writer.WriteNumber(key, _ints[key]);
            }

            writer.WriteEndObject();
            writer.WriteStartObject(FloatMember);
            foreach (string key in SortedKeys(_floats.Keys))
            {
                // Shortest text that parses back to the same float, always with '.' whatever the culture.
                writer.WriteNumber(key, _floats[key]);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    // Stable order keeps the file diffable between saves.
    private static string[] SortedKeys(IEnumerable<string> keys)
    {
        string[] sorted = keys.ToArray();
        Array.Sort(sorted, StringComparer.Ordinal);
        return sorted;
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        string temporary = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Without this the rename can reach the disk before the data, and a power cut leaves an empty file.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left over; the next write truncates it anyway.
        }
    }

    /// <summary>
    /// Why the settings file at <paramref name="filePath"/>, or the files the store keeps beside it, cannot be used,
    /// in one line; null when each is absent or a readable regular file. Check this before constructing the store:
    /// the store never writes over a file it could not read, so such a file would mean a session that saves nothing.
    /// </summary>
    public static string? Unusable(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        string temporary = filePath + ".tmp";
        return CannotRead(filePath, "settings file")
            ?? CannotRead(filePath + ".bak", "settings backup")
            ?? (Directory.Exists(temporary) ? $"settings temporary file '{temporary}' is a directory" : null);
    }

    private static string? CannotRead(string path, string what)
    {
        if (Directory.Exists(path))
        {
            return $"{what} '{path}' is a directory";
        }

        try
        {
            using (File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                return null;
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReadFailure(path, what, e);
        }
    }

    private static string ReadFailure(string path, string what, Exception e)
        => Directory.Exists(path) ? $"{what} '{path}' is a directory"
            : e is UnauthorizedAccessException ? $"cannot read {what} '{path}': permission denied"
            : $"cannot read {what} '{path}': {e.Message}";

    // Outcomes, most trusted first: a clean file with values; then a clean backup with values; then every readable
    // value of either (the file's winning). A damaged file is moved aside whole, never rewritten in place, and the
    // backup is only ever a copy of a file that loaded cleanly.
    private void Load(string path)
    {
        byte[]? bytes = TryRead(path, "settings file", out string? readFailure);
        if (readFailure is not null)
        {
            // Not corrupt, just out of reach: it is never moved or written over. A directory cannot be replaced by the
            // rename anyway, so writes are still tried and succeed once it is gone; a file is left alone for the session.
            bool directory = Directory.Exists(path);
            if (!directory)
            {
                _unwritable = $"it could not be read at start ({readFailure})";
            }

            _log.Error(directory ? $"Settings not loaded: {readFailure}; settings cannot be saved while it is there."
                : $"Settings not loaded: {readFailure}; it is left as it is and settings are not saved this session.", LogContext);
            LoadBackupOnly();
            IsDirty = directory && _ints.Count + _floats.Count > 0;
            return;
        }

        Contents? file = bytes is null ? null : Parse(bytes, path);
        if (file is { Clean: true, Count: > 0 })
        {
            Take(file);
            SaveBackup(bytes!);
            return;
        }

        if (file is { Clean: false } && !SetAside(path, file.Summary))
        {
            // Writing would replace the only copy of the damaged file.
            _unwritable = "it is damaged and could not be moved aside";
        }

        string backupPath = BackupPath;
        byte[]? backupBytes = TryRead(backupPath, "settings backup", out string? backupFailure);
        if (backupFailure is not null)
        {
            _log.Error($"Settings backup not loaded: {backupFailure}; it is left as it is.", LogContext);
        }

        Contents? backup = backupBytes is null ? null : Parse(backupBytes, backupPath);
        if (backup is { Clean: true, Count: > 0 })
        {
            Take(backup);
            _log.Warning(file is null ? $"No settings file at {path}; settings restored from backup {backupPath}."
                : file.Clean ? $"Settings file {path} is empty; settings restored from backup {backupPath}."
                : $"Settings restored from backup {backupPath}.", LogContext);
            // The main file is gone, empty or bad; without a write the restored values would be lost on the next start.
            IsDirty = true;
            return;
        }

        if (backup is { Clean: false })
        {
            SetAside(backupPath, backup.Summary);
        }

        if (file is not { Clean: false } && backup is not { Clean: false })
        {
            if (file is null)
            {
                _log.Info($"No settings file at {path}; starting empty.", LogContext);
            }

            return;
        }

        // Nothing clean to fall back on: keep what can be read. A value that could not be read counts as absent;
        // first-start seeding fills only absent keys, so it cannot write over the readable values next to it.
        Take(file);
        Take(backup);
        if (_ints.Count + _floats.Count == 0)
        {
            _log.Warning("No readable settings left; starting with empty settings.", LogContext);
            return;
        }

        string from = file is { Count: > 0 } && backup is { Count: > 0 } ? $"{path} and {backupPath}"
            : file is { Count: > 0 } ? path : backupPath;
        // What could not be read was named when the file was moved aside.
        _log.Warning($"No clean backup; kept the {_ints.Count + _floats.Count} readable settings of {from}; unreadable ones count as absent.", LogContext);
        IsDirty = true;
    }

    // The main file is out of reach; the backup still gives the player their values, and is only read.
    private void LoadBackupOnly()
    {
        string backupPath = BackupPath;
        byte[]? bytes = TryRead(backupPath, "settings backup", out string? failure);
        if (failure is not null)
        {
            _log.Error($"Settings backup not loaded: {failure}; starting with empty settings.", LogContext);
            return;
        }

        if (bytes is null)
        {
            _log.Warning($"No backup at {backupPath}; starting with empty settings.", LogContext);
            return;
        }

        Contents backup = Parse(bytes, backupPath);
        Take(backup);
        _log.Warning(backup.Clean ? $"Playing with the settings of backup {backupPath}."
            : $"Playing with the readable settings of backup {backupPath} ({backup.Summary}).", LogContext);
    }

    private static byte[]? TryRead(string path, string what, out string? failure)
    {
        failure = null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = ReadFailure(path, what, e);
            return null;
        }
    }

    private void Take(Contents? contents)
    {
        if (contents is null)
        {
            return;
        }

        foreach ((string key, int value) in contents.Ints)
        {
            if (!HasKey(key))
            {
                _ints[key] = value;
            }
        }

        foreach ((string key, float value) in contents.Floats)
        {
            if (!HasKey(key))
            {
                _floats[key] = value;
            }
        }
    }

    /// <summary>What one settings file holds: the values that could be read, and why the file is not clean.</summary>
    private sealed class Contents
    {
        public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

        public List<string> Faults { get; } = [];

        public bool Clean => Faults.Count == 0;

        public int Count => Ints.Count + Floats.Count;

        public string Summary => Faults.Count <= 3 ? string.Join("; ", Faults)
            : string.Join("; ", Faults.Take(3)) + $"; and {Faults.Count - 3} more";
    }

    // Reads token by token, so that a file broken part-way still gives every value before the break.
    private Contents Parse(byte[] bytes, string path)
    {
        var contents = new Contents();
        ReadOnlySpan<byte> json = bytes;
        // Editors on some systems start UTF-8 files with a byte-order mark; it is not JSON but means nothing here.
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        var reader = new Utf8JsonReader(json);
        try
        {
            if (!reader.Read())
            {
                contents.Faults.Add("the file is empty");
                return contents;
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                contents.Faults.Add($"top level is {Describe(ref reader)}, not an object");
                return contents;
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string member = reader.GetString()!;
                reader.Read();
                if (member is not (IntMember or FloatMember))
                {
                    contents.Faults.Add($"unexpected member \"{member}\"");
                    reader.Skip();
                }
                else if (reader.TokenType != JsonTokenType.StartObject)
                {
                    contents.Faults.Add($"\"{member}\" is {Describe(ref reader)}, not an object");
                    reader.Skip();
                }
                else
                {
                    if (!seen.Add(member))
                    {
                        contents.Faults.Add($"\"{member}\" appears twice");
                    }

                    ReadMember(ref reader, member, contents, path);
                }
            }

            // Anything after the closing brace makes the reader throw here.
            reader.Read();
            foreach (string member in new[] { IntMember, FloatMember })
            {
                if (!seen.Contains(member))
                {
                    contents.Faults.Add($"no \"{member}\" object");
                }
            }
        }
        catch (JsonException e)
        {
            contents.Faults.Add($"not JSON: {e.Message}");
        }
        catch (InvalidOperationException e)
        {
            // A key or text that escapes half a surrogate pair cannot become a .NET string.
            contents.Faults.Add($"unreadable text: {e.Message}");
        }

        foreach (string key in contents.Floats.Keys.Where(contents.Ints.ContainsKey).ToArray())
        {
            contents.Floats.Remove(key);
            _log.Warning($"Key \"{key}\" in {path} is both an int and a float; the int is kept.", LogContext);
        }

        return contents;
    }

    private void ReadMember(ref Utf8JsonReader reader, string member, Contents contents, string path)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            reader.Read();
            if (!seen.Add(key))
            {
                _log.Warning($"Key \"{key}\" appears more than once under \"{member}\" in {path}; the last readable one is kept.", LogContext);
            }

            if (member == IntMember && TryReadInt(ref reader, out int i))
            {
                contents.Ints[key] = i;
            }
            else if (member == FloatMember && TryReadFloat(ref reader, out float f))
            {
                contents.Floats[key] = f;
            }
            else
            {
                contents.Faults.Add($"{member} \"{key}\": {Describe(ref reader)} is not a {(member == IntMember ? "32-bit integer" : "finite 32-bit float")}");
                reader.Skip();
            }
        }
    }

    private static bool TryReadInt(ref Utf8JsonReader reader, out int value)
    {
        value = 0;
        if (reader.TokenType != JsonTokenType.Number)
        {
            return false;
        }

        if (reader.TryGetInt32(out value))
        {
            return true;
        }

        // A tool that writes every number as a double ("12.0", "1e3") still means a whole number.
        if (reader.TryGetDouble(out double d) && double.IsInteger(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }

        return false;
    }

    private static bool TryReadFloat(ref Utf8JsonReader reader, out float value)
    {
        value = 0f;
        return reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out value) && float.IsFinite(value);
    }

    private static string Describe(ref Utf8JsonReader reader)
    {
        string text = reader.TokenType switch
        {
            JsonTokenType.StartObject => "an object",
            JsonTokenType.StartArray => "an array",
            JsonTokenType.String => "\"" + reader.GetString() + "\"",
            _ => Encoding.UTF8.GetString(reader.ValueSpan),
        };
        return text.Length <= 40 ? text : text[..40] + "...";
    }

    private bool SetAside(string path, string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; ; n++)
        {
            try
            {
                File.Move(path, aside, overwrite: false);
                _log.Error($"Settings file {path} is damaged ({problem}); moved it to {aside}.", LogContext);
                return true;
            }
            catch (IOException) when (File.Exists(aside) && n < 1000)
            {
                aside = $"{path}.corrupt-{stamp}-{n}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Settings file {path} is damaged ({problem}) and could not be moved to {aside}: {e.Message}", LogContext);
                return false;
            }
        }
    }

    private void SaveBackup(byte[] bytes)
    {
        // A backup that cannot be read may be the only copy of something; it is not ours to replace.
        if (CannotRead(BackupPath, "settings backup") is { } failure)
        {
            _log.Warning($"Settings backup not refreshed: {failure}.", LogContext);
            return;
        }

        try
        {
            WriteWhole(BackupPath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cannot write settings backup {BackupPath}: {e.Message}", LogContext);
        }
    }
}
