/*
 * Paints the ball's textures by evaluating colour formulas over a grid. A skin field gives a
 * lambda to Sphere, which turns (u, v) into a direction through Direction and passes the result to
 * Paint; Striped and Tartan give Paint a formula in (u, v) itself. Paint hands its sampling loop
 * to Texture as a delegate rather than running it. The formulas share helpers for bands, gradients
 * and distances to spread points. Parsed colours and point sets are cached in static dictionaries
 * declared below the skins, so no formula that uses them may run until the static fields are set.
 * The two lists must likewise stay below the skins they name.
 */
using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// Ball skins, painted as wrap-around pictures: u around the equator, v from pole to pole (the top
/// row is the sphere mesh's −y pole). Most skins are painted from the direction on the ball, so the
/// poles never pinch. Skins roll about the model's x axis (orientation 90°, 0°, 0°), except the
/// sideways ones, which roll about the model's z axis (0°, 90°, 0°) and are drawn around that axis.
/// </summary>
public static class BallSkins
{
    /// <summary>
    /// Twice the height, because u spans 360° and v only 180°: a pixel then covers about 1.4° both
    /// ways at the equator.
    /// </summary>
    public const int Width = 256;
    public const int Height = 128;

    /// <summary>A two-tone ball with a band, so its roll shows.</summary>
    public static Texture Striped(string name, Color body, Color band, float bandWidth = 0.12f, bool vertical = false)
        => Paint(name, (u, v) =>
        {
            // Both cases measure in units of 180°, hence the doubling of u. A width of 0.12
            // reaches 21.6° to each side of the equator, or of the two opposite meridians u = 0.25
            // and 0.75, which join into one ring over the poles.
            var d = vertical ? MathF.Min(MathF.Abs(u - 0.25f), MathF.Abs(u - 0.75f)) * 2 : MathF.Abs(v - 0.5f);
            return d < bandWidth ? band : body;
        });

    /// <summary>
    /// The formula is sampled at u and v from 0 to 1 with both ends included. It should give the
    /// same colour at u = 0 and u = 1, or a seam shows where the picture's sides meet.
    /// </summary>
    public static Texture Paint(string name, Func<float, float, Color> colorAt)
        => new(name, Width, Height, () =>
        {
            // Each pixel is the mean of its four corners, so edges come out smooth while every
            // corner is worked out once and shared with the neighbouring pixels.
            var corners = new Color[(Width + 1) * (Height + 1)];
            // Inclusive bounds give 257 × 129 corners, so 33,153 colour calls instead of the
            // 131,072 that four separate samples per pixel would take.
            for (var y = 0; y <= Height; y++)
            {
                for (var x = 0; x <= Width; x++)
                {
                    corners[y * (Width + 1) + x] = colorAt((float)x / Width, (float)y / Height);
                }
            }
            var px = new byte[Width * Height * 4];
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    // The corner grid is one wider than the picture, so its row stride is Width +
                    // 1 and the corner straight below i is i + Width + 1.
                    var i = y * (Width + 1) + x;
                    Color a = corners[i], b = corners[i + 1], c = corners[i + Width + 1], d = corners[i + Width + 2];
                    Art.Put(px, (y * Width + x) * 4, new Color((a.R + b.R + c.R + d.R) / 4, (a.G + b.G + c.G + d.G) / 4, (a.B + b.B + c.B + d.B) / 4, 1));
                }
            }
            return px;
        });

    /// <summary>A skin painted from the unit direction on the ball in model space.</summary>
    public static Texture Sphere(string name, Func<Vector3, Color> colorAt) => Paint(name, (u, v) => colorAt(Direction(u, v)));

    /// <summary>The model-space direction that the sphere mesh maps to texture point (u, v).</summary>
    public static Vector3 Direction(float u, float v)
    {
        // v = 0 gives phi = π and so (0, −1, 0); at v = 0.5, u = 0 faces +x and u = 0.25 faces +z.
        // BallPreview.Sample computes the inverse, so a change to this mapping has to be made
        // there too.
        var phi = MathF.PI * (1 - v);
        var theta = 2 * MathF.PI * u;
        return new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
    }

    /// <summary>
    /// BeachBall splits the turn into six, so the number of entries is tied to its factor 6 and its
    /// cap of 5.
    /// </summary>
    private static readonly Color[] BeachWedges =
        [Color.FromHex("#FF3B30"), Color.FromHex("#FFFFFF"), Color.FromHex("#1E88FF"), Color.FromHex("#FFD60A"), Color.FromHex("#FFFFFF"), Color.FromHex("#34C759")];

    private static readonly Color[] LaneColors =
        [Color.FromHex("#0B3D91"), Color.FromHex("#FFFFFF"), Color.FromHex("#00B3A4"), Color.FromHex("#FFFFFF"), Color.FromHex("#0B3D91")];

    public static readonly Texture Starter = Striped("skin starter", Color.FromHex("#FF5A5F"), Color.FromHex("#FFFFFF"));

    // Skins 1 to 10 roll about x.
    public static readonly Texture Ocean = Sphere("skin ocean", static p =>
        Bands(p.X, 7, Hex("#1E6BFF"), Hex("#7FD8FF")));

    public static readonly Texture Mint = Sphere("skin mint", static p =>
        Dots(p, 26, 0.16f) ? Hex("#FFFFFF") : Hex("#3DDC97"));

    public static readonly Texture Halves = Sphere("skin halves", static p =>
        MathF.Abs(p.Z) < 0.07f ? Hex("#FFFFFF") : p.Z > 0 ? Hex("#FFB000") : Hex("#6A4CFF"));

    public static readonly Texture Checker = Sphere("skin checker", static p =>
        CubeChecker(p, 2) ? Hex("#22252F") : Hex("#F4F4F4"));

    public static readonly Texture StarNight = Sphere("skin star night", static p =>
    {
        var body = Color.Lerp(Hex("#101A4A"), Hex("#2E1D6B"), (p.Z + 1) / 2);
        var star = Sparkles(p, 34, 0.11f);
        return Color.Lerp(body, Hex("#FFE27A"), star);
    });

    public static readonly Texture Candy = Sphere("skin candy", static p =>
    {
        // The factor 6 must be whole: atan2 jumps by 2π behind the ball, and only a whole number
        // of waves closes there. The y term shifts the phase by 10 radians from pole to pole,
        // twisting the stripes by 10 / 6 radians, about 95°.
        var swirl = MathF.Sin(6 * MathF.Atan2(p.Z, p.X) + 5 * p.Y);
        return swirl > 0 ? Hex("#FF5CA8") : Color.Lerp(Hex("#FFF0F6"), Hex("#8FD3FF"), (p.Y + 1) / 2);
    });

    public static readonly Texture Zigzag = Sphere("skin zigzag", static p =>
    {
        // Counts eight teeth per turn. The distance to the nearest whole number makes a triangle
        // wave from −0.5 to 0.5: around = 1 gives −0.5 and centres the line at y = −0.16, while
        // around = 1.5 gives 0.5 and y = 0.16.
        var around = MathF.Atan2(p.Z, p.X) / (2 * MathF.PI) * 8;
        var tri = MathF.Abs(around - MathF.Round(around)) * 2 - 0.5f;
        return MathF.Abs(p.Y - 0.32f * tri) < 0.17f ? Hex("#1F2A44") : Hex("#B6F23A");
    });

    public static readonly Texture Lava = Sphere("skin lava", static p =>
    {
        // Sines nested inside the sine bend what would be straight bands into blobs; the outer
        // scaling keeps w within 0 to 1 for Gradient.
        var w = 0.5f + 0.5f * MathF.Sin(4.2f * p.X + 2.1f * MathF.Sin(3.3f * p.Y + 1.3f) + 1.7f * MathF.Cos(2.7f * p.Z));
        return Gradient(w, Hex("#3B0A0A"), Hex("#FF3D00"), Hex("#FFD23F"));
    });

    public static readonly Texture Grape = Sphere("skin grape", static p =>
        Bands(p.Y, 9, Hex("#7B2CBF"), Hex("#E0AAFF")));

    public static readonly Texture Polka = Sphere("skin polka", static p =>
        Dots(p, 12, 0.3f) ? Hex("#FFFFFF") : Hex("#FF4F8B"));

    // Skins 11 to 15 roll about z: their features are laid out around that axis.
    public static readonly Texture BeachBall = Sphere("skin beach ball", static p =>
    {
        // The caps cover the points where the six wedges would narrow to nothing.
        if (MathF.Abs(p.Y) > 0.88f)
        {
            return Hex("#FFFFFF");
        }
        // Moves atan2's −0.5 to 0.5 turns into 0 to 1. A quarter turn backwards, −0.25, becomes
        // 0.75, and 0.75 × 6 = 4.5 picks wedge 4.
        var a = (MathF.Atan2(p.Z, p.X) / (2 * MathF.PI) + 1) % 1;
        return BeachWedges[Math.Min((int)(a * 6), 5)];
    });

    public static readonly Texture Tread = Sphere("skin tread", static p =>
    {
        if (MathF.Abs(p.Z) > 0.26f)
        {
            return MathF.Abs(p.Z) < 0.31f ? Hex("#FFB000") : Hex("#2B2F3A");
        }
        // Ten blocks per turn about z, a whole number so that the pattern closes. Adding |z|
        // shifts both halves alike, which bends the blocks into chevrons pointing along the roll.
        var a = MathF.Atan2(p.Y, p.X) / (2 * MathF.PI) * 10 + 2.2f * MathF.Abs(p.Z);
        return a - MathF.Floor(a) < 0.5f ? Hex("#FFB000") : Hex("#FF6A00");
    });

    public static readonly Texture Watermelon = Sphere("skin watermelon", static p =>
    {
        // Seven stripes per turn about y, with edges that waver with height. The 0.25 threshold
        // below leaves the dark stripes narrower than the light ones.
        var a = MathF.Atan2(p.Z, p.X) * 7 + 0.6f * MathF.Sin(p.Y * 9);
        return MathF.Sin(a) > 0.25f ? Hex("#1B6E2A") : Hex("#5FD068");
    });

    public static readonly Texture Basketball = Sphere("skin basketball", static p =>
    {
        const float w = 0.035f;
        var seam = MathF.Abs(p.Z) < w || MathF.Abs(p.X) < w || MathF.Abs(MathF.Abs(p.Y) - 0.72f) < w;
        return seam ? Hex("#2A1608") : Hex("#F27A1A");
    });

    public static readonly Texture Lanes = Sphere("skin lanes", static p =>
    {
        // Nine equal slabs along z; the clamp keeps z = 1 in slab 8. Odd slabs 1, 3, 5 and 7 take
        // lane colours 0 to 3 and even slabs the base red: z = 0.2 gives 5.4, slab 5, colour 2.
        var i = Math.Clamp((int)((p.Z + 1) / 2 * 9), 0, 8);
        return i % 2 == 1 ? LaneColors[(i / 2) % LaneColors.Length] : Hex("#FF5A5F");
    });

    // Skins 16 to 19 roll about x again.
    public static readonly Texture Galaxy = Sphere("skin galaxy", static p =>
    {
        var swirl = 0.5f + 0.5f * MathF.Sin(5f * p.Y + 3f * MathF.Sin(2.5f * p.X + 2f * p.Z));
        var body = Gradient(swirl, Hex("#0A0820"), Hex("#4B1D8F"), Hex("#E94BFF"));
        return Color.Lerp(body, Color.White, Sparkles(p, 60, 0.07f));
    });

    public static readonly Texture Gold = Sphere("skin gold", static p =>
    {
        var sheen = 0.5f + 0.5f * MathF.Sin(p.Y * 14 + 1.5f * MathF.Sin(p.X * 5));
        var c = Color.Lerp(Hex("#B8860B"), Hex("#FFE48A"), sheen);
        return MathF.Abs(p.Z) < 0.08f ? Hex("#FFF6D0") : c;
    });

    public static readonly Texture Ice = Sphere("skin ice", static p =>
    {
        // Each direction belongs to its nearest spread point, which divides the ball into cells.
        // Where the two best dot products almost match, the direction lies on a border and turns
        // white. The remainder spreads five tints over the cells: cell 3 gives 21 % 5 = 1, a blend
        // of 0.25.
        var (d1, d2, cell) = Nearest(p, 40);
        var tint = Color.Lerp(Hex("#7FD4FF"), Hex("#DDF6FF"), (cell * 7 % 5) / 4f);
        return d1 - d2 < 0.035f ? Hex("#FFFFFF") : tint;
    });

    public static readonly Texture Rainbow = Sphere("skin rainbow", static p =>
        Hue((p.Z + 1) / 2 * 0.85f));

    /// <summary>Every skin of the catalogue, in catalogue order; index 0 is the starter.</summary>
    public static readonly Texture[] Catalogue =
    [
        Starter, Ocean, Mint, Halves, Checker, StarNight, Candy, Zigzag, Lava, Grape, Polka,
        BeachBall, Tread, Watermelon, Basketball, Lanes,
        Galaxy, Gold, Ice, Rainbow,
    ];

    private static readonly Color[] PixelColors =
        [Color.FromHex("#FF004D"), Color.FromHex("#FFA300"), Color.FromHex("#FFEC27"), Color.FromHex("#00E436"), Color.FromHex("#29ADFF"), Color.FromHex("#83769C"), Color.FromHex("#FF77A8")];

    private static readonly Color[] TerrazzoChips =
        [Color.FromHex("#E4572E"), Color.FromHex("#29335C"), Color.FromHex("#F3A712"), Color.FromHex("#669BBC"), Color.FromHex("#A8C686")];

    // The texture selector's own balls: all roll about x. Their looks are kept apart from the
    // catalogue's: stone, cloth, animal and pixel patterns rather than bands, dots and swirls.
    public static readonly Texture Marble = Sphere("texture marble", static p =>
    {
        // The absolute sine touches zero along winding curves, and these become the veins.
        // Multiplying by 6 below returns to the body colour once the value passes 1/6, which keeps
        // them thin.
        var vein = MathF.Abs(MathF.Sin(5f * p.X + 3f * MathF.Sin(4f * p.Y + 2f * p.Z) + 1.5f * MathF.Sin(7f * p.Z)));
        var body = Color.Lerp(Hex("#F3F1EC"), Hex("#D9D6CF"), (p.Y + 1) / 2);
        return Color.Lerp(Hex("#5E6472"), body, Math.Clamp(vein * 6, 0f, 1f));
    });

    public static readonly Texture Camo = Sphere("texture camo", static p =>
    {
        var a = MathF.Sin(3.1f * p.X + 2.3f * MathF.Sin(2.9f * p.Z)) + MathF.Sin(3.7f * p.Y + 1.9f * p.X);
        var b = MathF.Sin(4.3f * p.Z + 2.1f * MathF.Cos(3.3f * p.Y)) + MathF.Cos(3.9f * p.X - 1.7f * p.Z);
        // Tests run in order and the first match wins, so the dark patches of a lie over the b
        // patches.
        return a > 0.7f ? Hex("#2F3A1E") : b > 0.5f ? Hex("#8A7A4A") : a < -0.6f ? Hex("#5C6B35") : Hex("#A3A86A");
    });

    public static readonly Texture Tartan = Paint("texture tartan", static (u, v) =>
    {
        // Falls to zero at multiples of 1/n. Eight stripes around and four from pole to pole are
        // both 45° apart at the equator, and whole counts make u = 0 and u = 1 agree.
        static float Stripe(float t, int n) => MathF.Abs(MathF.Sin(t * MathF.PI * n));
        var across = Stripe(u, 8) < 0.35f;
        var down = Stripe(v, 4) < 0.35f;
        var fine = MathF.Abs(MathF.Sin(u * MathF.PI * 24)) < 0.12f || MathF.Abs(MathF.Sin(v * MathF.PI * 12)) < 0.12f;
        var c = across && down ? Hex("#0D3B2E") : across || down ? Hex("#1F6B4A") : Hex("#B3202A");
        return fine ? Color.Lerp(c, Hex("#F2C14E"), 0.7f) : c;
    });

    public static readonly Texture Honeycomb = Sphere("texture honeycomb", static p =>
    {
        var (d1, d2, cell) = Nearest(p, 90);
        var tint = Color.Lerp(Hex("#F5A623"), Hex("#FFD36B"), (cell * 5 % 7) / 6f);
        return d1 - d2 < 0.02f ? Hex("#5A3A0A") : tint;
    });

    public static readonly Texture NeonGrid = Sphere("texture neon grid", static p =>
    {
        var lat = MathF.Asin(Math.Clamp(p.X, -1f, 1f)) / MathF.PI * 8;
        var lon = MathF.Atan2(p.Z, p.Y) / MathF.PI * 8;
        // Meridians crowd together towards the ±x poles; scaling by the cosine of the latitude
        // keeps their lines equally wide on the surface.
        var line = MathF.Min(MathF.Abs(lat - MathF.Round(lat)), MathF.Abs(lon - MathF.Round(lon)) * MathF.Sqrt(1 - p.X * p.X));
        var glow = Math.Clamp(1 - line * 9, 0f, 1f);
        return Color.Lerp(Hex("#120A2A"), Hex("#3DF5FF"), glow);
    });

    public static readonly Texture Sunset = Sphere("texture sunset", static p =>
    {
        var t = (p.Y + 1) / 2;
        var sky = Gradient(t, Hex("#3A1C71"), Hex("#D76D77"), Hex("#FFAF7B"));
        var stripes = p.Y < 0.1f && MathF.Abs(MathF.Sin(p.Y * 40)) < 0.3f;
        return stripes ? Hex("#2A1250") : sky;
    });

    public static readonly Texture Leopard = Sphere("texture leopard", static p =>
    {
        var (d1, _, cell) = Nearest(p, 48);
        // One minus the cosine of the angle to the nearest point: 0 at the spot's centre and
        // growing outwards. The largest size, 0.024, is a radius of about 12.6°.
        var ring = 1 - d1;
        var size = 0.012f + 0.006f * (cell % 3);
        return ring < size * 0.45f ? Hex("#C7892F") : ring < size ? Hex("#2B1A0E") : Hex("#E9B560");
    });

    public static readonly Texture Waves = Sphere("texture waves", static p =>
    {
        var w = MathF.Sin(10 * p.Y + 2.2f * MathF.Sin(5 * p.Z));
        return w > 0.55f ? Hex("#FFFFFF") : w > -0.2f ? Hex("#1AA6B7") : Hex("#0B4F6C");
    });

    public static readonly Texture Pixels = Sphere("texture pixels", static p =>
    {
        var a = Vector3.Abs(p);
        var m = MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        // Dividing by the largest component pushes the direction onto a cube, and the factor 3
        // gives six squares along each face edge.
        var q = p / m * 3;
        // Mixes the three cell numbers into one repeatable value. Direction (1, 0, 0) falls in
        // cells 6, 3, 3: 438 + 453 + 849 = 1740, and 1740 % 7 picks colour 4.
        var h = (int)MathF.Floor(q.X + 3) * 73 + (int)MathF.Floor(q.Y + 3) * 151 + (int)MathF.Floor(q.Z + 3) * 283;
        return PixelColors[(h & 0x7fffffff) % PixelColors.Length];
    });

    public static readonly Texture Terrazzo = Sphere("texture terrazzo", static p =>
    {
        var (d1, _, cell) = Nearest(p, 70);
        // Four sizes and five colours share no factor, so their pairings repeat only after 20
        // cells.
        return 1 - d1 < 0.004f + 0.003f * (cell % 4) ? TerrazzoChips[cell % TerrazzoChips.Length] : Hex("#F4EBDD");
    });

    /// <summary>The texture selector's balls, in list order.</summary>
    public static readonly Texture[] Textures =
        [Marble, Camo, Tartan, Honeycomb, NeonGrid, Sunset, Leopard, Waves, Pixels, Terrazzo];

    /// <summary>
    /// Concurrent, so that pictures may be painted on several threads at once.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Color> HexColors = new();

    /// <summary>A parsed colour, remembered: the painters ask for the same few colours for every sample.</summary>
    private static Color Hex(string hex) => HexColors.GetOrAdd(hex, Color.FromHex);

    private static Color Bands(float x, int count, Color a, Color b)
    {
        // Slabs of equal thickness along the axis, numbered from −1 upwards. With count 7, x = 0.1
        // gives 3.85, slab 3, which is odd and takes b.
        var i = (int)MathF.Floor((x + 1) / 2 * count);
        return i % 2 == 0 ? a : b;
    }

    private static Color Gradient(float t, Color a, Color b, Color c)
    {
        t = Math.Clamp(t, 0f, 1f);
        // b sits at the midpoint: t = 0.25 is halfway from a to b, and t = 0.75 halfway from b to
        // c.
        return t < 0.5f ? Color.Lerp(a, b, t * 2) : Color.Lerp(b, c, t * 2 - 1);
    }

    private static Color Hue(float h)
    {
        // Each channel is a clamped ramp around the colour wheel: h = 0 gives red and h = 1/3
        // green. The final blend softens the result with 12% white.
        var r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0f, 1f);
        var g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0f, 1f);
        var b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0f, 1f);
        return Color.Lerp(new Color(r, g, b), Color.White, 0.12f);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Vector3[]> PointSets = new();

    /// <summary>n points spread evenly over the sphere (golden-angle spiral), made once per n.</summary>
    private static Vector3[] SpreadPoints(int n) => PointSets.GetOrAdd(n, static n =>
    {
        var points = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            // The half step keeps points off the poles: for n = 12 the first y is about 0.917. The
            // array is cached and shared, so callers must only read it.
            var y = 1 - (i + 0.5f) / n * 2;
            var r = MathF.Sqrt(1 - y * y);
            var a = i * 2.39996323f;
            points[i] = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
        }
        return points;
    });

    private static bool Dots(Vector3 p, int n, float radius)
    {
        // For unit vectors a larger dot product means a smaller angle, so comparing with the
        // cosine of the radius, in radians, avoids an Acos per point.
        var cos = MathF.Cos(radius);
        foreach (var c in SpreadPoints(n))
        {
            if (Vector3.Dot(p, c) > cos)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Four-pointed glints of varied size around n spread points; 0 off a glint, up to 1 on one.</summary>
    private static float Sparkles(Vector3 p, int n, float size)
    {
        var best = 0f;
        var points = SpreadPoints(n);
        for (var i = 0; i < n; i++)
        {
            var c = points[i];
            var dot = Vector3.Dot(p, c);
            // Skips points more than about 26° away. A glint reaches at most size from its centre,
            // so size must stay below about 0.43 or its tips would be cut off.
            if (dot < 0.9f)
            {
                continue;
            }
            // Builds two axes in the tangent plane. Near the y poles the cross product with UnitY
            // shrinks to nothing and could not be normalised, so UnitX stands in.
            var t1 = Vector3.Normalize(Vector3.Cross(c, MathF.Abs(c.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var t2 = Vector3.Cross(c, t1);
            var d = p - c * dot;
            // Scales each glint to between 0.55 and 1 of size, fixed by its index: i = 1 gives 37
            // % 11 = 4 and a factor of 0.73.
            var s = size * (0.55f + 0.45f * ((i * 37) % 11) / 10f);
            var x = MathF.Abs(Vector3.Dot(d, t1)) / s;
            var y = MathF.Abs(Vector3.Dot(d, t2)) / s;
            // The curve where the two roots sum to 1 is a four-pointed star with hollow sides.
            // Brightness is full up to 0.75 and fades to 0 at 1.
            var astroid = MathF.Sqrt(x) + MathF.Sqrt(y);
            best = MathF.Max(best, Math.Clamp((1 - astroid) * 4, 0f, 1f));
        }
        return best;
    }

    private static bool CubeChecker(Vector3 p, int perFace)
    {
        // The largest component picks the cube face, ties going to x and then y; dividing by it
        // brings the other two into −1 to 1.
        var a = Vector3.Abs(p);
        float s, t;
        int face;
        if (a.X >= a.Y && a.X >= a.Z)
        {
            (s, t, face) = (p.Y / a.X, p.Z / a.X, p.X > 0 ? 0 : 1);
        }
        else if (a.Y >= a.Z)
        {
            (s, t, face) = (p.X / a.Y, p.Z / a.Y, p.Y > 0 ? 2 : 3);
        }
        else
        {
            (s, t, face) = (p.X / a.Z, p.Y / a.Z, p.Z > 0 ? 4 : 5);
        }
        var i = (int)MathF.Floor((s + 1) / 2 * perFace);
        var j = (int)MathF.Floor((t + 1) / 2 * perFace);
        // Adding the face number swaps the colours between opposite faces. For (0.8, 0.6, 0), s =
        // 0.75 and t = 0 give squares 1 and 1 on face 0; the sum 2 is even, so the result is true.
        return ((i + j + face) & 1) == 0;
    }

    /// <summary>Closeness (dot products) to the nearest and second nearest of n spread points, and the nearest's index.</summary>
    private static (float D1, float D2, int Cell) Nearest(Vector3 p, int n)
    {
        // Below any dot product of unit vectors, so the first point always replaces it. At least
        // two points are needed for a meaningful second value.
        float d1 = -2, d2 = -2;
        var cell = 0;
        var points = SpreadPoints(n);
        for (var i = 0; i < n; i++)
        {
            var d = Vector3.Dot(p, points[i]);
            // The old best moves down to second place. Dots of 0.5, 0.9 and 0.7 end as 0.9, 0.7
            // and index 1; on a tie the earlier point stays.
            if (d > d1)
            {
                (d2, d1, cell) = (d1, d, i);
            }
            else if (d > d2)
            {
                d2 = d;
            }
        }
        return (d1, d2, cell);
    }
}
