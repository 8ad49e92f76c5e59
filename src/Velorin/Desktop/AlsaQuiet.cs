using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velorin.Desktop;

/// <summary>
/// Without a sound card, ALSA prints a screenful of configuration errors to stderr while the
/// device is probed; the host says it once, in one line. This hushes ALSA for the probe only.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void During(Action probe)
    {
        delegate* unmanaged<nint, void> setHandler = null;
        nint lib = 0;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out lib)
            && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn))
        {
            setHandler = (delegate* unmanaged<nint, void>)fn;
            setHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        }
        try
        {
            probe();
        }
        finally
        {
            if (setHandler != null)
            {
                // Null puts ALSA's own printer back.
                setHandler(0);
            }
            if (lib != 0)
            {
                NativeLibrary.Free(lib);
            }
        }
    }

    // ALSA declares the handler variadic; the trailing arguments are simply never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt)
    {
    }
}
