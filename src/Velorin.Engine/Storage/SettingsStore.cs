using System.Buffers;
using System.Globalization;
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
/// new file, never a mix. A copy of the last file that loaded cleanly is kept beside it as <c>.bak</c> and used
/// when the file turns out unreadable. Not thread-safe: the game thread owns it.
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
            // Flush runs every frame: report a failure when it starts or changes, not sixty times a second.
            if (e.Message != _lastWriteError)
            {
                _lastWriteError = e.Message;
                _log.Error($"Cannot write settings to {FilePath}: {e.Message}", LogContext);
            }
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

    private void Load(string path)
    {
        byte[]? bytes = TryRead(path, out bool unreadable);
        if (bytes is null && !unreadable)
        {
            _log.Info($"No settings file at {path}; starting empty.", LogContext);
            return;
        }

        if (bytes is not null)
        {
            if (TryParse(bytes, path, out string? problem))
            {
                if (_ints.Count + _floats.Count > 0)
                {
                    SaveBackup(bytes);
                }

                return;
            }

            SetAside(path, problem);
        }

        RestoreFromBackup();
    }

    private byte[]? TryRead(string path, out bool unreadable)
    {
        unreadable = false;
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
            unreadable = true;
            _log.Error($"Cannot read settings file {path}: {e.Message}", LogContext);
            return null;
        }
    }

    private void RestoreFromBackup()
    {
        string backup = BackupPath;
        byte[]? bytes = TryRead(backup, out bool unreadable);
        if (bytes is null)
        {
            if (!unreadable)
            {
                _log.Warning($"No backup at {backup}; starting with empty settings.", LogContext);
            }

            return;
        }

        if (!TryParse(bytes, backup, out string? problem))
        {
            _log.Error($"Backup {backup} is unusable too ({problem}); starting with empty settings.", LogContext);
            return;
        }

        _log.Warning($"Settings restored from backup {backup}.", LogContext);
        // The main file is gone or bad; without a write the restored values would be lost on the next start.
        IsDirty = true;
    }

    // Fills the store from the file, or leaves it untouched and says why the file is unusable.
    private bool TryParse(byte[] bytes, string path, out string? problem)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            problem = $"not JSON: {e.Message}";
            return false;
        }

        using (document)
        {
            problem = CheckShape(document.RootElement);
            if (problem is not null)
            {
                return false;
            }

            _ints.Clear();
            _floats.Clear();
            foreach (JsonProperty member in document.RootElement.GetProperty(IntMember).EnumerateObject())
            {
                if (TryReadInt(member.Value, out int value))
                {
                    _ints[member.Name] = value;
                }
                else
                {
                    _log.Warning($"Skipped int \"{member.Name}\" in {path}: {Describe(member.Value)} is not a 32-bit integer.", LogContext);
                }
            }

            foreach (JsonProperty member in document.RootElement.GetProperty(FloatMember).EnumerateObject())
            {
                if (_ints.ContainsKey(member.Name))
                {
                    _log.Warning($"Skipped float \"{member.Name}\" in {path}: the key is also an int, which is kept.", LogContext);
                }
                else if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetSingle(out float value) && float.IsFinite(value))
                {
                    _floats[member.Name] = value;
                }
                else
                {
                    _log.Warning($"Skipped float \"{member.Name}\" in {path}: {Describe(member.Value)} is not a finite 32-bit float.", LogContext);
                }
            }

            return true;
        }
    }

    private static string? CheckShape(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return $"top level is {root.ValueKind}, not an object";
        }

        int ints = 0;
        int floats = 0;
        foreach (JsonProperty member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case IntMember:
                    ints++;
                    break;
                case FloatMember:
                    floats++;
                    break;
                default:
                    return $"unexpected member \"{member.Name}\"";
            }

            if (member.Value.ValueKind != JsonValueKind.Object)
            {
                return $"\"{member.Name}\" is {member.Value.ValueKind}, not an object";
            }
        }

        return ints == 1 && floats == 1 ? null : "expected exactly one \"int\" and one \"float\" object";
    }

    private static bool TryReadInt(JsonElement element, out int value)
    {
        value = 0;
        if (element.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        if (element.TryGetInt32(out value))
        {
            return true;
        }

        // A tool that writes every number as a double ("12.0", "1e3") still means a whole number.
        if (element.TryGetDouble(out double d) && double.IsInteger(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }

        return false;
    }

    private static string Describe(JsonElement element)
    {
        string text = element.GetRawText();
        return text.Length <= 40 ? text : text[..40] + "...";
    }

    private void SetAside(string path, string? problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; ; n++)
        {
            try
            {
                File.Move(path, aside, overwrite: false);
                _log.Error($"Settings file {path} is unusable ({problem}); moved it to {aside}.", LogContext);
                return;
            }
            catch (IOException) when (File.Exists(aside) && n < 1000)
            {
                aside = $"{path}.corrupt-{stamp}-{n}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Settings file {path} is unusable ({problem}) and could not be moved to {aside}: {e.Message}", LogContext);
                return;
            }
        }
    }

    private void SaveBackup(byte[] bytes)
    {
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
