/*
 * Mutate runs a chain of edits over one string, and each edit starts from the text the last one
 * left. Edit draws a kind of change and either parses the text, alters the tree and writes it out
 * again, or hands over to Raw, which works on characters and bytes. Once an edit has made the text
 * unreadable as XML, later edits can only be those of Raw. All choices come from the one Random
 * passed along, so the order of the draws and the lengths of the tables decide what a seed yields.
 */
using System.Text;
using System.Xml.Linq;
using Velorin.Game;

namespace Velorin.LevelFuzz;

/// <summary>
/// Makes a level file from a good one by one to four random edits: elements deleted, copied, renamed,
/// moved or nested; values set to extremes; comments, text, DTDs, deep nesting and garbage bytes put in;
/// the text cut short. The same seed gives the same mutant.
/// </summary>
public static class Mutator
{
    /// <summary>
    /// SetRaw parses these as XML content, so the character references, the entity and the CDATA
    /// section arrive as markup and not as escaped text. An entry added or removed changes what
    /// existing seeds give.
    /// </summary>
    private static readonly string[] Values =
    [
        "0", "-0", "1", "-1", "2", "11", "12", "13", "20", "19.99", "150", "150.01", "30", "5",
        "1e-30", "1e5", "3.4e38", "-3.4e38", "1e39", "NaN", "Infinity", "-Infinity", "", " ", "\n\t 40 \n",
        "1,000", "0,100.5", "3,5", "2147483647", "2147483648", "-2147483649", "+7", "0x10", "٣٠", "３０",
        "True", "false", " tRUE ", "yes", "abc", "30.0.0", ".5", "5.", "1_000", "&#x33;&#x30;", "&amp;", "<![CDATA[30]]>",
    ];

    /// <summary>
    /// Each entry must be well formed once wrapped in an element: the inject edit parses it without
    /// a catch, and Mutate catches only InvalidOperationException, so an XmlException would end the
    /// run.
    /// </summary>
    private static readonly string[] Injections =
    [
        "<!-- a note -->", "stray text", "  \n  ", "<![CDATA[x]]>", "<?pi data?>", "&#x41;", "<x/>", "<Level_/>",
        "<Level_99><ObjeGizle_0>3</ObjeGizle_0></Level_99>", "<LevelKontrol/>", "<LevelKontrol><a/></LevelKontrol>",
    ];

    /// <summary>
    /// The names x and d matter: Raw puts references to them into the text. Entity d grows tenfold
    /// at each step: a is 10 characters, b 100, c 1,000 and d 10,000.
    /// </summary>
    private static readonly string[] Doctypes =
    [
        "<!DOCTYPE Levels>",
        "<!DOCTYPE Levels [<!ENTITY v \"3\">]>",
        "<!DOCTYPE Levels SYSTEM \"file:///etc/passwd\">",
        "<!DOCTYPE Levels [<!ENTITY x SYSTEM \"file:///etc/hostname\">]>",
        "<!DOCTYPE Levels [<!ENTITY % p SYSTEM \"http://127.0.0.1:9/x.dtd\"> %p;]>",
        "<!DOCTYPE Levels [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\"><!ENTITY d \"&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;\">]>",
    ];

    /// <summary>
    /// Prohibit makes the reader throw XmlException at a DOCTYPE, which is what sends Edit on to
    /// Raw.
    /// </summary>
    private static readonly System.Xml.XmlReaderSettings NoDtd = new() { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null };

    public static string Mutate(string good, int seed, out string what)
    {
        // Each draw moves this generator on, so a draw added, dropped or reordered anywhere below
        // changes the mutants of existing seeds.
        var rng = new Random(seed);
        var text = good;
        var steps = new List<string>();
        var edits = 1 + rng.Next(4);
        for (var i = 0; i < edits; i++)
        {
            // Edit works on a tree of its own, so one that throws halfway leaves the text as it
            // was, and the cut is made on the previous step's result.
            string next, name;
            try
            {
                (next, name) = Edit(text, rng);
            }
            catch (InvalidOperationException)
            {
                (next, name) = Raw(text, rng, 19); // an edit the tree refuses to make: cut the text instead
            }
            text = next;
            steps.Add(name);
        }
        if (rng.Next(16) == 0)
        {
            // Deep enough to overflow any reader that recurses; put in as text, last, since the tree editor recurses too.
            var at = text.IndexOf('>', rng.Next(text.Length));
            // The nest goes after the first '>' at or past the drawn position, or at the end if
            // there is none. In "<a>b</a>" a draw of 1 finds index 2 and nests inside a; a draw of
            // 3 finds index 7 and nests after the document element.
            text = at < 0 ? text + Nest(200_000) : text[..(at + 1)] + Nest(200_000) + text[(at + 1)..];
            steps.Add("nest 200000 deep");
        }
        what = string.Join(", ", steps);
        return text;
    }

    private static (string Text, string Name) Edit(string text, Random rng)
    {
        // Draws 0 to 16 are tree edits and 17 to 23 text edits; 24 to 27 fold into 5, which so
        // gets 5 chances in 28 against 1 for each other kind.
        var kind = rng.Next(28);
        kind = kind >= 24 ? 5 : kind; // values to extremes more often than any other edit
        if (kind >= 17)
        {
            return Raw(text, rng, kind);
        }
        XDocument doc;
        try
        {
            // A DTD already put in stays unread here too: text edits only from then on.
            using var reader = System.Xml.XmlReader.Create(new StringReader(text), NoDtd);
            // Whitespace is kept here and formatting is off when the tree is written back, so an
            // edit does not also relayout the rest of the file.
            doc = XDocument.Load(reader, LoadOptions.PreserveWhitespace);
        }
        catch (System.Xml.XmlException)
        {
            return Raw(text, rng, 17 + rng.Next(7)); // already broken: only text edits apply
        }
        // These lists are snapshots, so the edits below can remove elements while walking them.
        // The document element is left out of inner, so pick always has a parent and deleting it
        // still leaves a document.
        var all = doc.Root!.DescendantsAndSelf().ToList();
        var inner = all.Skip(1).ToList();
        if (inner.Count == 0)
        {
            return Raw(text, rng, 17 + rng.Next(7));
        }
        var list = doc.Descendants(LevelFile.LevelListName).FirstOrDefault();
        var levels = list?.Elements().ToList() ?? [];
        // Children of any element named like a level count, wherever it stands, so copies outside
        // the level list are included.
        var values = doc.Descendants().Where(e => e.Parent?.Name.LocalName.StartsWith(LevelFile.LevelPrefix, StringComparison.Ordinal) == true).ToList();
        var pick = inner[rng.Next(inner.Count)];
        string name;
        switch (kind)
        {
            case 0:
                pick.Remove();
                name = "delete " + pick.Name.LocalName;
                break;
            case 1 when levels.Count > 0:
                // Either all levels go, or those from a drawn one to the last: with five levels, a
                // draw of 3 leaves the first three.
                foreach (var l in rng.Next(2) == 0 ? levels : levels.Skip(rng.Next(levels.Count)))
                {
                    l.Remove();
                }
                name = "delete levels";
                break;
            case 2 when levels.Count > 0:
                var level = levels[rng.Next(levels.Count)];
                // Despite its name, keep selects what is removed: the children whose names start
                // with that key, or all of them when it is empty.
                var keep = rng.Next(2) == 0 ? "" : LevelFile.Keys[rng.Next(LevelFile.Keys.Length)].Key;
                foreach (var c in level.Elements().Where(c => keep == "" || c.Name.LocalName.StartsWith(keep, StringComparison.Ordinal)).ToList())
                {
                    c.Remove();
                }
                name = "empty " + level.Name.LocalName + (keep == "" ? "" : " of " + keep);
                break;
            case 3:
                pick.AddAfterSelf(new XElement(pick));
                name = "duplicate " + pick.Name.LocalName;
                break;
            case 4:
                var from = pick.Name.LocalName;
                pick.Name = NewName(rng, from);
                name = $"rename {from} to {pick.Name}";
                break;
            case 5 when values.Count > 0:
                // Speeds and gaps are where a playable file turns unplayable: pick them more often.
                var numbers = values.Where(e => e.Name.LocalName.StartsWith("donmeHizi_", StringComparison.Ordinal) || e.Name.LocalName.StartsWith("ObjeGizle_", StringComparison.Ordinal)).ToList();
                var pool = numbers.Count > 0 && rng.Next(3) > 0 ? numbers : values;
                var v = pool[rng.Next(pool.Count)];
                var value = Values[rng.Next(Values.Length)];
                SetRaw(v, value);
                name = $"value {v.Name.LocalName} = {Shown(value)}";
                break;
            case 6:
                var at = all[rng.Next(all.Count)];
                var injected = Injections[rng.Next(Injections.Length)];
                var parts = at.Nodes().ToList();
                // A spot equal to the number of nodes means the end, which is the only choice in
                // an empty element.
                var spot = rng.Next(parts.Count + 1);
                var node = XElement.Parse("<w>" + injected + "</w>", LoadOptions.PreserveWhitespace).Nodes().ToList();
                if (spot == parts.Count)
                {
                    at.Add(node);
                }
                else
                {
                    parts[spot].AddBeforeSelf(node);
                }
                name = $"inject {Shown(injected)} in {at.Name.LocalName}";
                break;
            case 7:
                var target = all[rng.Next(all.Count)];
                // A target inside pick would leave the document together with it, so this becomes
                // a plain deletion and is reported as one.
                if (target == pick || target.Ancestors().Contains(pick))
                {
                    goto default;
                }
                pick.Remove();
                target.Add(pick);
                name = $"move {pick.Name.LocalName} into {target.Name.LocalName}";
                break;
            case 8 when list != null:
                var wrapper = new XElement("Extra", new XElement(LevelFile.LevelListName, levels.Take(rng.Next(3)).Select(l => new XElement(l))));
                (rng.Next(2) == 0 ? doc.Root! : all[rng.Next(all.Count)]).Add(wrapper);
                name = "second " + LevelFile.LevelListName;
                break;
            case 9:
                // Kept to 2,000 because this nest passes through the XML parser and the tree's
                // writer, unlike the one Mutate puts in as text.
                var depth = 1 + rng.Next(2_000);
                SetRaw(pick, Nest(depth));
                name = $"nest {depth} deep in {pick.Name.LocalName}";
                break;
            case 10 when values.Count > 0:
                var holder = values[rng.Next(values.Count)];
                // The element follows the existing text: 30 becomes 30<b>0</b>, which reads as 300
                // if a reader joins all the text inside.
                holder.Add(new XElement("b", "0"));
                name = "markup in " + holder.Name.LocalName;
                break;
            case 11 when list != null:
                // The list may itself be the document element after an earlier edit 12. Putting
                // several levels in its place then throws InvalidOperationException, and Mutate
                // cuts the text instead.
                list.ReplaceWith(list.Nodes());
                name = "unwrap " + LevelFile.LevelListName;
                break;
            case 12 when list != null:
                doc = new XDocument(doc.Declaration, rng.Next(2) == 0 ? new XElement(list) : new XElement("Other", doc.Root!.Nodes()));
                name = "new document element";
                break;
            case 13:
                var a = inner[rng.Next(inner.Count)];
                (a.Name, pick.Name) = (pick.Name, a.Name);
                name = $"swap {a.Name.LocalName} and {pick.Name.LocalName}";
                break;
            case 14:
                // Only this element changes namespace; children that had none still have none and
                // are written with an empty xmlns.
                pick.Name = XName.Get(pick.Name.LocalName, "urn:velorin:" + rng.Next(3));
                name = "namespace on " + pick.Name.LocalName;
                break;
            case 15 when levels.Count > 0:
                var many = levels[rng.Next(levels.Count)];
                var copies = rng.Next(4) == 0 ? 6_000 : 1 + rng.Next(40);
                for (var i = 0; i < copies; i++)
                {
                    many.AddAfterSelf(new XElement(many));
                }
                name = $"copy {many.Name.LocalName} {copies} times";
                break;
            case 16 when values.Count > 0:
                var pad = values[rng.Next(values.Count)];
                // Value is the joined text, so markup inside the element is lost. If that text
                // holds a bare & or <, SetRaw stores it as plain text.
                SetRaw(pad, new string(' ', 1 + rng.Next(100_000)) + pad.Value + new string('\n', rng.Next(1_000)));
                name = "padding in " + pad.Name.LocalName;
                break;
            // Also reached when a guard above fails, such as a level edit in a file with no
            // levels, so those draws still change something.
            default:
                pick.Remove();
                name = "delete " + pick.Name.LocalName;
                break;
        }
        // XDocument.ToString leaves the XML declaration out, so it is put back by hand; Raw looks
        // for it at the start of the text.
        var declaration = doc.Declaration != null ? doc.Declaration + "\n" : "";
        return (declaration + doc.ToString(SaveOptions.DisableFormatting), name);
    }

    /// <summary>
    /// Nest(2) gives &lt;a&gt;&lt;a&gt;x&lt;/a&gt;&lt;/a&gt;, seven characters a level plus the x.
    /// It is built without recursion, so depth costs only memory.
    /// </summary>
    private static string Nest(int depth)
    {
        var sb = new StringBuilder(depth * 7 + 1);
        sb.Insert(0, "<a>", depth).Append('x');
        return sb.Insert(sb.Length, "</a>", depth).ToString();
    }

    /// <summary>
    /// Names are built from local names, so a renamed element loses its namespace. The long numbers
    /// lie beyond int: 2147483648 is one past its maximum.
    /// </summary>
    private static XName NewName(Random rng, string from)
    {
        var key = LevelFile.Keys[rng.Next(LevelFile.Keys.Length)].Key;
        return rng.Next(10) switch
        {
            0 => key + rng.Next(5),
            1 => key + "0" + rng.Next(3),
            2 => LevelFile.LevelPrefix + rng.Next(40),
            3 => LevelFile.LevelPrefix + "0" + rng.Next(10),
            4 => LevelFile.LevelListName,
            5 => from.ToUpperInvariant(),
            6 => from + "x",
            7 => LevelFile.LevelPrefix + "-1",
            8 => key + "99999999999",
            _ => "Level_2147483648",
        };
    }

    /// <summary>Sets an element's content from XML text, so entities and CDATA arrive as a file would carry them.</summary>
    private static void SetRaw(XElement e, string xml)
    {
        try
        {
            // Parsing comes first, so a failure leaves the element untouched for the fallback,
            // which escapes the text. Without PreserveWhitespace a value of only blanks would
            // vanish.
            e.ReplaceNodes(XElement.Parse("<w>" + xml + "</w>", LoadOptions.PreserveWhitespace).Nodes());
        }
        catch (System.Xml.XmlException)
        {
            e.Value = xml;
        }
    }

    private static (string Text, string Name) Raw(string text, Random rng, int kind)
    {
        switch (kind)
        {
            case 17:
                var doctype = Doctypes[rng.Next(Doctypes.Length)];
                // A DOCTYPE has to come after the XML declaration, so this finds where that ends,
                // or 0 without one. The replacements below start at a '>' and leave this offset
                // valid.
                var decl = text.StartsWith("<?xml", StringComparison.Ordinal) ? text.IndexOf("?>", StringComparison.Ordinal) + 2 : 0;
                var withRef = rng.Next(2) == 0 ? text : text.Replace(">30.0<", ">&x;<").Replace(">5<", ">&d;<");
                return (withRef[..decl] + "\n" + doctype + withRef[decl..], "DTD " + Shown(doctype));
            case 18:
                var bytes = Encoding.UTF8.GetBytes(text).ToList();
                var n = 1 + rng.Next(8);
                for (var i = 0; i < n; i++)
                {
                    // A byte may land inside a multi-byte character; sequences that are not valid
                    // UTF-8 come back as U+FFFD.
                    bytes.Insert(rng.Next(bytes.Count + 1), (byte)rng.Next(256));
                }
                // As the executable reads a file: UTF-8 unless a byte order mark says otherwise.
                using (var r = new StreamReader(new MemoryStream([.. bytes]), Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
                {
                    return (r.ReadToEnd(), $"{n} garbage bytes");
                }
            case 19:
                // Both ends are possible: 0 leaves nothing, and the full length changes nothing.
                var cut = rng.Next(text.Length + 1);
                return (text[..cut], "truncate at " + cut);
            case 20:
                var chars = text.ToCharArray();
                var p = rng.Next(chars.Length);
                // The 15 is the length of this string and must change with it. NUL, U+FFFE and the
                // lone surrogate are not allowed in XML 1.0.
                chars[p] = "<>&\"'/=!?\0\uFFFE\uD800x9 "[rng.Next(15)];
                return (new string(chars), "replace char at " + p);
            case 21:
                var start = rng.Next(text.Length);
                // The slice stops at the end of the text: with 100 characters and a start of 90 it
                // is 0 to 10 long.
                var len = rng.Next(Math.Min(2_000, text.Length - start) + 1);
                var at = rng.Next(text.Length + 1);
                return (text[..at] + text.Substring(start, len) + text[at..], "copy slice");
            case 22:
                var head = rng.Next(3) switch
                {
                    0 => "\uFEFF",
                    1 => "<?xml version=\"1.0\" encoding=\"utf-16\"?>",
                    _ => "<?xml version=\"1.0\" encoding=\"ebcdic-cp-us\"?>",
                };
                // An existing declaration is dropped, so the new head stands first and alone.
                var body = text.StartsWith("<?xml", StringComparison.Ordinal) ? text[(text.IndexOf("?>", StringComparison.Ordinal) + 2)..] : text;
                return (head + body, "prolog " + Shown(head));
            default:
                // A mix of legal references (&lt; and &#x10FFFF;), an undeclared entity, and
                // characters XML 1.0 forbids even as references.
                var refs = new[] { "&#0;", "&#x1F;", "&bogus;", "&#xD800;", "&lt;", "&#x10FFFF;" };
                var r2 = refs[rng.Next(refs.Length)];
                var gt = text.IndexOf('>', rng.Next(text.Length));
                return gt < 0 ? (text + r2, "append " + r2) : (text[..(gt + 1)] + r2 + text[(gt + 1)..], "reference " + r2);
        }
    }

    /// <summary>
    /// Line breaks become spaces and long text is cut at 30 characters, to keep the edit names
    /// short and on one line.
    /// </summary>
    private static string Shown(string s) => s.Length > 30 ? s[..30].ReplaceLineEndings(" ") + "…" : s.ReplaceLineEndings(" ");
}
