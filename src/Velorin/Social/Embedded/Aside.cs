using System.Globalization;

namespace Velorin.Social.Embedded;

/// <summary>Keeps a damaged file under a new name (<c>NAME.bad-STAMP</c>) so a fresh one can start and nothing is lost.</summary>
internal static class Aside
{
    /// <summary>
    /// Moves <paramref name="path"/>, and any of the <paramref name="companions"/> (suffixes such as
    /// "-journal") that exist beside it, to a name not yet taken. Returns the new name of the main
    /// file; throws the move's <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static string Move(string path, params string[] companions)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.bad-{stamp}";
        for (var n = 2; Taken(target, companions); n++)
        {
            target = $"{path}.bad-{stamp}-{n}";
        }
        File.Move(path, target);
        foreach (var suffix in companions)
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix);
            }
        }
        return target;
    }

    private static bool Taken(string target, string[] companions)
        => File.Exists(target) || Directory.Exists(target) || companions.Any(s => File.Exists(target + s));
}
