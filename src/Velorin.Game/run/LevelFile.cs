using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;

namespace Velorin.Game;

/// <summary>The level file: the built-in one, or one a level author passes on the command line.</summary>
public static class LevelFile
{
    public const string BuiltInName = "levels.xml (built in)";
    public const string LevelPrefix = "Level_";
    public const string LevelListName = "LevelKontrol";

    /// <summary>The largest level file the game reads: far above any real one, small enough to check at start in a blink.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    public const float MinSpeed = SceneBuilder.Rings.MinSpeed;
    public const float MaxSpeed = SceneBuilder.Rings.MaxSpeed;
    public const int MinGap = SceneBuilder.Rings.MinGap;

    /// <summary>A gap must leave something of the smallest ring: a gap of a whole ring is a ring that is not there.</summary>
    public static readonly int MaxGap = SceneBuilder.Rings.Segments.Min() - 1;

    public enum ValueKind { Decimal, Whole, Boolean }

    /// <summary>The keys a level element's children carry, each followed by a part index.</summary>
    public static readonly (string Key, ValueKind Kind)[] Keys =
    [
        ("donmeHizi_", ValueKind.Decimal),
        ("ObjeGizle_", ValueKind.Whole),
        ("yondegistir_", ValueKind.Boolean),
        ("hizlanyavasla_", ValueKind.Boolean),
        ("cemberyukseklik_", ValueKind.Boolean),
        ("cemberyuksekalcal_", ValueKind.Boolean),
        ("cift_renk_", ValueKind.Boolean),
        ("tek_renk_", ValueKind.Boolean),
    ];

    public static string BuiltIn()
    {
        using var s = typeof(LevelFile).Assembly.GetManifestResourceStream("Velorin.levels.xml")
            ?? throw new InvalidOperationException("the built-in level file is missing from the build");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    // Group separators only in threes before the point: "1,000.5" is a number, "3,5" is a decimal comma gone astray.
    private static readonly Regex Grouped = new(@"^\s*[+-]?[0-9]{1,3}(,[0-9]{3})+(\.[0-9]*)?([eE][+-]?[0-9]+)?\s*$", RegexOptions.CultureInvariant);

    // The file ships with the game: its numbers mean the same on every machine, whatever the player's culture.
    internal static bool TryDecimal(string text, out float value)
    {
        if (text.Contains(',') && !Grouped.IsMatch(text))
        {
            value = 0;
            return false;
        }
        return float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    internal static bool TryWhole(string text, out int value)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    internal static bool TryBoolean(string text, out bool value) => bool.TryParse(text.Trim(), out value);

    /// <summary>The one line that names a value of the wrong type and where it stands.</summary>
    internal static string BadValue(string fileName, string child, string level, string text, ValueKind kind)
    {
        var what = kind switch
        {
            ValueKind.Decimal => "a decimal number",
            ValueKind.Whole => "a whole number",
            _ => "True or False",
        };
        return $"{fileName}: <{child}> in <{level}> holds \"{Shown(text)}\", which is not {what}";
    }

    internal static string NotWellFormed(string fileName, XmlException e)
        => $"{fileName}: not well-formed XML at line {e.LineNumber}, column {e.LinePosition}: {Shown(e.Message, 200)}";

    /// <summary>
    /// Reads a level file from a stream as text (UTF-8 unless a byte order mark says otherwise), but no
    /// more than <see cref="MaxBytes"/>: a longer file, or a stream without end, is refused with one
    /// line without reading on.
    /// </summary>
    public static string? Read(Stream stream, string fileName, out string text)
    {
        var buffer = new byte[MaxBytes + 1];
        var length = 0;
        int n;
        while (length < buffer.Length && (n = stream.Read(buffer, length, buffer.Length - length)) > 0)
        {
            length += n;
        }
        if (length > MaxBytes)
        {
            text = "";
            return TooLarge(fileName);
        }
        using var reader = new StreamReader(new MemoryStream(buffer, 0, length), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        text = reader.ReadToEnd();
        return null;
    }

    private static string TooLarge(string fileName) => $"{fileName}: larger than the 4 MiB ({MaxBytes} bytes) a level file may be";

    /// <summary>
    /// Checks the whole file once, before play; returns one line naming the file and the fault, or null
    /// when every ring set the run can spawn from it is passable.
    /// </summary>
    public static string? Check(string xml, string fileName, int parts = Tuning.PartsPerLevel)
        => xml.Length > MaxBytes
            ? TooLarge(fileName) // a character takes at least a byte
            : Check(Parse(xml, fileName), fileName, parts);

    /// <summary>The same check on a file already read with <see cref="Parse"/>, so the game can play from that reading.</summary>
    public static string? Check(LevelTable table, string fileName, int parts = Tuning.PartsPerLevel)
    {
        if (table.Fault != null)
        {
            return table.Fault;
        }
        if (table.LevelCount is not { } levels)
        {
            return $"{fileName}: no \"{LevelListName}\" element";
        }
        if (levels == 0)
        {
            return $"{fileName}: <{LevelListName}> holds no levels";
        }
        for (var n = 0; n < levels; n++)
        {
            if (!table.Levels.Contains(n))
            {
                return $"{fileName}: no <{LevelPrefix}{n}>, though <{LevelListName}> holds {levels} levels";
            }
            var any = false;
            for (var p = 0; p < parts && !any; p++)
            {
                any = table.Parts.ContainsKey((n, p));
            }
            if (!any)
            {
                return $"{fileName}: <{LevelPrefix}{n}> has no values for parts 0 to {parts - 1}";
            }
        }
        return null;
    }

    /// <summary>
    /// Reads the file into the values in effect for every level and part. A value that does not parse is
    /// left out; the first fault, type or range, is kept as one line naming the file. A file that is not
    /// well-formed gives an empty table.
    /// </summary>
    public static LevelTable Parse(string xml, string fileName) => new TableReader(fileName).Read(xml);

    /// <summary>The part index after a key, or the level index after "Level_": plain decimal, no sign or leading zero; -1 otherwise.</summary>
    internal static int Index(ReadOnlySpan<char> digits)
    {
        if (digits.IsEmpty || digits.IndexOfAnyExceptInRange('0', '9') >= 0 || (digits.Length > 1 && digits[0] == '0'))
        {
            return -1;
        }
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }

    // What the prolog holds, once the parser has given up: a DTD gets its own line.
    private static int DoctypeLine(string xml)
    {
        var i = 0;
        while (i < xml.Length)
        {
            if (char.IsWhiteSpace(xml[i]) || xml[i] == '\uFEFF')
            {
                i++;
            }
            else if (string.CompareOrdinal(xml, i, "<?", 0, 2) == 0 || string.CompareOrdinal(xml, i, "<!--", 0, 4) == 0)
            {
                var end = xml[i + 1] == '?' ? "?>" : "-->";
                var close = xml.IndexOf(end, i + 2, StringComparison.Ordinal);
                if (close < 0)
                {
                    return 0;
                }
                i = close + end.Length;
            }
            else
            {
                return string.CompareOrdinal(xml, i, "<!DOCTYPE", 0, 9) == 0 ? 1 + xml.AsSpan(0, i).Count('\n') : 0;
            }
        }
        return 0;
    }

    /// <summary>One pass over the file with a reader that resolves nothing outside it and takes no DTD.</summary>
    private sealed class TableReader(string fileName)
    {
        private static readonly XmlReaderSettings Settings = new()
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };

        private struct Frame
        {
            public string Name;
            public long Order;          // start-tag order in the document
            public int Children;        // element children so far
            public bool IsLevel;        // named "Level_…"
            public bool IsList;         // a "LevelKontrol" below the document element
            public int Level;           // its index, or -1 when the name is not one the reader asks for
            public int Key;             // index into Keys when a key child of a level element, else -1
            public int Part;
            public string LevelName;
            public long LevelOrder;     // of the level element a key child stands in
            public int Index;           // its place among that element's children
            public bool HasMarkup;
        }

        private readonly List<Frame> stack = [];
        private readonly StringBuilder text = new();
        private readonly List<(long LevelOrder, int Index, int Level, int Part, int Key, double Number, bool Flag)> entries = [];
        private readonly LevelTable table = new();
        private long order;
        private long listOrder = -1;

        public LevelTable Read(string xml)
        {
            try
            {
                using var reader = XmlReader.Create(new StringReader(xml), Settings);
                while (reader.Read())
                {
                    switch (reader.NodeType)
                    {
                        case XmlNodeType.Element:
                            Open(reader.Name, reader.Depth);
                            if (reader.IsEmptyElement)
                            {
                                Close();
                            }
                            break;
                        case XmlNodeType.EndElement:
                            Close();
                            break;
                        case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace:
                            if (stack.Count > 0 && stack[^1] is { Key: >= 0, HasMarkup: false })
                            {
                                text.Append(reader.Value);
                            }
                            break;
                    }
                }
            }
            catch (XmlException e)
            {
                var doctype = DoctypeLine(xml);
                return new LevelTable
                {
                    Fault = doctype > 0
                        ? $"{fileName}: a DTD (<!DOCTYPE>) at line {doctype}; a level file takes none"
                        : NotWellFormed(fileName, e),
                };
            }
            // Children in document order within each level element, level elements in document order: the last one wins.
            entries.Sort(static (a, b) => a.LevelOrder != b.LevelOrder ? a.LevelOrder.CompareTo(b.LevelOrder) : a.Index.CompareTo(b.Index));
            foreach (var e in entries)
            {
                if (!table.Parts.TryGetValue((e.Level, e.Part), out var v))
                {
                    table.Parts[(e.Level, e.Part)] = v = new PartValues();
                }
                v.Set(Keys[e.Key].Key, e.Number, e.Flag);
            }
            return table;
        }

        private void Open(string name, int depth)
        {
            var parent = stack.Count > 0 ? stack[^1] : default;
            var index = parent.Children;
            if (stack.Count > 0)
            {
                parent.Children++;
                if (parent.Key >= 0)
                {
                    parent.HasMarkup = true;
                }
                stack[^1] = parent;
            }
            var f = new Frame { Name = name, Order = order++, Level = -1, Key = -1, Part = -1, LevelName = "" };
            if (name.StartsWith(LevelPrefix, StringComparison.Ordinal))
            {
                f.IsLevel = true;
                f.Level = Index(name.AsSpan(LevelPrefix.Length));
                if (f.Level >= 0)
                {
                    table.Levels.Add(f.Level);
                }
            }
            else if (parent.IsLevel && KeyOf(name) is { } key)
            {
                f.Key = key;
                f.Part = Index(name.AsSpan(Keys[key].Key.Length));
                f.Level = parent.Level;
                f.LevelName = parent.Name;
                f.LevelOrder = parent.Order;
                f.Index = index;
                text.Clear();
            }
            f.IsList = depth > 0 && name == LevelListName;
            stack.Add(f);
        }

        private void Close()
        {
            var f = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            if (f.IsList && f.Order > listOrder)
            {
                listOrder = f.Order;
                table.LevelCount = f.Children;
            }
            if (f.Key < 0)
            {
                return;
            }
            var kind = Keys[f.Key].Kind;
            var value = f.HasMarkup ? null : text.ToString();
            string? fault = null;
            double number = 0;
            var flag = false;
            bool parsed;
            if (value == null)
            {
                parsed = false;
                fault = $"{fileName}: <{f.Name}> in <{f.LevelName}> holds markup; a value is plain text";
            }
            else if (kind == ValueKind.Decimal)
            {
                parsed = TryDecimal(value, out var speed);
                number = speed;
                if (parsed && !(speed >= MinSpeed && speed <= MaxSpeed))
                {
                    fault = string.Create(CultureInfo.InvariantCulture, $"{fileName}: <{f.Name}> in <{f.LevelName}> holds \"{Shown(value)}\"; a ring speed is {MinSpeed} to {MaxSpeed} degrees a second");
                }
            }
            else if (kind == ValueKind.Whole)
            {
                parsed = TryWhole(value, out var gap);
                number = gap;
                if (parsed && (gap < MinGap || gap > MaxGap))
                {
                    fault = $"{fileName}: <{f.Name}> in <{f.LevelName}> holds \"{Shown(value)}\"; a gap is {MinGap} to {MaxGap} segments (the smallest ring has {MaxGap + 1})";
                }
            }
            else
            {
                parsed = TryBoolean(value, out flag);
            }
            if (value != null && !parsed)
            {
                fault = BadValue(fileName, f.Name, f.LevelName, value, kind);
            }
            table.Fault ??= fault;
            // Out of range still counts for the reader: the check refuses such a file before play.
            if (parsed && f.Level >= 0 && f.Part >= 0)
            {
                entries.Add((f.LevelOrder, f.Index, f.Level, f.Part, f.Key, number, flag));
            }
        }
    }

    /// <summary>The key of a child named as a key followed by digits, as an index into <see cref="Keys"/>; null for any other name.</summary>
    private static int? KeyOf(string name)
    {
        for (var i = 0; i < Keys.Length; i++)
        {
            var key = Keys[i].Key;
            if (name.Length > key.Length && name.StartsWith(key, StringComparison.Ordinal) && name.AsSpan(key.Length).IndexOfAnyExceptInRange('0', '9') < 0)
            {
                return i;
            }
        }
        return null;
    }

    // Keeps a reported value on one readable line.
    private static string Shown(string text, int max = 40)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max) + 1);
        foreach (var ch in text)
        {
            if (sb.Length >= max)
            {
                sb.Append('…');
                break;
            }
            sb.Append(ch switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", '"' => "\\\"", _ => char.IsControl(ch) ? "?" : ch.ToString() });
        }
        return sb.ToString();
    }
}

/// <summary>What the level file says, read once: for every level and part the values in effect.</summary>
public sealed class LevelTable
{
    /// <summary>Element children of the last "LevelKontrol" below the document element; null when there is none.</summary>
    public int? LevelCount { get; internal set; }

    /// <summary>The level indices that have a "Level_n" element somewhere in the document.</summary>
    public HashSet<int> Levels { get; } = [];

    public Dictionary<(int Level, int Part), PartValues> Parts { get; } = [];

    /// <summary>The first thing wrong, as one line naming the file; null when every value is sound.</summary>
    public string? Fault { get; internal set; }
}

/// <summary>One part's values as the file gives them; null where it says nothing.</summary>
public sealed class PartValues
{
    public float? Speed;
    public int? Gap;
    public bool? Turn;
    public bool? Pulse;
    public bool? Heights;
    public bool? HeightLoop;
    public bool? TwoColour;
    public bool? OneColour;

    internal void Set(string key, double number, bool flag)
    {
        switch (key)
        {
            case "donmeHizi_": Speed = (float)number; break;
            case "ObjeGizle_": Gap = (int)number; break;
            case "yondegistir_": Turn = flag; break;
            case "hizlanyavasla_": Pulse = flag; break;
            case "cemberyukseklik_": Heights = flag; break;
            case "cemberyuksekalcal_": HeightLoop = flag; break;
            case "cift_renk_": TwoColour = flag; break;
            case "tek_renk_": OneColour = flag; break;
        }
    }
}
