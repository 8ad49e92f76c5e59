using System.Globalization;
using System.Xml;

namespace Velorin.Game;

public sealed partial class Player
{
    /// <summary>Counts the levels: the child nodes of the last "LevelKontrol" element below the root.</summary>
    public void LevelControl()
    {
        var doc = Load();
        if (doc?.DocumentElement == null)
        {
            return;
        }
        foreach (XmlNode node in doc.DocumentElement.GetElementsByTagName(LevelFile.LevelListName))
        {
            LevelSonu = node.ChildNodes.Count;
        }
    }

    /// <summary>
    /// Writes the level file's values for a part into the fresh ring set. The file is read anew each
    /// time; every matching child applies in document order, so the last one wins, and what the file
    /// does not say stays as the template made it.
    /// </summary>
    public void Reader(int level_kont, int zorluk_kont)
    {
        var set = aktifCemberKontrol;
        if (set == null)
        {
            return;
        }
        var doc = Load();
        if (doc == null)
        {
            return;
        }
        var levelName = LevelFile.LevelPrefix + level_kont.ToString(CultureInfo.InvariantCulture);
        var part = zorluk_kont.ToString(CultureInfo.InvariantCulture);
        foreach (XmlElement level in doc.GetElementsByTagName(levelName))
        {
            foreach (XmlNode child in level.ChildNodes)
            {
                foreach (var (key, kind) in LevelFile.Keys)
                {
                    if (child.Name == key + part)
                    {
                        Apply(set, key, kind, child.InnerText, levelName, child.Name);
                    }
                }
            }
        }
    }

    private void Apply(CemberKontrol set, string key, LevelFile.ValueKind kind, string text, string levelName, string childName)
    {
        switch (kind)
        {
            case LevelFile.ValueKind.Decimal:
                if (!LevelFile.TryDecimal(text, out var v))
                {
                    break;
                }
                for (var i = 0; i < CemberKontrol.RingCount && i < set.cemberler.Length; i++)
                {
                    set.cemberler[i].baslangicHiz = v + 10f * i;
                    set.cemberler[i].maximumHiz = v + v;
                }
                return;
            case LevelFile.ValueKind.Whole:
                if (!LevelFile.TryWhole(text, out var m))
                {
                    break;
                }
                set.maximumDestroy = m;
                return;
            case LevelFile.ValueKind.Boolean:
                if (!LevelFile.TryBoolean(text, out var b))
                {
                    break;
                }
                switch (key)
                {
                    case "yondegistir_": set.yonDegistirebilir = b; break;
                    case "hizlanyavasla_": set.hizlanipYavaslayabilir = b; break;
                    case "cemberyukseklik_": set.CemberBoyutKontrol = b; break;
                    case "cemberyuksekalcal_": set.CemberBoyutKontrolLoop = b; break;
                    case "cift_renk_": set.ciftrenk = b; break;
                    case "tek_renk_": set.teklirenk = b; break;
                }
                return;
        }
        Log.Error(LevelFile.BadValue("level file", childName, levelName, text, kind) + "; the template's value is kept");
    }

    private XmlDocument? Load()
    {
        var doc = new XmlDocument();
        try
        {
            doc.LoadXml(XmlSec);
            return doc;
        }
        catch (XmlException e)
        {
            Log.Error(LevelFile.NotWellFormed("level file", e) + "; the ring sets keep the template's values");
            return null;
        }
    }
}
