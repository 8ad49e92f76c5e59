/*
 * Decodes a screenshot into RGBA bytes so tests can ask what is on it. Read walks the chunks,
 * joins the compressed data, inflates it, undoes the row filters and widens RGB to RGBA.
 * DistinctColours and Share then work on the finished Pixels. Checksums are not verified, and
 * other formats end in NotSupportedException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velorin.Tests.EndToEnd;

/// <summary>Just enough of a PNG reader to look at screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>RGBA, top row first.</summary>
    public byte[] Pixels { get; private init; } = [];

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        int width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        // The first 8 bytes are the PNG signature. Each chunk is a 4-byte length, a 4-byte type,
        // the body and a 4-byte checksum, hence the step of 12 + len: an IHDR of 13 bytes at 8
        // puts the next chunk at 33.
        for (var pos = 8; pos < data.Length;)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 is the bit depth and byte 12 the interlace method.
                if (body[8] != 8 || body[12] != 0)
                {
                    throw new NotSupportedException("only 8-bit, non-interlaced pictures");
                }
                colourType = body[9];
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be spread over several IDAT chunks, so they are joined
                // before inflating.
                idat.Write(body);
            }
            pos += 12 + len;
        }
        var bpp = colourType switch { 6 => 4, 2 => 3, _ => throw new NotSupportedException($"colour type {colourType}") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        var stride = width * bpp;
        var rows = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            // Each row starts with a filter byte, so source rows are stride + 1 long. With a
            // stride of 6, row 1 has its filter at 7 and its data from 8.
            var filter = src[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                // Left, above and above-left, taken from rows already decoded; outside the picture
                // they count as 0.
                int a = x >= bpp ? rows[y * stride + x - bpp] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? rows[(y - 1) * stride + x - bpp] : 0;
                int v = src[y * (stride + 1) + 1 + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new NotSupportedException("bad filter"),
                };
                // The cast keeps the low 8 bits, as the filters require: 200 + 100 gives 44.
                rows[y * stride + x] = (byte)v;
            }
        }
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = rows[i * bpp];
            rgba[i * 4 + 1] = rows[i * bpp + 1];
            rgba[i * 4 + 2] = rows[i * bpp + 2];
            rgba[i * 4 + 3] = bpp == 4 ? rows[i * bpp + 3] : (byte)255;
        }
        return new Png { Width = width, Height = height, Pixels = rgba };
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            // Alpha is left out, so pixels differing only in opacity count as one colour.
            set.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        }
        return set.Count;
    }

    /// <summary>Share of pixels close to a colour, for "is this on screen" checks.</summary>
    public double Share(Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            if (match(Pixels[i], Pixels[i + 1], Pixels[i + 2]))
            {
                n++;
            }
        }
        return (double)n / (Width * Height);
    }
}
