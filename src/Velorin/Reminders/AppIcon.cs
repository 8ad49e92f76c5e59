using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Velorin.Game;

namespace Velorin.Reminders;

/// <summary>
/// The icon the notifications show: the game's mark, written once as DIR/velorin-icon.png (the
/// notification service reads it by path, so it has to be a file). No window is needed for it.
/// </summary>
internal static class AppIcon
{
    public const string FileName = "velorin-icon.png";

    /// <summary>The icon's file, written if it is not there yet; null when it cannot be written (the notice then goes without).</summary>
    public static string? Ensure(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            return path;
        }
        var logo = SceneBuilder.Logo;
        var temporary = path + ".tmp";
        try
        {
            File.WriteAllBytes(temporary, Png(logo.Width, logo.Height, logo.Pixels));
            File.Move(temporary, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>An RGBA PNG of <paramref name="rgba"/> (top row first, four bytes a pixel).</summary>
    public static byte[] Png(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        var image = new MemoryStream();
        using (var z = new ZLibStream(image, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }
        Chunk(png, "IDAT", image.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed.AsSpan(4));
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }
}
