using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

public static partial class SceneBuilder
{
    /// <summary>The ring set's shape and tuning: five flat rings growing outward, six stops between them.</summary>
    internal static class Rings
    {
        public static readonly float[] Radius = [2.0f, 3.5f, 5.0f, 6.5f, 8.0f];
        public static readonly int[] Segments = [12, 14, 16, 18, 20];
        public static readonly float[] Checkpoints = [0f, 2.75f, 4.25f, 5.75f, 7.25f, 8.75f];
        public const float HalfThickness = 0.15f;
        public const float Height = 1.0f;
        /// <summary>Degrees of floor left between neighbouring segments, so the pieces read as pieces.</summary>
        public const float Seam = 1.5f;
        public const float EffectHeight = 0.6f;

        /// <summary>A warm-to-cool run from the centre outward, for sets without a colour scheme.</summary>
        public static readonly Color[] Default =
        [
            Color.FromHex("#FF5C7A"),
            Color.FromHex("#FF8A4C"),
            Color.FromHex("#FFB72B"),
            Color.FromHex("#4C8DFF"),
            Color.FromHex("#7B5CFF"),
        ];

        public static readonly Color[] Single =
        [
            Color.FromHex("#FF4F6D"), // raspberry
            Color.FromHex("#FF7A1A"), // tangerine
            Color.FromHex("#FFB400"), // sunflower
            Color.FromHex("#7C4DFF"), // violet
            Color.FromHex("#2F7BFF"), // royal blue
            Color.FromHex("#00A9D6"), // cyan
            Color.FromHex("#D63AF9"), // orchid
            Color.FromHex("#3A3F7A"), // ink blue
        ];

        public static readonly (Color A, Color B)[] Pairs =
        [
            (Color.FromHex("#FF4F6D"), Color.FromHex("#FFB400")),
            (Color.FromHex("#7C4DFF"), Color.FromHex("#00C2E0")),
            (Color.FromHex("#FF7A1A"), Color.FromHex("#2F7BFF")),
            (Color.FromHex("#D63AF9"), Color.FromHex("#FFC53D")),
            (Color.FromHex("#3A3F7A"), Color.FromHex("#FF6A4D")),
            (Color.FromHex("#00A9D6"), Color.FromHex("#FF5C8A")),
            (Color.FromHex("#5360D6"), Color.FromHex("#FF9F43")),
            (Color.FromHex("#F0508C"), Color.FromHex("#8B5CF6")),
        ];

        public const float TurnPauseMin = 2.5f;
        public const float TurnPauseMax = 5f;
        public const float PulsePauseMin = 2f;
        public const float PulsePauseMax = 4f;
        public const float TurnRate = 100f;

        /// <summary>
        /// The narrowest gap the ball gets through. One segment of the smallest ring is not enough: the
        /// collision boxes of the two segments beside it reach into the opening at the ring's inner face,
        /// leaving less than the ball's width.
        /// </summary>
        public const int MinGap = 2;

        /// <summary>
        /// The spin speeds a level file may ask for, in degrees a second. Slower than the easiest built-in
        /// part, a ring brings its gap round so seldom that the run stalls (with direction changes it
        /// only rocks to and fro); faster, a two-segment gap of the outer ring, which turns up to 80
        /// more, swings past before the ball is through.
        /// </summary>
        public const float MinSpeed = 30f;
        public const float MaxSpeed = 150f;

        /// <summary>What a part without its own values plays: the first part of the built-in file.</summary>
        public const float DefaultSpeed = 30f;
        public const int DefaultGap = 5;
    }

    /// <summary>The ring-set template copied for every part.</summary>
    internal static CemberKontrol BuildRingTemplate(Scene scene)
    {
        var t = scene.CreateTemplate("CemberKontrol");
        var c = t.AddComponent<CemberKontrol>();
        c.yonDegistirmeMin = Rings.TurnPauseMin;
        c.yonDegistirmeMax = Rings.TurnPauseMax;
        c.hizlanYavaslaMin = Rings.PulsePauseMin;
        c.hizlanYavaslaMax = Rings.PulsePauseMax;
        c.YonDegistirmeHizi = Rings.TurnRate;
        c.maximumDestroy = Rings.DefaultGap;
        c.tekRenkler = [.. Rings.Single.Select(static x => new TekRenkler { renk = x })];
        c.ciftRenkler = [.. Rings.Pairs.Select(static x => new CiftRenkler { renk1 = x.A, renk2 = x.B })];

        var track = Color.White with { A = 0.55f };
        var rings = new Cember[CemberKontrol.RingCount];
        var effects = new ParticleEffect[CemberKontrol.RingCount];
        for (var i = 0; i < CemberKontrol.RingCount; i++)
        {
            var r = Rings.Radius[i];
            Flat(scene, t.Transform, "Track " + i, Meshes.Disc(r - 0.42f, r + 0.42f, 24 + 12 * i, "ring track " + i), track, 0.01f);
            rings[i] = BuildRing(scene, t.Transform, i);
            effects[i] = BuildRingBurst(scene, t.Transform, i);
        }
        Flat(scene, t.Transform, "Start Pad", Meshes.Disc(0f, 0.9f, 32, "start pad"), track, 0.01f);
        c.cemberler = rings;
        c.cember_particle = effects;

        var stopMesh = Meshes.Disc(0f, 0.22f, 16, "stop");
        var points = new Transform[Rings.Checkpoints.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var cp = scene.CreateObject("Checkpoint " + i, t.Transform);
            cp.Transform.LocalPosition = new Vector3(0, 0, Rings.Checkpoints[i]);
            if (i > 0)
            {
                Flat(scene, cp.Transform, "Stop", stopMesh, Color.White with { A = 0.8f }, 0.02f);
            }
            points[i] = cp.Transform;
        }
        c.checkPoints = points;
        return c;
    }

    /// <summary>
    /// A pivot turned so its local z points up, with the segments round it. Each segment sits at its
    /// arc's middle with local x along the ring, so its trigger box can hug the wall.
    /// </summary>
    private static Cember BuildRing(Scene scene, Transform parent, int index)
    {
        var pivot = scene.CreateObject("Cember " + index, parent);
        pivot.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var r = Rings.Radius[index];
        var n = Rings.Segments[index];
        var step = 360f / n;
        var width = step - Rings.Seam;
        var mesh = SegmentMesh(r, width, "segment " + index);
        var (center, half) = SegmentBox(r, width);
        var segments = new GameObject[n];
        for (var k = 0; k < n; k++)
        {
            var mid = k * step + width / 2;
            var rad = mid * MathF.PI / 180f;
            var s = scene.CreateObject("Parca " + k, pivot.Transform);
            s.Tag = Player.ClosedSegmentTag;
            s.Transform.LocalPosition = new Vector3(r * MathF.Cos(rad), r * MathF.Sin(rad), 0);
            s.Transform.LocalEulerAngles = new Vector3(0, 0, mid + 90);
            var renderer = s.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material.Color = Rings.Default[index];
            renderer.Material.Gloss = 0.45f;
            var box = s.AddComponent<TriggerVolume>();
            box.Shape = VolumeShape.Box;
            box.Center = center;
            box.HalfExtents = half;
            segments[k] = s;
        }
        // The same speeds as a level file's DefaultSpeed would give.
        return new Cember { cemberParent = pivot.Transform, parcalar = segments, baslangicHiz = Rings.DefaultSpeed + 10f * index, maximumHiz = 2 * Rings.DefaultSpeed };
    }

    /// <summary>
    /// The arc wall centred on its own origin: local x along the ring (growing angle), local y toward the
    /// ring's centre, z up from 0 to the wall's height.
    /// </summary>
    private static Mesh SegmentMesh(float r, float width, string name)
    {
        var arc = Meshes.ArcWall(r - Rings.HalfThickness, r + Rings.HalfThickness, -width / 2, width / 2, Rings.Height, name: name);
        // (X, Y, Z) about the ring's centre → (Y, r − X, Z): a turn, not a mirror, so the faces keep their winding.
        return new Mesh
        {
            Name = name,
            Vertices = [.. arc.Vertices.Select(v => new Vector3(v.Y, r - v.X, v.Z))],
            Normals = [.. arc.Normals.Select(v => new Vector3(v.Y, -v.X, v.Z))],
            Uvs = arc.Uvs,
            Indices = arc.Indices,
        };
    }

    /// <summary>The box round one segment in its own frame: the chord across the outer edge, the bulge of the inner one, the full height.</summary>
    internal static (Vector3 Center, Vector3 HalfExtents) SegmentBox(float r, float width)
    {
        var half = width / 2 * MathF.PI / 180f;
        var outer = r + Rings.HalfThickness;
        var inner = r - Rings.HalfThickness;
        var yMin = r - outer;
        var yMax = r - inner * MathF.Cos(half);
        return (new Vector3(0, (yMin + yMax) / 2, Rings.Height / 2), new Vector3(outer * MathF.Sin(half), (yMax - yMin) / 2, Rings.Height / 2));
    }

    private static ParticleEffect BuildRingBurst(Scene scene, Transform parent, int index)
    {
        var o = scene.CreateObject("Cember Efekt " + index, parent);
        o.Transform.LocalPosition = new Vector3(0, Rings.EffectHeight, Rings.Radius[index]);
        var p = o.AddComponent<ParticleEffect>();
        p.Burst = 18;
        p.Speed = 5f;
        p.Lifetime = 0.7f;
        p.Size = 0.2f;
        p.Lift = 3f;
        p.Colors = [Rings.Default[index], Color.Lerp(Rings.Default[index], Color.White, 0.5f), Color.White];
        return p;
    }

    /// <summary>A flat disc on the floor, facing up, drawn but never touched.</summary>
    private static void Flat(Scene scene, Transform parent, string name, Mesh mesh, Color color, float lift)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(0, lift, 0);
        o.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material.Color = color;
        r.Material.Gloss = 0f;
        r.CastsShadow = false;
    }
}
