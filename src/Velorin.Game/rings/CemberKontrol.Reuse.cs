using Velorin.Engine;

namespace Velorin.Game;

public sealed partial class CemberKontrol
{
    // Set by the pool that made this copy: where it goes when its part is removed, and what it is reset to.
    [NonSerialized] internal RingSetPool? pool;
    [NonSerialized] internal CemberKontrol? template;

    /// <summary>Ends the set's delayed removal and its ring routines.</summary>
    internal void StopAll()
    {
        CancelInvoke(nameof(DestroyObject));
        StopRoutines(nameof(YonDegistirmeyiBaslat));
        StopRoutines(nameof(HizlanYavasla));
        StopRoutines(nameof(CemberBoyutLoop));
    }

    /// <summary>
    /// Puts a played set back to the values of the template it was copied from: every object's
    /// activity and local placement (open gaps, heights, flat passed rings, the rings' turn), every
    /// segment's colour, the bursts, and the set's and rings' own values.
    /// </summary>
    internal void ResetTo(CemberKontrol t)
    {
        StopAll();
        yonDegistirebilir = t.yonDegistirebilir;
        hizlanipYavaslayabilir = t.hizlanipYavaslayabilir;
        CemberBoyutKontrol = t.CemberBoyutKontrol;
        CemberBoyutKontrolLoop = t.CemberBoyutKontrolLoop;
        teklirenk = t.teklirenk;
        ciftrenk = t.ciftrenk;
        maximumDestroy = t.maximumDestroy;
        yonDegistirmeMin = t.yonDegistirmeMin;
        yonDegistirmeMax = t.yonDegistirmeMax;
        hizlanYavaslaMin = t.hizlanYavaslaMin;
        hizlanYavaslaMax = t.hizlanYavaslaMax;
        YonDegistirmeHizi = t.YonDegistirmeHizi;
        cemberobje_z_loop = t.cemberobje_z_loop;
        for (var i = 0; i < cemberler.Length && i < t.cemberler.Length; i++)
        {
            var (ring, of) = (cemberler[i], t.cemberler[i]);
            ring.baslangicHiz = of.baslangicHiz;
            ring.maximumHiz = of.maximumHiz;
            ring.mevcutHiz = of.mevcutHiz;
            ring.hizCarpan = of.hizCarpan;
        }
        GameObject.Name = t.GameObject.Name;
        Restore(GameObject, t.GameObject);
    }

    private static void Restore(GameObject o, GameObject of)
    {
        o.SetActive(of.ActiveSelf);
        o.Transform.LocalPosition = of.Transform.LocalPosition;
        o.Transform.LocalRotation = of.Transform.LocalRotation;
        o.Transform.LocalScale = of.Transform.LocalScale;
        var (mine, theirs) = (o.Components, of.Components);
        for (var i = 0; i < mine.Count && i < theirs.Count; i++)
        {
            mine[i].Enabled = theirs[i].Enabled;
            if (mine[i] is MeshRenderer r && theirs[i] is MeshRenderer tr && r.Material.Color != tr.Material.Color)
            {
                r.Material.Color = tr.Material.Color;
            }
            else if (mine[i] is ParticleEffect p && theirs[i] is ParticleEffect tp)
            {
                p.Clear();
                if (p.Colors.Length == tp.Colors.Length)
                {
                    tp.Colors.CopyTo(p.Colors, 0);
                }
                else
                {
                    p.Colors = [.. tp.Colors];
                }
            }
        }
        var (kids, theirKids) = (o.Transform.Children, of.Transform.Children);
        for (var i = 0; i < kids.Count && i < theirKids.Count; i++)
        {
            Restore(kids[i].GameObject, theirKids[i].GameObject);
        }
    }
}
