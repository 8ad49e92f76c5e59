using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// Pictures drawn in code: icons for the widgets and skins for the ball. Each is made on first use,
/// so a run without a window never draws a pixel.
/// </summary>
public static class Art
{
    /// <summary>A signed-distance shape painter: coverage from a distance function gives smooth edges at any size.</summary>
    public static Texture Icon(string name, int size, Func<float, float, float> distance, Color color)
        => new(name, size, size, () =>
        {
            var px = new byte[size * size * 4];
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    // Coordinates in −1..1, y up.
                    var u = (x + 0.5f) / size * 2 - 1;
                    var v = 1 - (y + 0.5f) / size * 2;
                    var d = distance(u, v);
                    var a = Math.Clamp(0.5f - d * size / 2, 0f, 1f);
                    Put(px, (y * size + x) * 4, color.WithAlpha(color.A * a));
                }
            }
            return px;
        });

    public static void Put(byte[] px, int i, Color c)
    {
        px[i] = (byte)(Math.Clamp(c.R, 0, 1) * 255);
        px[i + 1] = (byte)(Math.Clamp(c.G, 0, 1) * 255);
        px[i + 2] = (byte)(Math.Clamp(c.B, 0, 1) * 255);
        px[i + 3] = (byte)(Math.Clamp(c.A, 0, 1) * 255);
    }

    /// <summary>A head over shoulders, the sign for a player: the distance to its outline.</summary>
    public static float Person(float u, float v)
    {
        var head = Circle(u, v, 0, 0.34f, 0.3f);
        var shoulders = MathF.Max(Capsule(u, v, -0.32f, -0.62f, 0.32f, -0.62f, 0.36f), -(v + 0.8f));
        return MathF.Min(head, shoulders);
    }

    public static float Circle(float u, float v, float cx, float cy, float r) => MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) - r;

    /// <summary>Distance to a segment with rounded ends of half-width w.</summary>
    public static float Capsule(float u, float v, float ax, float ay, float bx, float by, float w)
    {
        float pax = u - ax, pay = v - ay, bax = bx - ax, bay = by - ay;
        var h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0f, 1f);
        var dx = pax - bax * h;
        var dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - w;
    }

    public static float Box(float u, float v, float cx, float cy, float hx, float hy, float r = 0)
    {
        var dx = MathF.Abs(u - cx) - hx + r;
        var dy = MathF.Abs(v - cy) - hy + r;
        var ox = MathF.Max(dx, 0);
        var oy = MathF.Max(dy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(dx, dy), 0) - r;
    }

    /// <summary>Distance to a convex polygon given counter-clockwise.</summary>
    public static float Polygon(float u, float v, ReadOnlySpan<float> xy)
    {
        var n = xy.Length / 2;
        var inside = true;
        var best = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            float ax = xy[2 * i], ay = xy[2 * i + 1];
            float bx = xy[(2 * i + 2) % xy.Length], by = xy[(2 * i + 3) % xy.Length];
            best = MathF.Min(best, MathF.Abs(Capsule(u, v, ax, ay, bx, by, 0)));
            var cross = (bx - ax) * (v - ay) - (by - ay) * (u - ax);
            if (cross < 0)
            {
                inside = false;
            }
        }
        return inside ? -best : best;
    }

    public static readonly Texture Gem = Icon("gem", 128, static (u, v) =>
        Polygon(u, v, [0f, -0.85f, 0.85f, 0.3f, 0.45f, 0.75f, -0.45f, 0.75f, -0.85f, 0.3f]), Color.FromHex("#35D7FF"));

    public static readonly Texture Heart = Icon("heart", 128, static (u, v) =>
    {
        var a = Circle(u, v, -0.38f, 0.3f, 0.42f);
        var b = Circle(u, v, 0.38f, 0.3f, 0.42f);
        var tip = Polygon(u, v, [-0.78f, 0.16f, 0f, -0.85f, 0.78f, 0.16f, 0f, 0.5f]);
        return MathF.Min(MathF.Min(a, b), tip);
    }, Color.FromHex("#FF4D6D"));

    public static readonly Texture Dot = Icon("dot", 64, static (u, v) => Circle(u, v, 0, 0, 0.9f), Color.White);
}
