using System.Xml;

namespace Velorin.Game;

/// <summary>The level file: the built-in one, or one a level author passes on the command line.</summary>
public static class LevelFile
{
    public const string BuiltInName = "levels.xml (built in)";

    public static string BuiltIn()
    {
        using var s = typeof(LevelFile).Assembly.GetManifestResourceStream("Velorin.levels.xml")
            ?? throw new InvalidOperationException("the built-in level file is missing from the build");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Checks the whole file once, before play; returns one line naming the file and the fault, or null when it is sound.</summary>
    public static string? Check(string xml, string fileName)
    {
        try
        {
            var doc = new XmlDocument();
            doc.LoadXml(xml);
            return null;
        }
        catch (XmlException e)
        {
            return $"{fileName}: not well-formed XML at line {e.LineNumber}, column {e.LinePosition}: {e.Message}";
        }
    }
}
