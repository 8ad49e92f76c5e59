using System.Security.Cryptography;
using System.Text;
using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Social.Embedded;

/// <summary>
/// The pictures of this machine's profiles, drawn from their ids: a symmetric 5 x 5 pattern in a
/// colour of the id's own on a soft disc of the same hue. No file and no network: an address of
/// the <c>velorin-avatar:</c> scheme names the id, and the same id always gives the same picture.
/// </summary>
public static class LocalAvatars
{
    public const string Scheme = "velorin-avatar";
    public const int DefaultSize = 160;
    public const int MinSize = 50, MaxSize = 512;
    private const int MaxIdLength = 64;
    // Pictures are kept so a row shown again uploads nothing new; a machine has few profiles.
    private const int CacheLimit = 256;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<(string Id, int Size), Texture> Cache = [];

    /// <summary>The address of the picture of <paramref name="localId"/>.</summary>
    public static string Address(string localId) => Scheme + ":" + Uri.EscapeDataString(localId);

    /// <summary>The picture for an address of this scheme at the default size; null for any other address.</summary>
    public static Texture? Picture(string address)
    {
        const string prefix = Scheme + ":";
        if (!address.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        string id;
        try
        {
            id = Uri.UnescapeDataString(address[prefix.Length..]);
        }
        catch (UriFormatException)
        {
            return null;
        }
        return PictureOf(id, DefaultSize);
    }

    /// <summary>The picture of <paramref name="id"/>, <paramref name="size"/> pixels square (kept within <see cref="MinSize"/>..<see cref="MaxSize"/>); null for an empty or overlong id.</summary>
    internal static Texture? PictureOf(string id, int size)
    {
        if (id.Length == 0 || id.Length > MaxIdLength)
        {
            return null;
        }
        size = Math.Clamp(size, MinSize, MaxSize);
        lock (Gate)
        {
            if (Cache.TryGetValue((id, size), out var kept))
            {
                return kept;
            }
            if (Cache.Count >= CacheLimit)
            {
                Cache.Clear();
            }
            return Cache[(id, size)] = Draw(id, size);
        }
    }

    /// <summary>A new texture of the picture; its pixels are painted on first use.</summary>
    internal static Texture Draw(string id, int size)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        var hue = (hash[0] | hash[1] << 8) / 65536f;
        // Yellows and greens read muddy at the lightness that suits the rest: they get a darker ink.
        var ink = FromHsl(hue, 0.62f, 0.52f - 0.12f * MathF.Max(0, 1 - MathF.Abs(hue - 0.2f) / 0.12f));
        var disc = FromHsl(hue, 0.5f, 0.92f);
        // Three columns of five cells; the last two columns mirror the first two.
        var bits = hash[2] | hash[3] << 8;
        if (int.PopCount(bits & 0x7FFF) < 5)
        {
            bits |= hash[4] | hash[5] << 8;
        }
        var cells = new bool[5, 5];
        for (var row = 0; row < 5; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var on = (bits >> (row * 3 + col) & 1) == 1;
                cells[row, col] = on;
                cells[row, 4 - col] = on;
            }
        }
        return new Texture("avatar " + id, size, size, () => Paint(size, cells, ink, disc));
    }

    private static byte[] Paint(int size, bool[,] cells, Color ink, Color disc)
    {
        var px = new byte[size * size * 4];
        const int samples = 3;
        const float grid = 0.58f, cell = grid / 5;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Supersampled coverage of the disc and of the pattern, in -1..1 with y down.
                float onDisc = 0, onInk = 0;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var u = (x + (sx + 0.5f) / samples) / size * 2 - 1;
                        var v = (y + (sy + 0.5f) / samples) / size * 2 - 1;
                        if (u * u + v * v > 1)
                        {
                            continue;
                        }
                        onDisc++;
                        var col = (int)MathF.Floor((u / 2 + grid / 2) / cell);
                        var row = (int)MathF.Floor((v / 2 + grid / 2) / cell);
                        if (col is >= 0 and < 5 && row is >= 0 and < 5 && cells[row, col])
                        {
                            onInk++;
                        }
                    }
                }
                const float n = samples * samples;
                var c = onDisc == 0 ? Color.Clear : Color.Lerp(disc, ink, onInk / onDisc).WithAlpha(onDisc / n);
                Art.Put(px, (y * size + x) * 4, c);
            }
        }
        return px;
    }

    private static Color FromHsl(float h, float s, float l)
    {
        var q = l < 0.5f ? l * (1 + s) : l + s - l * s;
        var p = 2 * l - q;
        return new Color(Channel(p, q, h + 1 / 3f), Channel(p, q, h), Channel(p, q, h - 1 / 3f), 1);
    }

    private static float Channel(float p, float q, float t)
    {
        t -= MathF.Floor(t);
        return t < 1 / 6f ? p + (q - p) * 6 * t
            : t < 0.5f ? q
            : t < 2 / 3f ? p + (q - p) * (2 / 3f - t) * 6
            : p;
    }
}
