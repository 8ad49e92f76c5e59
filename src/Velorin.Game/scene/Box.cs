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
        holder.Transform.LocalPosition = new Vector3(0, 0, 11f);
        var body = scene.CreateObject("Govde", holder.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        var bodyR = body.AddComponent<MeshRenderer>();
        bodyR.Mesh = Meshes.Box(new Vector3(1.6f, 1.4f, 1.6f), "box body");
        bodyR.Material.Color = Color.FromHex("#FF5C8A");
        bodyR.Material.Gloss = 0.5f;
        foreach (var (w, d) in new[] { (0.3f, 1.65f), (1.65f, 0.3f) })
        {
            var ribbon = scene.CreateObject("Kurdele", body.Transform);
            var rr = ribbon.AddComponent<MeshRenderer>();
            rr.Mesh = Meshes.Box(new Vector3(w, 1.42f, d), "ribbon");
            rr.Material.Color = Color.FromHex("#FFE066");
        }
        var lid = scene.CreateObject("Kapak", holder.Transform);
        lid.Transform.LocalPosition = new Vector3(0, 1.55f, 0);
        var lidR = lid.AddComponent<MeshRenderer>();
        lidR.Mesh = Meshes.Box(new Vector3(1.85f, 0.35f, 1.85f), "box lid");
        lidR.Material.Color = Color.FromHex("#FF3D73");
        lidR.Material.Gloss = 0.5f;
        var bow = scene.CreateObject("Fiyonk", lid.Transform);
        bow.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        bow.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        bow.AddComponent<MeshRenderer>().Mesh = Meshes.Box(new Vector3(0.5f, 0.35f, 0.5f), "bow");
        bow.GetComponent<MeshRenderer>()!.Material.Color = Color.FromHex("#FFE066");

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
        t.AddComponent<AutoRemove>().seconds = 3.5f;
        return fx;
    }
}
