using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Ball skins, painted as wrap-around pictures: u around the equator, v from pole to pole.</summary>
public static partial class BallSkins
{
    public const int Width = 256;
    public const int Height = 128;

    /// <summary>A two-tone ball with a band, so its roll shows.</summary>
    public static Texture Striped(string name, Color body, Color band, float bandWidth = 0.12f, bool vertical = false)
        => Paint(name, (u, v) =>
        {
            var d = vertical ? MathF.Min(MathF.Abs(u - 0.25f), MathF.Abs(u - 0.75f)) * 2 : MathF.Abs(v - 0.5f);
            return d < bandWidth ? band : body;
        });

    public static Texture Paint(string name, Func<float, float, Color> colorAt)
        => new(name, Width, Height, () =>
        {
            var px = new byte[Width * Height * 4];
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    // Four samples a pixel keep the bands' edges smooth.
                    float r = 0, g = 0, b = 0;
                    for (var s = 0; s < 4; s++)
                    {
                        var c = colorAt((x + 0.25f + 0.5f * (s & 1)) / Width, (y + 0.25f + 0.5f * (s >> 1)) / Height);
                        r += c.R;
                        g += c.G;
                        b += c.B;
                    }
                    Art.Put(px, (y * Width + x) * 4, new Color(r / 4, g / 4, b / 4, 1));
                }
            }
            return px;
        });

    public static readonly Texture Starter = Striped("skin starter", Color.FromHex("#FF5A5F"), Color.FromHex("#FFFFFF"));
}
