using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

// The widgets' pictures: the game's mark and the icons, painted as signed-distance shapes.
public static partial class SceneBuilder
{
    /// <summary>The game's mark: five rings, each with its gap, around the ball. The ads layer shows it too.</summary>
    public static readonly Texture Logo = new("logo", 512, 512, () => PaintLogo(512, 0b11111, ball: true));

    // The main menu shows the mark in layers, so its rings can turn while the ball keeps its light.
    private static readonly Texture LogoRingsEven = new("logo rings even", 512, 512, () => PaintLogo(512, 0b10101, ball: false));
    private static readonly Texture LogoRingsOdd = new("logo rings odd", 512, 512, () => PaintLogo(512, 0b01010, ball: false));
    private static readonly Texture LogoBall = new("logo ball", 512, 512, () => PaintLogo(512, 0, ball: true));

    // Icons are white shapes, tinted by the image that shows them.
    private static readonly Texture CloseIcon = Art.Icon("close", 96, static (u, v) =>
        MathF.Min(Art.Capsule(u, v, -0.5f, -0.5f, 0.5f, 0.5f, 0.13f), Art.Capsule(u, v, -0.5f, 0.5f, 0.5f, -0.5f, 0.13f)), Color.White);

    private static readonly Texture PauseIcon = Art.Icon("pause", 96, static (u, v) =>
        MathF.Min(Art.Box(u, v, -0.3f, 0, 0.14f, 0.56f, 0.08f), Art.Box(u, v, 0.3f, 0, 0.14f, 0.56f, 0.08f)), Color.White);

    private static readonly Texture PlayIcon = Art.Icon("play", 96, static (u, v) =>
        Triangle(u, v, -0.38f, -0.58f, 0.62f, 0, -0.38f, 0.58f) - 0.1f, Color.White);

    private static readonly Texture SkipIcon = Art.Icon("skip", 96, static (u, v) =>
        MathF.Min(Triangle(u, v, -0.62f, -0.5f, 0.08f, 0, -0.62f, 0.5f), Triangle(u, v, 0.0f, -0.5f, 0.7f, 0, 0.0f, 0.5f)) - 0.07f, Color.White);

    private static readonly Texture RestartIcon = Art.Icon("restart", 96, static (u, v) =>
    {
        const float r = 0.55f, gap = 2.2f, half = 0.55f;
        var arc = Arc(u, v, r, 0.13f, gap, half);
        // The arrow head sits where the arc leaves its gap and points round the circle.
        var a = gap - half;
        float px = r * MathF.Cos(a), py = r * MathF.Sin(a);
        float tx = MathF.Sin(a), ty = -MathF.Cos(a);
        float nx = MathF.Cos(a), ny = MathF.Sin(a);
        var head = Triangle(u, v, px - tx * 0.36f, py - ty * 0.36f, px + nx * 0.32f, py + ny * 0.32f, px - nx * 0.32f, py - ny * 0.32f) - 0.04f;
        return MathF.Min(arc, head);
    }, Color.White);

    private static readonly Texture HomeIcon = Art.Icon("home", 96, static (u, v) =>
    {
        var house = Art.Polygon(u, v, [-0.62f, -0.7f, 0.62f, -0.7f, 0.62f, 0.12f, 0f, 0.72f, -0.62f, 0.12f]) - 0.06f;
        var door = Art.Box(u, v, 0, -0.45f, 0.17f, 0.3f, 0.06f);
        return MathF.Max(house, -door);
    }, Color.White);

    private static readonly Texture GearIcon = Art.Icon("gear", 96, static (u, v) =>
    {
        var len = MathF.Sqrt(u * u + v * v);
        var teeth = Math.Clamp(MathF.Cos(8 * MathF.Atan2(v, u)) * 2.5f, -1f, 1f);
        var outer = (len - (0.66f + 0.14f * teeth)) * 0.8f;
        return MathF.Max(outer, 0.24f - len);
    }, Color.White);

    private static readonly Texture BagIcon = Art.Icon("bag", 96, static (u, v) =>
    {
        var body = Art.Box(u, v, 0, -0.22f, 0.62f, 0.5f, 0.14f);
        var ring = MathF.Abs(Art.Circle(u, v, 0, 0.3f, 0.3f)) - 0.09f;
        var handle = v >= 0.28f ? ring : 1f;
        return MathF.Min(body, handle);
    }, Color.White);

    private static readonly Texture VideoIcon = Art.Icon("video", 96, static (u, v) =>
        MathF.Min(Art.Box(u, v, -0.18f, 0, 0.52f, 0.42f, 0.14f), Triangle(u, v, 0.3f, 0, 0.86f, 0.4f, 0.86f, -0.4f) - 0.03f), Color.White);

    private static readonly Texture CrownIcon = Art.Icon("crown", 96, static (u, v) =>
    {
        var band = Art.Box(u, v, 0, -0.42f, 0.72f, 0.2f, 0.06f);
        var left = Triangle(u, v, -0.72f, -0.3f, -0.2f, -0.3f, -0.78f, 0.5f);
        var mid = Triangle(u, v, -0.36f, -0.3f, 0.36f, -0.3f, 0f, 0.62f);
        var right = Triangle(u, v, 0.2f, -0.3f, 0.72f, -0.3f, 0.78f, 0.5f);
        var tips = MathF.Min(Art.Circle(u, v, -0.78f, 0.56f, 0.11f), MathF.Min(Art.Circle(u, v, 0, 0.68f, 0.11f), Art.Circle(u, v, 0.78f, 0.56f, 0.11f)));
        return MathF.Min(MathF.Min(band, tips), MathF.Min(left, MathF.Min(mid, right)));
    }, Color.White);

    // A five-pointed star with softly rounded points; the outline version is for unlit stars.
    private static readonly Texture StarIcon = Art.Icon("star", 128, static (u, v) => Star(u, v) - 0.05f, Color.White);
    private static readonly Texture StarOutlineIcon = Art.Icon("star outline", 128, static (u, v) => MathF.Abs(Star(u, v) - 0.05f) - 0.06f, Color.White);

    private static float Star(float u, float v)
    {
        Span<float> xy = stackalloc float[20];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 0.86f : 0.38f;
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            xy[2 * i] = r * MathF.Cos(a);
            xy[2 * i + 1] = r * MathF.Sin(a) - 0.06f;
        }
        return Art.Polygon(u, v, xy);
    }

    /// <summary>Signed distance to a triangle, whichever way round its corners go.</summary>
    private static float Triangle(float u, float v, float ax, float ay, float bx, float by, float cx, float cy)
    {
        var edge = MathF.Min(Art.Capsule(u, v, ax, ay, bx, by, 0), MathF.Min(Art.Capsule(u, v, bx, by, cx, cy, 0), Art.Capsule(u, v, cx, cy, ax, ay, 0)));
        var s1 = (bx - ax) * (v - ay) - (by - ay) * (u - ax);
        var s2 = (cx - bx) * (v - by) - (cy - by) * (u - bx);
        var s3 = (ax - cx) * (v - cy) - (ay - cy) * (u - cx);
        var inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -edge : edge;
    }

    /// <summary>Signed distance to a ring of radius r and half-width w with a gap of half-angle <paramref name="half"/> around angle <paramref name="gap"/>; round ends.</summary>
    private static float Arc(float u, float v, float r, float w, float gap, float half)
    {
        var delta = MathF.Atan2(v, u) - gap;
        delta = MathF.IEEERemainder(delta, MathF.Tau);
        var len = MathF.Sqrt(u * u + v * v);
        if (MathF.Abs(delta) > half)
        {
            return MathF.Abs(len - r) - w;
        }
        var end = gap + MathF.Sign(delta) * half;
        var ex = r * MathF.Cos(end);
        var ey = r * MathF.Sin(end);
        return MathF.Sqrt((u - ex) * (u - ex) + (v - ey) * (v - ey)) - w;
    }

    /// <summary>The mark's rings whose bit is set in <paramref name="rings"/> (bit 0 the outermost) and, if asked, the ball.</summary>
    private static byte[] PaintLogo(int size, int rings, bool ball)
    {
        Color[] colors = [UiKit.Accent, Gold, UiKit.Good, UiKit.Sky, Color.FromHex("#B38CFF")];
        float[] gaps = [1.15f, 2.75f, 0.1f, 4.1f, 5.35f];
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2 - 1;
                var v = 1 - (y + 0.5f) / size * 2;
                var c = Color.Clear;
                var len = MathF.Sqrt(u * u + v * v);
                for (var i = 0; i < colors.Length; i++)
                {
                    if ((rings & (1 << i)) == 0)
                    {
                        continue;
                    }
                    // Most pixels are nowhere near most rings: skip the angle work for those.
                    var r = 0.9f - i * 0.155f;
                    if (MathF.Abs(len - r) > 0.052f + 4f / size)
                    {
                        continue;
                    }
                    var d = Arc(u, v, r, 0.052f, gaps[i], 0.5f + i * 0.08f);
                    c = Over(c, colors[i], Cover(d, size));
                }
                if (ball)
                {
                    // White, lit from the upper left, with a soft rim.
                    var edge = Art.Circle(u, v, 0, 0, 0.15f);
                    var light = Math.Clamp(1 - Vector2.Distance(new Vector2(u, v), new Vector2(-0.06f, 0.06f)) / 0.24f, 0f, 1f);
                    var shade = Color.Lerp(Color.FromHex("#C9D3EA"), Color.White, light);
                    c = Over(c, shade, Cover(edge, size));
                }
                Art.Put(px, (y * size + x) * 4, c);
            }
        }
        return px;
    }

    private static float Cover(float distance, int size) => Math.Clamp(0.5f - distance * size / 2, 0f, 1f);

    /// <summary>Straight-alpha "over": <paramref name="top"/> at coverage <paramref name="a"/> on <paramref name="under"/>.</summary>
    private static Color Over(Color under, Color top, float a)
    {
        var ta = top.A * a;
        var oa = ta + under.A * (1 - ta);
        if (oa <= 0)
        {
            return Color.Clear;
        }
        return new Color(
            (top.R * ta + under.R * under.A * (1 - ta)) / oa,
            (top.G * ta + under.G * under.A * (1 - ta)) / oa,
            (top.B * ta + under.B * under.A * (1 - ta)) / oa,
            oa);
    }
}
