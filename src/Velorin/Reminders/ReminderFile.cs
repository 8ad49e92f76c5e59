using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velorin.Engine;

namespace Velorin.Reminders;

/// <summary>One reminder as it is kept: what the game asked for, and when it is shown next.</summary>
internal sealed record ScheduledReminder(ReminderRequest Request, DateTimeOffset Due)
{
    public int Id => Request.Id;

    /// <summary>
    /// After a showing at <paramref name="now"/>: the first due time after it, however many periods
    /// were missed (a machine off for a week shows one reminder, not three); null for a one-off.
    /// </summary>
    public ScheduledReminder? Next(DateTimeOffset now)
    {
        if (Request.Repeat is not { } every)
        {
            return null;
        }
        var missed = (now - Due).Ticks / every.Ticks + 1;
        return this with { Due = Due + TimeSpan.FromTicks(every.Ticks * Math.Max(1, missed)) };
    }
}

/// <summary>
/// DIR/reminders.json, <c>{"reminders": [{"id": 1, "title": "...", "due": "2030-01-02T03:04:05Z", "repeatHours": 48, ...}]}</c>,
/// with every field of the request, the ones a desktop cannot honour (vibration, the light) kept as given.
/// It is written whole (temporary file, flushed, renamed), so a crash leaves the old file or the new one.
/// </summary>
/// <remarks>
/// A file that does not parse, or holds an entry that cannot be read, is moved aside whole
/// (<c>reminders.json.bad-STAMP</c>) with one warning and the schedule starts empty. A file that
/// cannot be read, or a damaged one that cannot be moved, is left as it is and nothing is written
/// over it: <see cref="Loaded.Unwritable"/> says why. Not thread-safe; its owner locks.
/// </remarks>
internal sealed class ReminderFile(string path, Log log, TimeProvider clock)
{
    public const string FileName = "reminders.json";
    private const string LogContext = "Reminders";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // The same problem is met on every read; it is told once, and again only when it changes.
    private string? lastProblem;

    public string Path { get; } = path;

    /// <param name="Unwritable">Why the file must not be written, or null.</param>
    public sealed record Loaded(List<ScheduledReminder> Reminders, string? Unwritable);

    public Loaded Load()
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(Path))
            {
                return Refuse($"reminders file {Path} is a directory");
            }
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            lastProblem = null;
            return new Loaded([], null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"cannot read reminders file {Path}: {(e is UnauthorizedAccessException ? "permission denied" : e.Message)}");
        }

        if (Parse(bytes, out var reminders) is not { } fault)
        {
            lastProblem = null;
            return new Loaded(reminders, null);
        }
        var aside = $"{Path}.bad-{clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(Path, aside, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"reminders file {Path} is damaged ({fault}) and could not be moved aside: {e.Message}");
        }
        lastProblem = null;
        log.Warning($"Reminders file {Path} is damaged ({fault}); moved it to {aside} and started with no reminders.", LogContext);
        return new Loaded([], null);
    }

    private Loaded Refuse(string problem)
    {
        if (problem != lastProblem)
        {
            lastProblem = problem;
            log.Warning(problem + "; reminders are neither scheduled nor moved on while it is so.", LogContext);
        }
        return new Loaded([], problem);
    }

    /// <summary>Replaces the file whole; false (with a warning) when it cannot be written, the old file kept.</summary>
    public bool Save(IReadOnlyList<ScheduledReminder> reminders)
    {
        var temporary = Path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize(reminders));
                // Without this the rename can reach the disk before the data.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception ignored) when (ignored is IOException or UnauthorizedAccessException)
            {
                // Left over; the next write truncates it.
            }
            log.Warning($"Cannot write reminders file {Path}: {e.Message}", LogContext);
            return false;
        }
    }

    private static byte[] Serialize(IReadOnlyList<ScheduledReminder> reminders)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartArray("reminders");
            foreach (var (r, due) in reminders)
            {
                w.WriteStartObject();
                w.WriteNumber("id", r.Id);
                w.WriteString("title", r.Title);
                w.WriteString("message", r.Message);
                w.WriteString("due", due.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'", CultureInfo.InvariantCulture));
                if (r.Repeat is { } every)
                {
                    w.WriteNumber("repeatHours", every.TotalHours);
                }
                else
                {
                    w.WriteNull("repeatHours");
                }
                w.WriteNumber("delayHours", r.Delay.TotalHours);
                w.WriteString("ticker", r.Ticker);
                w.WriteBoolean("sound", r.Sound);
                w.WriteBoolean("vibrate", r.Vibrate);
                w.WriteStartArray("vibrationPattern");
                foreach (var ms in r.VibrationPattern)
                {
                    w.WriteNumberValue(ms);
                }
                w.WriteEndArray();
                w.WriteBoolean("light", r.Light);
                WriteColor(w, "lightColor", r.LightColor);
                w.WriteNumber("lightOnMs", r.LightOnMs);
                w.WriteNumber("lightOffMs", r.LightOffMs);
                w.WriteString("smallIcon", r.SmallIcon);
                WriteColor(w, "smallIconColor", r.SmallIconColor);
                w.WriteString("largeIcon", r.LargeIcon);
                w.WriteBoolean("inexact", r.Inexact);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteColor(Utf8JsonWriter w, string name, Color c)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(c.R);
        w.WriteNumberValue(c.G);
        w.WriteNumberValue(c.B);
        w.WriteNumberValue(c.A);
        w.WriteEndArray();
    }

    /// <summary>Null when the whole file reads; otherwise what is wrong, in a few words.</summary>
    private static string? Parse(byte[] bytes, out List<ScheduledReminder> reminders)
    {
        reminders = [];
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("reminders", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                return "no \"reminders\" list";
            }
            foreach (var e in list.EnumerateArray())
            {
                var entry = Entry(e);
                if (reminders.Any(r => r.Id == entry.Id))
                {
                    throw new FormatException($"id {entry.Id} twice");
                }
                reminders.Add(entry);
            }
            return null;
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or OverflowException)
        {
            return $"entry {reminders.Count + 1}: {e.Message}";
        }
    }

    // Only the id, the texts and the times are required; a missing extra takes the request's default.
    private static ScheduledReminder Entry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("not an object");
        }
        var due = DateTimeOffset.Parse(e.GetProperty("due").GetString() ?? throw new FormatException("no due time"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
        TimeSpan? repeat = null;
        if (e.TryGetProperty("repeatHours", out var rh) && rh.ValueKind != JsonValueKind.Null)
        {
            repeat = Hours(rh.GetDouble(), "repeatHours");
            if (repeat <= TimeSpan.Zero)
            {
                throw new FormatException("repeatHours must be above 0");
            }
        }
        var request = new ReminderRequest
        {
            Id = e.GetProperty("id").GetInt32(),
            Title = e.GetProperty("title").GetString() ?? throw new FormatException("no title"),
            Message = e.GetProperty("message").GetString() ?? throw new FormatException("no message"),
            Repeat = repeat,
            Delay = e.TryGetProperty("delayHours", out var dh) ? Hours(dh.GetDouble(), "delayHours") : TimeSpan.Zero,
            Ticker = Text(e, "ticker"),
            Sound = Flag(e, "sound"),
            Vibrate = Flag(e, "vibrate"),
            VibrationPattern = e.TryGetProperty("vibrationPattern", out var vp) ? [.. vp.EnumerateArray().Select(v => v.GetInt32())] : [],
            Light = Flag(e, "light"),
            LightColor = ColorOf(e, "lightColor"),
            LightOnMs = e.TryGetProperty("lightOnMs", out var on) ? on.GetInt32() : 0,
            LightOffMs = e.TryGetProperty("lightOffMs", out var off) ? off.GetInt32() : 0,
            SmallIcon = Text(e, "smallIcon"),
            SmallIconColor = ColorOf(e, "smallIconColor"),
            LargeIcon = Text(e, "largeIcon"),
            Inexact = Flag(e, "inexact"),
        };
        return new ScheduledReminder(request, due.ToUniversalTime());
    }

    private static TimeSpan Hours(double hours, string name)
        => double.IsFinite(hours) && Math.Abs(hours) < 24 * 365 * 100
            ? TimeSpan.FromHours(hours)
            : throw new FormatException($"{name} out of range");

    private static string Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetString() ?? "" : "";

    private static bool Flag(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.GetBoolean();

    private static Color ColorOf(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return default;
        }
        var c = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return c.Length == 4 ? new Color(c[0], c[1], c[2], c[3]) : throw new FormatException($"{name} needs four numbers");
    }
}
