/*
 * Answers three questions about installed fonts by calling the native fontconfig library: which
 * file best fits a pattern, which files cover a codepoint, and whether a given file covers one.
 * Each public method takes the lock, then asks Ready, and on a system without fontconfig returns
 * null or an empty list instead of throwing. The patterns, sets and charsets they create are
 * unmanaged, so they are released in finally blocks. The exception is the charsets held in the
 * per-file cache, which Has fills and reads. A config argument of 0 means fontconfig's current
 * configuration.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Velorin.Desktop;

/// <summary>
/// The few fontconfig calls the host needs, in process: a lookup costs microseconds here against
/// a child process of fc-match per question. Fontconfig is not re-entrant on one configuration,
/// so every call goes through one lock.
/// </summary>
internal static unsafe partial class Fontconfig
{
    private const string Lib = "libfontconfig.so.1";
    /// <summary>
    /// FcResult value for "found". It is zero, so results of the FcPatternGet calls are compared
    /// with it, while FcInit and FcCharSetHasChar return a boolean where nonzero means yes.
    /// </summary>
    private const int ResultMatch = 0;
    private const int MatchPattern = 0;

    private static readonly Lock Gate = new();
    /// <summary>
    /// Keyed by the exact path string passed to Has. A value of 0 records that no charset was
    /// found, so that lookup is not repeated either. Read and written only under Gate.
    /// </summary>
    private static readonly Dictionary<string, nint> CharSets = [];
    /// <summary>
    /// Null until the first call of Ready; after that the answer, including false, stays for the
    /// life of the process.
    /// </summary>
    private static bool? ready;

    /// <summary>
    /// Mirrors the native FcFontSet, which is read through a raw pointer: two ints, then the
    /// pointer array. Changing the order or the field types would make Fonts read the wrong bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct FontSet
    {
        public int Count;
        /// <summary>
        /// Allocated capacity of the array, not the number of fonts in it; loops must stop at
        /// Count.
        /// </summary>
        public int Size;
        public nint* Fonts;
    }

    /// <summary>The best font file for a fontconfig pattern such as "Inter:weight=bold", with its family names.</summary>
    public static (string File, string[] Families)? Match(string pattern)
    {
        lock (Gate)
        {
            if (!Ready())
            {
                return null;
            }
            var pat = Parse(pattern);
            if (pat == 0)
            {
                return null;
            }
            try
            {
                // Fontconfig expects both substitutions before a match: the first applies the
                // configuration's rules, such as family aliases, and the second fills in
                // properties still unset. Without them the match can differ from what the system
                // would choose.
                FcConfigSubstitute(0, pat, MatchPattern);
                FcDefaultSubstitute(pat);
                int result;
                var match = FcFontMatch(0, pat, &result);
                if (match == 0)
                {
                    return null;
                }
                try
                {
                    var file = GetString(match, "file", 0);
                    if (file == null)
                    {
                        return null;
                    }
                    var families = new List<string>();
                    // A font can carry several family names, for example in different languages.
                    // With two names, indexes 0 and 1 return strings, index 2 gives no match,
                    // GetString returns null and the loop ends.
                    for (var i = 0; GetString(match, "family", i) is { } f; i++)
                    {
                        families.Add(f);
                    }
                    return (file, [.. families]);
                }
                finally
                {
                    FcPatternDestroy(match);
                }
            }
            finally
            {
                FcPatternDestroy(pat);
            }
        }
    }

    /// <summary>
    /// Font files that have a glyph for <paramref name="codepoint"/>, the closest to
    /// <paramref name="like"/> first; empty when no installed font has one.
    /// </summary>
    public static List<string> FilesWith(int codepoint, string like)
    {
        var files = new List<string>();
        lock (Gate)
        {
            if (!Ready())
            {
                return files;
            }
            var pat = Parse(like);
            if (pat == 0)
            {
                return files;
            }
            var wanted = FcCharSetCreate();
            try
            {
                FcCharSetAddChar(wanted, (uint)codepoint);
                // The pattern keeps its own hold on the charset, so wanted is still this method's
                // to destroy. Adding it before the substitutions and the sort lets coverage count
                // in the ranking.
                FcPatternAddCharSet(pat, Utf8("charset"), wanted);
                FcConfigSubstitute(0, pat, MatchPattern);
                FcDefaultSubstitute(pat);
                int result;
                // Trim is 0, so fonts that add no coverage beyond earlier ones stay in the list.
                var set = FcFontSort(0, pat, 0, null, &result);
                if (set == null)
                {
                    return files;
                }
                try
                {
                    for (var i = 0; i < set->Count; i++)
                    {
                        var font = set->Fonts[i];
                        nint charset;
                        // The sort only ranks fonts; ones without the character are still in the
                        // set, hence this check on each. A collection file with several matching
                        // faces can be added more than once.
                        if (FcPatternGetCharSet(font, Utf8("charset"), 0, &charset) == ResultMatch && FcCharSetHasChar(charset, (uint)codepoint) != 0
                            && GetString(font, "file", 0) is { } file)
                        {
                            files.Add(file);
                        }
                    }
                }
                finally
                {
                    FcFontSetDestroy(set);
                }
            }
            finally
            {
                FcCharSetDestroy(wanted);
                FcPatternDestroy(pat);
            }
        }
        return files;
    }

    /// <summary>Whether the face in <paramref name="file"/> has a glyph for the codepoint; null when fontconfig cannot tell.</summary>
    public static bool? Has(string file, int codepoint)
    {
        lock (Gate)
        {
            if (!Ready())
            {
                return null;
            }
            if (!CharSets.TryGetValue(file, out var charset))
            {
                charset = ListCharSet(file);
                CharSets[file] = charset;
            }
            // Zero means no charset is known for the file, which is reported as null rather than
            // as "no glyph".
            return charset == 0 ? null : FcCharSetHasChar(charset, (uint)codepoint) != 0;
        }
    }

    /// <summary>The charset of the installed font in <paramref name="file"/> (kept for the process's life), or 0.</summary>
    private static nint ListCharSet(string file)
    {
        var pat = FcPatternCreate();
        var os = FcObjectSetCreate();
        FontSet* set = null;
        try
        {
            var bytes = Utf8(file);
            fixed (byte* f = bytes)
            {
                FcPatternAddString(pat, Utf8("file"), f);
            }
            FcObjectSetAdd(os, Utf8("charset"));
            set = FcFontList(0, pat, os);
            for (var i = 0; set != null && i < set->Count; i++)
            {
                nint charset;
                if (FcPatternGetCharSet(set->Fonts[i], Utf8("charset"), 0, &charset) == ResultMatch)
                {
                    // The charset found belongs to the set, which the finally block destroys. The
                    // copy takes a reference of its own, so the handle cached by Has stays valid.
                    return FcCharSetCopy(charset);
                }
            }
            return 0;
        }
        finally
        {
            if (set != null)
            {
                FcFontSetDestroy(set);
            }
            FcObjectSetDestroy(os);
            FcPatternDestroy(pat);
        }
    }

    /// <summary>
    /// Call with Gate held. FcInit is the first native call, so a missing library surfaces here as
    /// an exception and becomes false; off Linux the &amp;&amp; stops before the library is loaded.
    /// </summary>
    private static bool Ready()
    {
        if (ready is { } r)
        {
            return r;
        }
        try
        {
            ready = OperatingSystem.IsLinux() && FcInit() != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        return ready.Value;
    }

    /// <summary>
    /// The caller owns the returned pattern and must destroy it; 0 means the text could not be
    /// parsed.
    /// </summary>
    private static nint Parse(string pattern)
    {
        var bytes = Utf8(pattern);
        fixed (byte* p = bytes)
        {
            return FcNameParse(p);
        }
    }

    /// <summary>
    /// The native string belongs to the pattern, so it is copied into a managed one here, before
    /// the caller destroys the pattern. Null marks an index past the last value.
    /// </summary>
    private static string? GetString(nint pattern, string name, int n)
    {
        byte* s;
        return FcPatternGetString(pattern, Utf8(name), n, &s) == ResultMatch && s != null ? Marshal.PtrToStringUTF8((nint)s) : null;
    }

    /// <summary>
    /// C functions read up to a zero byte, which GetBytes does not add: "file" becomes five bytes.
    /// </summary>
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s + "\0");

    /// <summary>
    /// The byte[] overloads from here on pin the name just for the call and pass it to the import
    /// of the same name, chosen by the pointer argument.
    /// </summary>
    private static int FcPatternGetString(nint p, byte[] name, int n, byte** s)
    {
        fixed (byte* o = name)
        {
            return FcPatternGetString(p, o, n, s);
        }
    }

    private static int FcPatternGetCharSet(nint p, byte[] name, int n, nint* c)
    {
        fixed (byte* o = name)
        {
            return FcPatternGetCharSet(p, o, n, c);
        }
    }

    private static void FcPatternAddCharSet(nint p, byte[] name, nint c)
    {
        fixed (byte* o = name)
        {
            FcPatternAddCharSet(p, o, c);
        }
    }

    private static void FcPatternAddString(nint p, byte[] name, byte* value)
    {
        fixed (byte* o = name)
        {
            FcPatternAddString(p, o, value);
        }
    }

    private static void FcObjectSetAdd(nint os, byte[] name)
    {
        fixed (byte* o = name)
        {
            FcObjectSetAdd(os, o);
        }
    }

    [LibraryImport(Lib)] private static partial int FcInit();
    [LibraryImport(Lib)] private static partial nint FcNameParse(byte* name);
    [LibraryImport(Lib)] private static partial nint FcPatternCreate();
    [LibraryImport(Lib)] private static partial void FcPatternDestroy(nint p);
    [LibraryImport(Lib)] private static partial int FcConfigSubstitute(nint config, nint p, int kind);
    [LibraryImport(Lib)] private static partial void FcDefaultSubstitute(nint p);
    [LibraryImport(Lib)] private static partial nint FcFontMatch(nint config, nint p, int* result);
    [LibraryImport(Lib)] private static partial FontSet* FcFontSort(nint config, nint p, int trim, nint* csp, int* result);
    [LibraryImport(Lib)] private static partial FontSet* FcFontList(nint config, nint p, nint os);
    [LibraryImport(Lib)] private static partial void FcFontSetDestroy(FontSet* s);
    [LibraryImport(Lib)] private static partial int FcPatternGetString(nint p, byte* obj, int n, byte** s);
    [LibraryImport(Lib)] private static partial int FcPatternGetCharSet(nint p, byte* obj, int n, nint* c);
    [LibraryImport(Lib)] private static partial int FcPatternAddCharSet(nint p, byte* obj, nint c);
    [LibraryImport(Lib)] private static partial int FcPatternAddString(nint p, byte* obj, byte* s);
    [LibraryImport(Lib)] private static partial nint FcCharSetCreate();
    [LibraryImport(Lib)] private static partial void FcCharSetDestroy(nint c);
    [LibraryImport(Lib)] private static partial nint FcCharSetCopy(nint c);
    [LibraryImport(Lib)] private static partial int FcCharSetAddChar(nint c, uint ucs4);
    [LibraryImport(Lib)] private static partial int FcCharSetHasChar(nint c, uint ucs4);
    [LibraryImport(Lib)] private static partial nint FcObjectSetCreate();
    [LibraryImport(Lib)] private static partial int FcObjectSetAdd(nint os, byte* obj);
    [LibraryImport(Lib)] private static partial void FcObjectSetDestroy(nint os);
}
