/*
 * Assembles two scene templates in code, a gift box and a confetti burst. The box is a small
 * hierarchy whose solid pieces come from BoxPart; once they exist, the lid, body, sparkle and
 * destroyer are handed to the KutuAcilis component on the root. The confetti is a single object
 * with an effect and a timed removal.
 */
using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

public static partial class SceneBuilder
{
    /// <summary>
    /// The gift box that comes with a level's last part. It stands just past the set's last
    /// checkpoint, so it opens where the ball finishes.
    /// </summary>
    private static GameObject BuildBoxTemplate(Scene scene)
    {
        var root = scene.CreateTemplate("Kutu");
        var holder = scene.CreateObject("Kutu Model", root.Transform);
        // The offset sits on the holder, so the root stays at the template's origin.
        holder.Transform.LocalPosition = new Vector3(0, 0, 11f);
        const string pink = "#FF5C8A", gold = "#FFE066";
        var body = BoxPart(scene, holder.Transform, "Govde", new Vector3(0, 0.7f, 0), new Vector3(1.6f, 1.4f, 1.6f), pink);
        // Slightly larger than the body, 1.42 against 1.4 and 1.65 against 1.6, so the ribbon's
        // faces stand proud instead of coinciding with the body's. As children of the body, both
        // ribbons move with it.
        BoxPart(scene, body.Transform, "Kurdele", Vector3.Zero, new Vector3(0.3f, 1.42f, 1.65f), gold);
        BoxPart(scene, body.Transform, "Kurdele", Vector3.Zero, new Vector3(1.65f, 1.42f, 0.3f), gold);
        // A sibling of the body, not its child, so either can move without the other; the bow
        // hangs from the lid and follows it.
        var lid = BoxPart(scene, holder.Transform, "Kapak", new Vector3(0, 1.55f, 0), new Vector3(1.85f, 0.35f, 1.85f), "#FF3D73");
        var bow = BoxPart(scene, lid.Transform, "Fiyonk", new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.35f, 0.5f), gold);
        bow.Transform.LocalEulerAngles = new Vector3(0, 45, 0);

        var sparkle = scene.CreateObject("Parlama", holder.Transform);
        sparkle.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var fx = sparkle.AddComponent<ParticleEffect>();
        fx.Burst = 40;
        fx.Speed = 8;
        fx.Lift = 4;
        fx.Colors = [Color.FromHex("#FFE066"), Color.FromHex("#FFFFFF"), Color.FromHex("#35D7FF")];

        var destroyerObj = scene.CreateObject("Destroyer", root.Transform);
        var destroyer = destroyerObj.AddComponent<Destroyer>();
        root.AddComponent<Animator>();
        var opening = root.AddComponent<KutuAcilis>();
        opening.kapak = lid.Transform;
        opening.govde = body.Transform;
        opening.destroyer = destroyer;
        opening.parlama = fx;
        return root;
    }

    /// <summary>
    /// The size goes into the mesh and the transform's scale is left alone, so children keep their
    /// own measurements. The position is relative to the parent.
    /// </summary>
    private static GameObject BoxPart(Scene scene, Transform parent, string name, Vector3 at, Vector3 size, string color)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Box(size, name);
        r.Material.Color = Color.FromHex(color);
        r.Material.Gloss = 0.5f;
        return go;
    }

    /// <summary>Confetti thrown up where a won level's last part ends.</summary>
    private static ParticleEffect BuildConfettiTemplate(Scene scene)
    {
        var t = scene.CreateTemplate("Konfeti");
        var fx = t.AddComponent<ParticleEffect>();
        fx.Burst = 140;
        fx.Speed = 9;
        fx.Lift = 9;
        fx.Gravity = 7;
        fx.Lifetime = 2.6f;
        fx.Size = 0.22f;
        fx.Colors = [Color.FromHex("#FF5C8A"), Color.FromHex("#FFE066"), Color.FromHex("#35D7FF"), Color.FromHex("#7CFF9B"), Color.FromHex("#B38CFF")];
        // Keep this above the effect's Lifetime of 2.6, so the object outlasts its particles.
        t.AddComponent<AutoRemove>().seconds = 3.5f;
        return fx;
    }
}
