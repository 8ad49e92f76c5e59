using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

public sealed partial class CemberKontrol
{
    public override void Update()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < Rings; i++)
        {
            var ring = cemberler[i];
            ring.cemberParent?.Rotate(ring.mevcutHiz * dt * ring.hizCarpan);
        }
    }

    /// <summary>
    /// Now and then the ring brakes to a stop and speeds up the other way. The target is taken when the
    /// change begins, so a ring stopped from outside mid-change still ends at that target.
    /// </summary>
    public IEnumerator<Wait> YonDegistirmeyiBaslat(int i)
    {
        var ring = cemberler[i];
        while (true)
        {
            yield return Wait.Seconds(Random.Range(yonDegistirmeMin, yonDegistirmeMax));
            var target = -ring.mevcutHiz.Z;
            // A step a frame, by that frame's time: waiting "one frame's duration" instead would
            // skip every frame that runs shorter than the last and halve the rate on an uneven clock.
            while (ring.mevcutHiz.Z != 0f)
            {
                yield return Wait.NextFrame;
                ring.mevcutHiz.Z = MoveTowards(ring.mevcutHiz.Z, 0f, YonDegistirmeHizi * Time.DeltaTime);
            }
            while (ring.mevcutHiz.Z != target)
            {
                yield return Wait.NextFrame;
                ring.mevcutHiz.Z = MoveTowards(ring.mevcutHiz.Z, target, YonDegistirmeHizi * Time.DeltaTime);
            }
        }
    }

    /// <summary>Now and then the ring drops to 40 % of its speed for half a second.</summary>
    public IEnumerator<Wait> HizlanYavasla(int i)
    {
        var ring = cemberler[i];
        while (true)
        {
            yield return Wait.Seconds(Random.Range(hizlanYavaslaMin, hizlanYavaslaMax));
            ring.hizCarpan = 0.4f;
            yield return Wait.Seconds(0.5f);
            ring.hizCarpan = 1f;
        }
    }

    /// <summary>Every <paramref name="parca"/>-th segment of every ring, hidden or not, gets one fixed height.</summary>
    public void CemberBoyutkontrol(float yukseklik, int parca)
    {
        SetHeights(parca, yukseklik);
        Log.Info("cemberboyutkontrol = kontrol");
    }

    /// <summary>Every <paramref name="parca"/>-th segment swells from flat to <paramref name="yukseklik"/> and back, once every <paramref name="yukseklik"/> seconds.</summary>
    public IEnumerator<Wait> CemberBoyutLoop(int parca, float yukseklik)
    {
        while (true)
        {
            yield return Wait.NextFrame;
            cemberobje_z_loop += 2f * Time.DeltaTime;
            SetHeights(parca, Triangle(cemberobje_z_loop, yukseklik));
        }
    }

    /// <summary>Rises from 0 to h and falls back to 0 as the phase runs over 2h.</summary>
    internal static float Triangle(float phase, float h) => h - MathF.Abs(phase % (2f * h) - h);

    private void SetHeights(int parca, float z)
    {
        // A step below 1 would never move on; it is not something SetDetails draws.
        var step = Math.Max(1, parca);
        for (var i = 0; i < Rings; i++)
        {
            var segments = cemberler[i].parcalar;
            for (var j = 0; j < segments.Length; j += step)
            {
                var t = segments[j].Transform;
                t.LocalScale = t.LocalScale with { Z = z };
            }
        }
    }

    /// <summary>Stops every ring and removes the set after <paramref name="f"/> seconds; its routines run on until then.</summary>
    public void YokEt(float f)
    {
        for (var i = 0; i < Rings; i++)
        {
            cemberler[i].mevcutHiz = Vector3.Zero;
        }
        Invoke(DestroyObject, f);
    }

    /// <summary>Removes the set: back to the pool it came from while that has room, else destroyed.</summary>
    public void DestroyObject()
    {
        if (pool?.Return(this) != true)
        {
            Destroy(GameObject);
        }
    }

    private static float MoveTowards(float x, float t, float d) => MathF.Abs(t - x) <= d ? t : x + MathF.Sign(t - x) * d;
}
