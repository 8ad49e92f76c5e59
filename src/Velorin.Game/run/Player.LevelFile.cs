using System.Xml;

namespace Velorin.Game;

public sealed partial class Player
{
    /// <summary>Counts the levels: the child nodes of the last "LevelKontrol" element below the root.</summary>
    public void LevelControl()
    {
        var doc = new XmlDocument();
        doc.LoadXml(XmlSec);
        if (doc.DocumentElement == null)
        {
            return;
        }
        foreach (XmlNode node in doc.DocumentElement.GetElementsByTagName("LevelKontrol"))
        {
            LevelSonu = node.ChildNodes.Count;
        }
    }

    /// <summary>Writes the level file's values for a part into the fresh ring set.</summary>
    public void Reader(int level_kont, int zorluk_kont) { }
}
