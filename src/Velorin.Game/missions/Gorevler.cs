using System.Globalization;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// One mission: a target, the progress towards it and a reward in gems. A plain object; the store
/// it is saved in and the draws that make it are handed in, so the run decides which ones.
/// </summary>
public abstract class Gorevler
{
    public enum GorevType { BOLUM = 0, SKOR = 1, MAX = 2 }

    /// <summary>Small targets for trying the flow out; copied from the run, never stored.</summary>
    public bool TestOyun;
    public float progress;
    public float max;
    public int odul;

    /// <summary>Reward by drawn index: the three easiest targets pay the least.</summary>
    protected static int OdulFor(int a, int top) => a < 3 ? 1 : a < 6 ? 2 : top;

    // Computed as a ratio so a target of 0 (a store without the keys) completes on the first count.
    public bool Tamamlandi => progress / max >= 1f;

    public virtual bool IlerlemeCubuguKontrol() => true;

    /// <summary>Draws a new target and reward and starts from no progress.</summary>
    public abstract void GorevOlustur(GameRandom random);

    public abstract GorevType GorevturuAl();

    public abstract string GorevTanimiAl();

    /// <summary>A run starts.</summary>
    public abstract void Calistir(Player player);

    /// <summary>The ball has reached <c>player.checkpoint</c>.</summary>
    public abstract void Update(Player player);

    /// <summary>The mission's line as the panels show it: "Collect trophies: 36 / 100".</summary>
    public string GorevSatiri() => GorevTanimiAl() + ": " + Whole(progress) + " / " + Whole(max);

    public void Gorevkaydet(SettingsStore s)
    {
        s.SetFloat(Keys.GorevProgress, progress);
        s.SetFloat(Keys.GorevMax, max);
        s.SetInt(Keys.GorevOdul, odul);
    }

    public void GorevCagir(SettingsStore s)
    {
        progress = s.GetFloat(Keys.GorevProgress);
        max = s.GetFloat(Keys.GorevMax);
        odul = s.GetInt(Keys.GorevOdul);
    }

    /// <summary>A fresh mission of the kind, or none for a value that names no kind.</summary>
    public static Gorevler? YeniGorevTuruAl(GorevType type) => type switch
    {
        GorevType.SKOR => new SkorGorevi(),
        GorevType.BOLUM => new BolumGorevi(),
        _ => null,
    };

    // The fraction is dropped; the conversion saturates, so a damaged huge value prints as a number.
    private static string Whole(float v) => ((long)v).ToString(CultureInfo.InvariantCulture);
}
