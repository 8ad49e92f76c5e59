namespace Velorin.Game;

public sealed partial class Player
{
    // XmlSec read once; kept with the text it came from, so a new file is read anew.
    private LevelTable? levelTable;
    private string? levelTableOf;

    /// <summary>Reads the level file and counts the levels: the element children of the last "LevelKontrol" below the root.</summary>
    public void LevelControl()
    {
        if (Levels().LevelCount is { } count)
        {
            LevelSonu = count;
        }
    }

    /// <summary>
    /// Writes the level file's values for a part into the fresh ring set, from the table read at
    /// creation: what the file does not say stays as the template made it.
    /// </summary>
    public void Reader(int level_kont, int zorluk_kont)
    {
        var set = aktifCemberKontrol;
        if (set == null || !Levels().Parts.TryGetValue((level_kont, zorluk_kont), out var part))
        {
            return;
        }
        if (part.Speed is { } v)
        {
            for (var i = 0; i < CemberKontrol.RingCount && i < set.cemberler.Length; i++)
            {
                set.cemberler[i].baslangicHiz = v + 10f * i;
                set.cemberler[i].maximumHiz = v + v;
            }
        }
        set.maximumDestroy = part.Gap ?? set.maximumDestroy;
        set.yonDegistirebilir = part.Turn ?? set.yonDegistirebilir;
        set.hizlanipYavaslayabilir = part.Pulse ?? set.hizlanipYavaslayabilir;
        set.CemberBoyutKontrol = part.Heights ?? set.CemberBoyutKontrol;
        set.CemberBoyutKontrolLoop = part.HeightLoop ?? set.CemberBoyutKontrolLoop;
        set.ciftrenk = part.TwoColour ?? set.ciftrenk;
        set.teklirenk = part.OneColour ?? set.teklirenk;
    }

    /// <summary>Plays from a reading of <paramref name="xml"/> made (and checked) before the scene was built, instead of reading it again.</summary>
    internal void UseLevelFile(string xml, LevelTable table)
    {
        XmlSec = xml;
        levelTable = table;
        levelTableOf = xml;
    }

    private LevelTable Levels()
    {
        if (levelTable == null || !ReferenceEquals(levelTableOf, XmlSec))
        {
            levelTable = LevelFile.Parse(XmlSec, "level file");
            levelTableOf = XmlSec;
            if (levelTable.Fault != null)
            {
                // The executable refuses such a file at start; a scene built without the check still plays.
                Log.Error(levelTable.Fault + "; played as far as it reads, the template filling the rest");
            }
        }
        return levelTable;
    }
}
