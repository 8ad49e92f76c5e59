using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>One ring, owned by its ring set.</summary>
[Serializable]
public sealed class Cember
{
    public Transform? cemberParent;
    public GameObject[] parcalar = [];
    public float baslangicHiz;
    public float maximumHiz;
    public Vector3 mevcutHiz;
    public float hizCarpan = 1f;
}

[Serializable]
public sealed class CiftRenkler
{
    public Color renk1;
    public Color renk2;
}

[Serializable]
public sealed class TekRenkler
{
    public Color renk;
}

/// <summary>The ring set of one part: five rings between six checkpoints.</summary>
public sealed partial class CemberKontrol : Component
{
    public const int RingCount = 5;

    public bool yonDegistirebilir;
    public bool hizlanipYavaslayabilir;
    public bool CemberBoyutKontrol;
    public bool CemberBoyutKontrolLoop;
    public bool teklirenk;
    public bool ciftrenk;
    public Cember[] cemberler = [];
    public CiftRenkler[] ciftRenkler = [];
    public TekRenkler[] tekRenkler = [];
    public ParticleEffect[] cember_particle = [];
    public Transform[] checkPoints = [];
    public int maximumDestroy;
    public float yonDegistirmeMin;
    public float yonDegistirmeMax;
    public float hizlanYavaslaMin;
    public float hizlanYavaslaMax;
    public float YonDegistirmeHizi = 100f;
    public float cemberobje_z_loop;

    // A broken template has fewer rings; walking only the ones there keeps it playable.
    private int Rings => Math.Min(RingCount, cemberler.Length);

    /// <summary>Turns this copy into the concrete ring set of a part. The level number is not used: the level's values are already in the fields.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "callers pass the level; the ring set reads its values from its fields")]
    public void SetDetails(int level)
    {
        for (var i = 0; i < Rings; i++)
        {
            var ring = cemberler[i];
            var s = ring.baslangicHiz + 10f * i;
            if (s > ring.maximumHiz)
            {
                s = ring.maximumHiz;
            }
            ring.mevcutHiz = Random.Value > 0.5f ? new Vector3(0, 0, -s) : new Vector3(0, 0, s);

            OpenGap(i, ring);

            if (yonDegistirebilir && Random.Value > 0.5f)
            {
                StartRoutine(YonDegistirmeyiBaslat(i), nameof(YonDegistirmeyiBaslat));
            }
            if (hizlanipYavaslayabilir && Random.Value < 0.5f)
            {
                StartRoutine(HizlanYavasla(i), nameof(HizlanYavasla));
            }
        }
        if (CemberBoyutKontrol)
        {
            var h = Random.Range(0.7f, 2.0f);
            var k = Random.Range(4, 7);
            CemberBoyutkontrol(h, k);
        }
        if (CemberBoyutKontrolLoop)
        {
            var k = Random.Range(6, 9);
            var h = Random.Range(0.7f, 2.0f);
            StartRoutine(CemberBoyutLoop(k, h), nameof(CemberBoyutLoop));
        }
        if (teklirenk)
        {
            if (tekRenkler.Length > 0)
            {
                TekRenkKontrol(tekRenkler[Random.Range(0, tekRenkler.Length)].renk);
            }
            else
            {
                Log.Warning("ring set " + Name + ": one-colour scheme asked for but the template has no single colours; colours kept");
            }
        }
        if (ciftrenk)
        {
            if (ciftRenkler.Length > 0)
            {
                var pair = ciftRenkler[Random.Range(0, ciftRenkler.Length)];
                CiftRenkKontrol(pair.renk1, pair.renk2);
            }
            else
            {
                Log.Warning("ring set " + Name + ": two-colour scheme asked for but the template has no colour pairs; colours kept");
            }
        }
        Log.Info("SetDetails = kontrol");
    }

    /// <summary>Switches off <see cref="maximumDestroy"/> consecutive segments from a random start, running on past the last one to the first.</summary>
    private void OpenGap(int index, Cember ring)
    {
        var n = ring.parcalar.Length;
        var b = Random.Range(0, n);
        var count = maximumDestroy;
        if (count > n)
        {
            // A gap wider than the ring would wrap onto itself; the whole ring is open instead.
            Log.Warning($"ring set {Name}: a gap of {maximumDestroy} segments is wider than ring {index} ({n} segments); the whole ring is open");
            count = n;
        }
        for (var j = 0; j < count; j++)
        {
            var k = b + j;
            if (k >= n)
            {
                k -= n;
            }
            ring.parcalar[k].SetActive(false);
        }
    }

    /// <summary>Every segment of the set, gap or not, takes one colour.</summary>
    public void TekRenkKontrol(Color renk)
    {
        for (var i = 0; i < Rings; i++)
        {
            Paint(cemberler[i], renk);
        }
    }

    /// <summary>Rings 0, 2 and 4 take the first colour, rings 1 and 3 the second.</summary>
    public void CiftRenkKontrol(Color a, Color b)
    {
        for (var i = 0; i < Rings; i++)
        {
            Paint(cemberler[i], i % 2 == 0 ? a : b);
        }
    }

    private static void Paint(Cember ring, Color c)
    {
        foreach (var segment in ring.parcalar)
        {
            segment.GetComponent<MeshRenderer>()?.Material.SetColor(Material.MainColor, c);
        }
    }

    /// <summary>The burst of the ring the ball has just passed, in that ring's colours.</summary>
    public void CemberEfektKontrol(int kontrol)
    {
        if (kontrol < 0 || kontrol >= cember_particle.Length)
        {
            Log.Warning($"ring set {Name}: no effect for ring {kontrol}");
            return;
        }
        var effect = cember_particle[kontrol];
        if (kontrol < cemberler.Length && cemberler[kontrol].parcalar.Length > 0)
        {
            var c = cemberler[kontrol].parcalar[0].GetComponent<MeshRenderer>()?.Material.Color ?? Color.White;
            // Written into the effect's own array: a burst a ring pass, and a frame like any other.
            var colors = effect.Colors.Length == 3 ? effect.Colors : effect.Colors = new Color[3];
            colors[0] = c;
            colors[1] = Color.Lerp(c, Color.White, 0.5f);
            colors[2] = Color.White;
        }
        effect.Play();
    }
}
