namespace Velorin.Desktop;

/// <summary>
/// Which face draws each character beyond the UI face's built-in set. A character seen for the
/// first time is pending (drawn as a box) until the font lookup, which runs off the frame,
/// answers with a face that has it or with none; with none it stays a box, so a missing glyph is
/// always visible and never silently another character. Faces are kept in the order first needed.
/// </summary>
internal sealed class GlyphTable
{
    public const int Pending = -1;
    public const int None = -2;

    private readonly Dictionary<int, int> routes = [];
    private readonly List<string> files = [];
    private readonly List<List<int>> codepoints = [];
    private readonly List<int> requests = [];

    /// <summary>The face that draws <paramref name="codepoint"/>, <see cref="Pending"/> or <see cref="None"/>. A new character is queued for a lookup once.</summary>
    public int Route(int codepoint)
    {
        if (routes.TryGetValue(codepoint, out var face))
        {
            return face;
        }
        routes[codepoint] = Pending;
        requests.Add(codepoint);
        return Pending;
    }

    /// <summary>Characters queued since the last call, for the lookup; the list is reused.</summary>
    public List<int> TakeRequests(List<int> into)
    {
        into.Clear();
        into.AddRange(requests);
        requests.Clear();
        return into;
    }

    /// <summary>The lookup's answer: the font file that has the character, or null for none.</summary>
    public void Resolved(int codepoint, string? file)
    {
        if (file == null)
        {
            routes[codepoint] = None;
            return;
        }
        var face = files.IndexOf(file);
        if (face < 0)
        {
            face = files.Count;
            files.Add(file);
            codepoints.Add([]);
        }
        if (!codepoints[face].Contains(codepoint))
        {
            codepoints[face].Add(codepoint);
        }
        routes[codepoint] = face;
    }

    public int FaceCount => files.Count;

    public string File(int face) => files[face];

    /// <summary>The characters routed to a face so far, in the order they came.</summary>
    public IReadOnlyList<int> Codepoints(int face) => codepoints[face];

    /// <summary>
    /// The lookup itself: the UI face when it has the character (or cannot tell: then a glyph
    /// missing after rasterising shows as a box), else the first face the system names for it.
    /// </summary>
    public static string? Resolve(int codepoint, string? uiFace, Func<string, int, bool?> has, Func<int, string?> fileWith)
    {
        if (uiFace != null && has(uiFace, codepoint) != false)
        {
            return uiFace;
        }
        return fileWith(codepoint);
    }

    /// <summary>
    /// The width of a space character, in pixels at an em of <paramref name="em"/>: the rasteriser
    /// gives spaces other than U+0020 no advance (they have no bitmap), which would run the digits
    /// of "1 234 567" together. Widths are the usual typographic ones; null for a non-space.
    /// </summary>
    public static float? SpaceAdvance(int codepoint, float em, float space, float digit, float period) => codepoint switch
    {
        0x20 or 0xA0 => space,
        0x2000 or 0x2002 => em / 2f,
        0x2001 or 0x2003 or 0x3000 => em,
        0x2004 => em / 3f,
        0x2005 => em / 4f,
        0x2006 => em / 6f,
        0x2007 => digit,
        0x2008 => period,
        0x2009 or 0x202F => em / 5f,
        0x200A => em / 10f,
        0x205F => em * 4f / 18f,
        _ => null,
    };
}
