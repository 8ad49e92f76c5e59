namespace Velorin.Desktop;

/// <summary>Finds the system's UI typeface, and faces for characters it lacks, the way desktop programs do; we ship no font file.</summary>
internal static class FontLocator
{
    private static readonly string[] LinuxFamilies = ["Inter", "DejaVu Sans", "sans-serif"];

    /// <summary>Regular and bold font files, either null when nothing usable was found.</summary>
    public static (string? Regular, string? Bold) Find()
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            return (FirstExisting(Path.Combine(dir, "segoeui.ttf"), Path.Combine(dir, "arial.ttf")),
                    FirstExisting(Path.Combine(dir, "segoeuib.ttf"), Path.Combine(dir, "arialbd.ttf")));
        }
        if (OperatingSystem.IsMacOS())
        {
            // Collections (.ttc) are not readable by the rasteriser, so only single-face files are listed.
            return (FirstExisting("/System/Library/Fonts/SFNS.ttf", "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf"),
                    FirstExisting("/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf"));
        }
        foreach (var family in LinuxFamilies)
        {
            var regular = Match(family, "regular");
            if (regular != null)
            {
                return (regular, Match(family, "bold"));
            }
        }
        return (null, null);
    }

    private static string? FirstExisting(params string[] paths) => paths.FirstOrDefault(File.Exists);

    /// <summary>
    /// A font file with a glyph for <paramref name="codepoint"/>, as close to the UI's sans-serif
    /// as the system has; null when no readable installed font has one (or there is no fontconfig).
    /// </summary>
    public static string? FileWith(int codepoint) => Fontconfig.FilesWith(codepoint, "sans-serif").FirstOrDefault(Readable);

    /// <summary>Whether the face in <paramref name="file"/> has a glyph for the codepoint; null when the system cannot tell.</summary>
    public static bool? Has(string file, int codepoint) => Fontconfig.Has(file, codepoint);

    /// <summary>Fontconfig always answers with something, so the family it picked is checked against the one asked for.</summary>
    private static string? Match(string family, string weight)
    {
        if (Fontconfig.Match($"{family}:weight={weight}") is not { } m)
        {
            return null;
        }
        var generic = family == "sans-serif";
        if (!generic && !m.Families.Any(f => string.Equals(f.Trim(), family, StringComparison.OrdinalIgnoreCase)))
        {
            return null;
        }
        return Readable(m.File) ? m.File : null;
    }

    /// <summary>The rasteriser reads single-face TrueType and OpenType files, not collections.</summary>
    private static bool Readable(string file)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return (ext == ".ttf" || ext == ".otf") && File.Exists(file);
    }
}
