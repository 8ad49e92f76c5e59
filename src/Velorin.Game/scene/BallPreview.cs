using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// Pictures of the ball wearing a skin of <see cref="BallSkins"/>, for the widgets that show a ball:
/// shaded on the CPU and made once per skin, roll direction and frame.
/// </summary>
public static class BallPreview
{
    public const int Size = 160;

    /// <summary>Pictures per full turn of a spinning preview.</summary>
    public const int Frames = 48;

    private static readonly Dictionary<(Texture Skin, bool Sideways, int Frame), Texture> Made = [];

    /// <summary>
    /// A shaded picture of the ball wearing the skin, turned by frame / <see cref="Frames"/>
    /// of a roll, seen from above and behind as the game's camera sees it; transparent round it.
    /// Widgets cannot hold a 3D ball, so the shop and the popups show these.
    /// </summary>
    public static Texture For(Texture skin, bool sideways, int frame = 0)
    {
        frame = (frame % Frames + Frames) % Frames;
        lock (Made)
        {
            if (!Made.TryGetValue((skin, sideways, frame), out var t))
            {
                var degrees = frame * 360f / Frames;
                t = new Texture($"{skin.Name} preview {frame}", Size, Size, () => Render(skin, sideways, degrees));
                Made[(skin, sideways, frame)] = t;
            }
            return t;
        }
    }

    /// <summary>
    /// Spins a shop row's preview: its transform turns about x by <paramref name="degrees"/> and the
    /// picture follows with the frame of the roll that far on.
    /// </summary>
    public static void Spin(Image preview, Texture? skin, bool sideways, float degrees)
    {
        preview.Transform.Rotate(degrees, 0, 0);
        if (skin != null)
        {
            preview.Sprite = For(skin, sideways, FrameAt(TurnedOf(preview)));
        }
    }

    /// <summary>How far a preview has turned about x, in degrees.</summary>
    public static float TurnedOf(Image? preview)
    {
        if (preview == null)
        {
            return 0;
        }
        var q = preview.Transform.LocalRotation;
        return 2 * MathF.Atan2(q.X, q.W) * 180f / MathF.PI;
    }

    /// <summary>The preview frame that shows a roll of the given degrees.</summary>
    public static int FrameAt(float degrees)
    {
        var turns = degrees / 360f;
        turns -= MathF.Floor(turns);
        return Math.Min((int)(turns * Frames), Frames - 1);
    }

    private static byte[] Render(Texture skin, bool sideways, float degrees)
    {
        const int size = Size;
        const float radius = 0.94f;
        // The same orientation and roll the run gives the ball.
        var q = sideways
            ? EulerMath.FromEuler(0, 90, 0) * EulerMath.FromEuler(0, 0, degrees)
            : EulerMath.FromEuler(90, 0, 0) * EulerMath.FromEuler(-degrees, 0, 0);
        var toModel = Quaternion.Inverse(q);
        var pitch = 38f * MathF.PI / 180f;
        var forward = new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch));
        var up = new Vector3(0, MathF.Cos(pitch), MathF.Sin(pitch));
        var right = Vector3.UnitX;
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.45f));
        var half = Vector3.Normalize(light - forward);
        var src = skin.Pixels;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sx = ((x + 0.5f) / size * 2 - 1) / radius;
                var sy = (1 - (y + 0.5f) / size * 2) / radius;
                var rr = sx * sx + sy * sy;
                var coverage = Math.Clamp((1 - MathF.Sqrt(rr)) * radius * size / 2 + 0.5f, 0f, 1f);
                if (coverage <= 0)
                {
                    continue;
                }
                var nz = MathF.Sqrt(MathF.Max(0, 1 - rr));
                var n = Vector3.Normalize(sx * right + sy * up - nz * forward);
                var m = Vector3.Transform(n, toModel);
                var c = Sample(src, skin.Width, skin.Height, m);
                var diffuse = MathF.Max(0, Vector3.Dot(n, light));
                var spec = MathF.Pow(MathF.Max(0, Vector3.Dot(n, half)), 40) * 0.5f;
                var rim = 1 - 0.3f * (1 - nz) * (1 - nz);
                var k = (0.45f + 0.65f * diffuse) * rim;
                Art.Put(px, (y * size + x) * 4, new Color(c.R * k + spec, c.G * k + spec, c.B * k + spec, coverage));
            }
        }
        return px;
    }

    /// <summary>The skin's colour at a model-space direction, filtered between the four nearest pixels.</summary>
    private static Color Sample(byte[] px, int w, int h, Vector3 m)
    {
        if (w <= 0 || h <= 0 || px.Length < w * h * 4)
        {
            return Color.White;
        }
        var u = MathF.Atan2(m.Z, m.X) / (2 * MathF.PI);
        u -= MathF.Floor(u);
        var v = 1 - MathF.Acos(Math.Clamp(m.Y, -1f, 1f)) / MathF.PI;
        var fx = u * w - 0.5f;
        var fy = Math.Clamp(v * h - 0.5f, 0, h - 1);
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)fy;
        var tx = fx - x0;
        var ty = fy - y0;
        var x1 = (x0 + 1 + w) % w;
        x0 = (x0 + w) % w;
        var y1 = Math.Min(y0 + 1, h - 1);
        Color At(int x, int y)
        {
            var i = (y * w + x) * 4;
            return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f);
        }
        return Color.Lerp(Color.Lerp(At(x0, y0), At(x1, y0), tx), Color.Lerp(At(x0, y1), At(x1, y1), tx), ty);
    }
}
