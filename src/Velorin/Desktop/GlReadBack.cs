using System.Runtime.InteropServices;

namespace Velorin.Desktop;

/// <summary>
/// Two GL calls raylib does not wrap. Some drivers (Mesa's software one among them) read a
/// multisampled back buffer without resolving it, so a screenshot taken before the swap loses the
/// antialiasing; reading the front buffer after the swap gets what the window shows.
/// </summary>
internal static unsafe class GlReadBack
{
    private const int GlFront = 0x0404;
    private const int GlBack = 0x0405;
    private const int GlSampleBuffers = 0x80A8;

    private static readonly delegate* unmanaged<int, void> ReadBuffer;
    private static readonly delegate* unmanaged<int, int*, void> GetIntegerv;

    static GlReadBack()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib)
                && NativeLibrary.TryGetExport(lib, "glReadBuffer", out var rb)
                && NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var gi))
            {
                ReadBuffer = (delegate* unmanaged<int, void>)rb;
                GetIntegerv = (delegate* unmanaged<int, int*, void>)gi;
                return;
            }
        }
    }

    /// <summary>Whether the window's framebuffer is multisampled and the front buffer can be read.</summary>
    public static bool FrontReadWanted()
    {
        if (ReadBuffer == null || GetIntegerv == null)
        {
            return false;
        }
        var buffers = 0;
        GetIntegerv(GlSampleBuffers, &buffers);
        return buffers > 0;
    }

    public static void ReadFront() => ReadBuffer(GlFront);

    public static void ReadBack() => ReadBuffer(GlBack);
}
