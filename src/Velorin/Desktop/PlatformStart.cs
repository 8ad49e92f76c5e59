namespace Velorin.Desktop;

/// <summary>
/// Makes sure the window system answers before raylib opens a window, since raylib cannot back
/// out of a failed start. GLFW itself is started where it can be reached (raylib's own start then
/// finds it running); elsewhere the X server is asked. A loaded X server now and then refuses a
/// connection, so a failure gets one more try after a short pause.
/// </summary>
internal static class PlatformStart
{
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(200);

    /// <exception cref="WindowUnavailableException">Neither try reached the window system.</exception>
    public static void Open(GlfwLink? glfw)
    {
        var why = "";
        for (var attempt = 0; attempt < 2; attempt++)
        {
            if (attempt > 0)
            {
                Thread.Sleep(RetryPause);
            }
            if (glfw != null)
            {
                if (glfw.Init(out var reason))
                {
                    return;
                }
                why = "cannot open a window: " + reason;
            }
            else
            {
                if (DisplayProbe.CanOpenWindow())
                {
                    return;
                }
                why = "no display to open a window on (set DISPLAY, or run under xvfb-run)";
            }
        }
        throw new WindowUnavailableException(why);
    }
}
