using StbImageSharp;
using Texture = Velorin.Engine.Texture;

namespace Velorin.Social;

/// <summary>Downloaded pictures into textures, in managed code, refusing sizes that would cost more memory than an avatar deserves.</summary>
public static class PictureDecoder
{
    public const int MaxSide = 2048;

    /// <summary>The picture in <paramref name="bytes"/> (PNG, JPEG, GIF, BMP and the like), or null with the reason in <paramref name="error"/>.</summary>
    public static Texture? Decode(byte[] bytes, string name, out string? error)
    {
        try
        {
            // The header first: a small file can claim a huge picture.
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is not { } i)
                {
                    error = "not a picture";
                    return null;
                }
                if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
                {
                    error = $"a {i.Width}x{i.Height} picture is larger than {MaxSide}x{MaxSide}";
                    return null;
                }
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var pixels = image.Data;
            error = null;
            // Drawn for a while and then scrolled away or replaced: the host need not keep it on the GPU.
            return new Texture(name, image.Width, image.Height, () => pixels) { Transient = true };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damage with plain exceptions of several kinds.
            error = "the picture could not be decoded: " + e.Message;
            return null;
        }
    }
}
