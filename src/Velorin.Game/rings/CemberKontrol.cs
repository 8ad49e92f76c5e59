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

    /// <summary>Turns this copy into the concrete ring set of a part.</summary>
    public void SetDetails(int level) { }

    /// <summary>Stops every ring and removes the set after <paramref name="f"/> seconds.</summary>
    public void YokEt(float f)
    {
        for (var i = 0; i < RingCount && i < cemberler.Length; i++)
        {
            cemberler[i].mevcutHiz = Vector3.Zero;
        }
        Invoke(DestroyObject, f);
    }

    public void DestroyObject() => Destroy(GameObject);
}
