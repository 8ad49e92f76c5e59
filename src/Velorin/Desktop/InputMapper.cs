using System.Numerics;
using Raylib_cs;
using Velorin.Engine;

namespace Velorin.Desktop;

/// <summary>Mouse and keyboard to the scene's touches, keys and typed characters.</summary>
internal sealed class InputMapper
{
    private static readonly (KeyboardKey From, Key To)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.F3, Key.F3),
        (KeyboardKey.F9, Key.F9),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
    ];

    private readonly HashSet<KeyboardKey> pressedKeys = [];

    private static readonly Vector2 CanvasCentre = new(UiSystem.CanvasWidth / 2f, UiSystem.CanvasHeight / 2f);

    private bool fingerDown;
    private Vector2 lastPosition;
    private bool keyTapDown;
    private bool keyTapQueued;

    public PointerInfo Pointer { get; private set; }

    /// <param name="typing">A text field has focus: the space bar then types a space and taps nothing.</param>
    public void Feed(InputState input, Letterbox box, bool captured, bool typing)
    {
        // raylib queues every key press, even one released within the same frame, which its
        // pressed/held state comparison would miss.
        pressedKeys.Clear();
        int queued;
        while ((queued = Raylib.GetKeyPressed()) != 0)
        {
            pressedKeys.Add((KeyboardKey)queued);
        }
        var onScreen = Raylib.IsCursorOnScreen();
        var pos = box.ToCanvas(Raylib.GetMousePosition());
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        Pointer = new PointerInfo(onScreen ? pos : null, down, pressed, released);
        input.Pointer = onScreen ? pos : null;

        if (captured)
        {
            // A press the scene saw begin must not stay held forever behind the overlay.
            if (fingerDown)
            {
                input.AddTouch(new Touch(0, TouchPhase.Canceled, lastPosition));
                fingerDown = false;
            }
            if (keyTapDown)
            {
                input.AddTouch(new Touch(0, TouchPhase.Canceled, CanvasCentre, FromKey: true));
                keyTapDown = false;
            }
            keyTapQueued = false;
        }
        else
        {
            FeedMouse(input, pos, down, pressed, released);
            FeedKeyTap(input, pressedKeys.Contains(KeyboardKey.Space) && !typing);
        }
        FeedKeys(input, typing);
    }

    private void FeedMouse(InputState input, Vector2 pos, bool down, bool pressed, bool released)
    {
        if (!fingerDown)
        {
            if (pressed)
            {
                input.AddTouch(new Touch(0, TouchPhase.Began, pos));
                fingerDown = true;
                lastPosition = pos;
            }
            return;
        }
        if (released || !down)
        {
            input.AddTouch(new Touch(0, TouchPhase.Ended, pos));
            fingerDown = false;
            return;
        }
        input.AddTouch(new Touch(0, pos == lastPosition ? TouchPhase.Stationary : TouchPhase.Moved, pos));
        lastPosition = pos;
    }

    /// <summary>Space taps the screen: down on the press frame, up on the next, over no control.</summary>
    private void FeedKeyTap(InputState input, bool pressed)
    {
        if (keyTapDown)
        {
            input.AddTouch(new Touch(0, TouchPhase.Ended, CanvasCentre, FromKey: true));
            keyTapDown = false;
            // A second press this very frame becomes the next frame's tap.
            keyTapQueued |= pressed;
            return;
        }
        if (pressed || keyTapQueued)
        {
            keyTapQueued = false;
            if (!fingerDown)
            {
                input.AddTouch(new Touch(0, TouchPhase.Began, CanvasCentre, FromKey: true));
                keyTapDown = true;
            }
        }
    }

    private void FeedKeys(InputState input, bool typing)
    {
        if (pressedKeys.Contains(KeyboardKey.Space) && !typing)
        {
            input.PressKey(Key.Space);
        }
        foreach (var (from, to) in Keys)
        {
            if (pressedKeys.Contains(from))
            {
                input.PressKey(to);
                if (to == Key.Enter)
                {
                    input.Type('\n');
                }
            }
        }
        if (pressedKeys.Contains(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            input.Type('\b');
        }
        int cp;
        while ((cp = Raylib.GetCharPressed()) != 0)
        {
            if (cp >= 32 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF))
            {
                foreach (var ch in char.ConvertFromUtf32(cp))
                {
                    input.Type(ch);
                }
            }
        }
    }
}
