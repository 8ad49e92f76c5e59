using System.ComponentModel;
using System.Diagnostics;

namespace Velorin.Desktop;

/// <summary>Finds the system's UI typeface the way desktop programs do; we ship no font file.</summary>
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

    /// <summary>fc-match always answers with something, so the family it picked is checked against the one asked for.</summary>
    private static string? Match(string family, string weight)
    {
        var answer = Run("fc-match", "-f", "%{family}\t%{file}", $"{family}:weight={weight}");
        if (answer == null)
        {
            return null;
        }
        var tab = answer.IndexOf('\t');
        if (tab < 0)
        {
            return null;
        }
        var families = answer[..tab].Split(',', StringSplitOptions.TrimEntries);
        var file = answer[(tab + 1)..].Trim();
        var generic = family == "sans-serif";
        if (!generic && !families.Any(f => string.Equals(f, family, StringComparison.OrdinalIgnoreCase)))
        {
            return null;
        }
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return (ext == ".ttf" || ext == ".otf") && File.Exists(file) ? file : null;
    }

    private static string? Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi);
            if (p == null)
            {
                return null;
            }
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000) || p.ExitCode != 0)
            {
                return null;
            }
            return output;
        }
        catch (Win32Exception)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
