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

    public enum ValueKind { Decimal, Whole, Boolean }

    /// <summary>The keys a level element's children carry, each followed by a part index, in the order the reader applies them.</summary>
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
    public static bool TryDecimal(string text, out float value)
    {
        if (text.Contains(',') && !Grouped.IsMatch(text))
        {
            value = 0;
            return false;
        }
        return float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    public static bool TryWhole(string text, out int value)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryBoolean(string text, out bool value) => bool.TryParse(text.Trim(), out value);

    public static bool Parses(string text, ValueKind kind) => kind switch
    {
        ValueKind.Decimal => TryDecimal(text, out _),
        ValueKind.Whole => TryWhole(text, out _),
        _ => TryBoolean(text, out _),
    };

    /// <summary>The one line that names a value of the wrong type and where it stands.</summary>
    public static string BadValue(string fileName, string child, string level, string text, ValueKind kind)
    {
        var what = kind switch
        {
            ValueKind.Decimal => "a decimal number",
            ValueKind.Whole => "a whole number",
            _ => "True or False",
        };
        return $"{fileName}: <{child}> in <{level}> holds \"{Shown(text)}\", which is not {what}";
    }

    public static string NotWellFormed(string fileName, XmlException e)
        => $"{fileName}: not well-formed XML at line {e.LineNumber}, column {e.LinePosition}: {Shown(e.Message, 200)}";

    /// <summary>Checks the whole file once, before play; returns one line naming the file and the fault, or null when it is sound.</summary>
    public static string? Check(string xml, string fileName)
    {
        var doc = new XmlDocument();
        try
        {
            doc.LoadXml(xml);
        }
        catch (XmlException e)
        {
            return NotWellFormed(fileName, e);
        }
        var root = doc.DocumentElement;
        if (root == null || root.GetElementsByTagName(LevelListName).Count == 0)
        {
            return $"{fileName}: no \"{LevelListName}\" element";
        }
        foreach (XmlElement level in doc.GetElementsByTagName("*"))
        {
            if (!level.Name.StartsWith(LevelPrefix, StringComparison.Ordinal))
            {
                continue;
            }
            foreach (XmlNode child in level.ChildNodes)
            {
                if (child is not XmlElement e || KindOf(e.Name) is not { } kind)
                {
                    continue; // names the reader never looks at are left alone
                }
                if (!Parses(e.InnerText, kind))
                {
                    return BadValue(fileName, e.Name, level.Name, e.InnerText, kind);
                }
            }
        }
        return null;
    }

    /// <summary>The type of a child named as a key followed by a part index; null for any other name.</summary>
    private static ValueKind? KindOf(string name)
    {
        foreach (var (key, kind) in Keys)
        {
            if (name.Length > key.Length && name.StartsWith(key, StringComparison.Ordinal) && name.AsSpan(key.Length).IndexOfAnyExceptInRange('0', '9') < 0)
            {
                return kind;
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
