using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velorin.Desktop;

/// <summary>A press or release of the left mouse button, where the pointer was then, in window pixels.</summary>
internal readonly record struct ButtonEvent(bool Down, Vector2 Window);

/// <summary>
/// Every press and release of the left button, in order. raylib only keeps the button's state,
/// which it compares between frames, so a click shorter than a frame (a touchpad tap) never
/// shows in it. This callback goes in front of raylib's own, which it then calls, so raylib's
/// state stays as it was.
/// </summary>
internal static unsafe class MouseButtonQueue
{
    private static readonly List<ButtonEvent> Pending = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    /// <summary>Whether the queue is fed on the open window; without it, presses are read from raylib's state.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the queue in front of raylib's callback on the window just opened; false where it cannot.</summary>
    public static bool Install(GlfwLink? glfw)
    {
        Installed = false;
        Pending.Clear();
        var window = glfw?.CurrentWindow() ?? 0;
        if (window == 0)
        {
            return false;
        }
        previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)glfw!.SetMouseButtonCallback(
            window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        Installed = true;
        return true;
    }

    /// <summary>The events since the last call, oldest first, into <paramref name="into"/>.</summary>
    public static void Take(List<ButtonEvent> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }

    // GLFW calls this on the main thread, from inside raylib's event polling.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (previous != null)
        {
            previous(window, button, action, mods);
        }
        // GLFW_MOUSE_BUTTON_LEFT, GLFW_PRESS / GLFW_RELEASE; raylib has already taken in the pointer's latest move.
        if (button == 0 && action is 0 or 1)
        {
            Pending.Add(new ButtonEvent(action == 1, Raylib.GetMousePosition()));
        }
    }
}
