using System.Globalization;
using System.Numerics;
using Velorin.Engine;

namespace Velorin;

/// <summary>
/// Scripted input: one event a line, "AT_SECONDS tap", "AT_SECONDS click X Y" (canvas units,
/// 1080 x 1920), "AT_SECONDS key NAME" or "AT_SECONDS type TEXT" (the rest of the line, typed into
/// the focused field); "#" starts a comment. Each event fires on the first
/// frame at or after its time; a tap or click is released on the next frame. Times run from 0 to
/// <see cref="MaxSeconds"/> and clicks land on the canvas, edges included: anything else is a typo.
/// </summary>
public sealed class ScriptInput
{
    /// <summary>The latest time an event may have: about eleven and a half days of game time.</summary>
    public const double MaxSeconds = 1_000_000;

    private readonly record struct Event(double At, string Kind, Vector2 Position, Key Key, string Text = "");

    private readonly List<Event> events;
    private int next;
    private Touch? release;

    private ScriptInput(List<Event> events) => this.events = events;

    public static ScriptInput Parse(string text, string fileName)
    {
        var list = new List<Event>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }
            string Where() => $"{fileName}:{n + 1}";
            // The range test is written so that NaN fails it too.
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || !(at >= 0 && at <= MaxSeconds))
            {
                throw new CommandLineException($"{Where()}: '{parts[0]}' is not a time in seconds from 0 to {MaxSeconds:0}");
            }
            var kind = parts.Length > 1 ? parts[1] : "";
            switch (kind)
            {
                case "tap" when parts.Length == 2:
                    list.Add(new Event(at, kind, new Vector2(UiSystem.CanvasWidth / 2, UiSystem.CanvasHeight / 2), default));
                    break;
                case "click" when parts.Length == 4
                    && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y):
                    if (!(x >= 0 && x <= UiSystem.CanvasWidth && y >= 0 && y <= UiSystem.CanvasHeight))
                    {
                        throw new CommandLineException($"{Where()}: click at '{parts[2]} {parts[3]}' is off the {UiSystem.CanvasWidth:0} x {UiSystem.CanvasHeight:0} canvas");
                    }
                    list.Add(new Event(at, kind, new Vector2(x, y), default));
                    break;
                case "key" when parts.Length == 3 && Enum.TryParse<Key>(parts[2], ignoreCase: true, out var key):
                    list.Add(new Event(at, kind, default, key));
                    break;
                case "type" when parts.Length > 2:
                    // The text keeps its inner spaces: everything after the word, trimmed.
                    list.Add(new Event(at, kind, default, default, line[(line.IndexOf("type", StringComparison.Ordinal) + 4)..].Trim()));
                    break;
                default:
                    throw new CommandLineException($"{Where()}: expected 'SECONDS tap', 'SECONDS click X Y', 'SECONDS key NAME' or 'SECONDS type TEXT' (keys: {string.Join(", ", Enum.GetNames<Key>())})");
            }
        }
        list.Sort((a, b) => a.At.CompareTo(b.At));
        return new ScriptInput(list);
    }

    public int Remaining => events.Count - next;

    /// <summary>Feeds the events that are due; call after the frame's clock has moved, before the update.</summary>
    public void Feed(Scene scene)
    {
        if (release is { } r)
        {
            scene.Input.AddTouch(r);
            release = null;
            return; // one touch at a time: a due event waits for the release frame
        }
        if (next >= events.Count || events[next].At > scene.Time.RealNow + 1e-9)
        {
            return;
        }
        var e = events[next++];
        switch (e.Kind)
        {
            case "key":
                scene.Input.PressKey(e.Key);
                // As the keyboard does: these two keys also reach a field being edited.
                if (e.Key == Key.Enter)
                {
                    scene.Input.Type('\n');
                }
                else if (e.Key == Key.Backspace)
                {
                    scene.Input.Type('\b');
                }
                break;
            case "type":
                foreach (var c in e.Text)
                {
                    scene.Input.Type(c);
                }
                break;
            default:
                var fromKey = e.Kind == "tap";
                scene.Input.AddTouch(new Touch(0, TouchPhase.Began, e.Position, fromKey));
                release = new Touch(0, TouchPhase.Ended, e.Position, fromKey);
                break;
        }
    }
}
