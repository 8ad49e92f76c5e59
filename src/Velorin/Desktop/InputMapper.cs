using System.Numerics;
using Raylib_cs;
using Velorin.Engine;

namespace Velorin.Desktop;

/// <summary>Mouse and keyboard to the scene's touches, wheel, keys and typed characters.</summary>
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

    private static readonly Vector2 CanvasCentre = new(UiSystem.CanvasWidth / 2f, UiSystem.CanvasHeight / 2f);

    private readonly RawInput raw = new();
    // Presses and releases not yet handed on: the scene sees one change of the finger a frame.
    private readonly Queue<ButtonEvent> pending = new();
    private bool fingerDown;
    private Vector2 lastPosition;
    private bool keyTapDown;
    private int keyTapsQueued;

    public PointerInfo Pointer { get; private set; }

    /// <param name="typing">A text field has focus: the space bar then types a space and taps nothing.</param>
    public void Feed(InputState input, Letterbox box, bool captured, bool typing)
    {
        raw.Read();
        Apply(input, box, raw, captured, typing);
    }

    /// <summary>One frame of <paramref name="frame"/> into the scene's input; reads nothing from the window.</summary>
    internal void Apply(InputState input, Letterbox box, RawInput frame, bool captured, bool typing)
    {
        bool pressed = false, released = false;
        foreach (var b in frame.Buttons)
        {
            pressed |= b.Down;
            released |= !b.Down;
        }
        var pos = box.ToCanvas(frame.Mouse);
        Pointer = new PointerInfo(frame.OnScreen ? pos : null, frame.Down, pressed, released);
        input.Pointer = frame.OnScreen ? pos : null;
        var spaces = 0;
        foreach (var k in frame.Keys)
        {
            spaces += !typing && k == KeyboardKey.Space ? 1 : 0;
        }

        if (captured)
        {
            // The overlay takes the clicks; a press the scene saw begin must not stay held forever behind it.
            pending.Clear();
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
            keyTapsQueued = 0;
        }
        else
        {
            input.ScrollDelta += frame.Wheel;
            FeedMouse(input, box, frame);
            FeedKeyTap(input, spaces);
        }
        FeedKeys(input, frame, spaces > 0);
    }

    /// <summary>
    /// The left button as finger 0. Each press becomes a began touch and its release an ended one,
    /// a frame at most for each, in order, so a press and release within one frame are both seen.
    /// A press on the bars beside the canvas is no touch, nor is its release.
    /// </summary>
    private void FeedMouse(InputState input, Letterbox box, RawInput frame)
    {
        foreach (var b in frame.Buttons)
        {
            pending.Enqueue(b);
        }
        while (pending.TryDequeue(out var e))
        {
            var at = box.ToCanvas(e.Window);
            if (e.Down && !fingerDown && box.OnCanvas(e.Window))
            {
                input.AddTouch(new Touch(0, TouchPhase.Began, at));
                fingerDown = true;
                lastPosition = at;
                return;
            }
            if (!e.Down && fingerDown)
            {
                input.AddTouch(new Touch(0, TouchPhase.Ended, at));
                fingerDown = false;
                return;
            }
        }
        if (!fingerDown)
        {
            return;
        }
        var pos = box.ToCanvas(frame.Mouse);
        if (!frame.Down)
        {
            // Released without a word (the window lost the pointer, say): the finger is up.
            input.AddTouch(new Touch(0, TouchPhase.Ended, pos));
            fingerDown = false;
            return;
        }
        input.AddTouch(new Touch(0, pos == lastPosition ? TouchPhase.Stationary : TouchPhase.Moved, pos));
        lastPosition = pos;
    }

    /// <summary>Space taps the screen: down on the press frame, up on the next, over no control; presses made meanwhile follow in turn.</summary>
    private void FeedKeyTap(InputState input, int presses)
    {
        keyTapsQueued += presses;
        if (keyTapDown)
        {
            input.AddTouch(new Touch(0, TouchPhase.Ended, CanvasCentre, FromKey: true));
            keyTapDown = false;
            return;
        }
        if (keyTapsQueued > 0)
        {
            keyTapsQueued--;
            if (!fingerDown)
            {
                input.AddTouch(new Touch(0, TouchPhase.Began, CanvasCentre, FromKey: true));
                keyTapDown = true;
            }
        }
    }

    private static void FeedKeys(InputState input, RawInput frame, bool space)
    {
        if (space)
        {
            input.PressKey(Key.Space);
        }
        foreach (var key in frame.Keys)
        {
            foreach (var (from, to) in Keys)
            {
                if (key != from)
                {
                    continue;
                }
                input.PressKey(to);
                if (to == Key.Enter)
                {
                    input.Type('\n');
                }
                if (to == Key.Backspace)
                {
                    input.Type('\b');
                }
            }
        }
        if (frame.BackspaceRepeat)
        {
            input.Type('\b');
        }
        foreach (var cp in frame.Chars)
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

/// <summary>One frame of mouse and keyboard as the window gave them.</summary>
internal sealed class RawInput
{
    /// <summary>The pointer in window pixels.</summary>
    public Vector2 Mouse { get; set; }
    public bool OnScreen { get; set; }
    /// <summary>Whether the left button is down now.</summary>
    public bool Down { get; set; }
    /// <summary>Presses and releases of the left button since the last frame, oldest first.</summary>
    public List<ButtonEvent> Buttons { get; } = [];
    /// <summary>Key presses since the last frame, in order; a key pressed twice is here twice.</summary>
    public List<KeyboardKey> Keys { get; } = [];
    /// <summary>Notches the wheel turned since the last frame, positive away from the player.</summary>
    public float Wheel { get; set; }
    /// <summary>Backspace held long enough to repeat this frame.</summary>
    public bool BackspaceRepeat { get; set; }
    /// <summary>Characters typed, as Unicode code points.</summary>
    public List<int> Chars { get; } = [];

    public void Read()
    {
        Buttons.Clear();
        Keys.Clear();
        Chars.Clear();
        // raylib queues every key press, even one released within the same frame, which its
        // pressed/held state comparison would miss.
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            Keys.Add((KeyboardKey)key);
        }
        BackspaceRepeat = Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        int cp;
        while ((cp = Raylib.GetCharPressed()) != 0)
        {
            Chars.Add(cp);
        }
        OnScreen = Raylib.IsCursorOnScreen();
        Mouse = Raylib.GetMousePosition();
        Down = Raylib.IsMouseButtonDown(MouseButton.Left);
        Wheel = Raylib.GetMouseWheelMove();
        if (MouseButtonQueue.Installed)
        {
            MouseButtonQueue.Take(Buttons);
        }
        else if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Buttons.Add(new ButtonEvent(true, Mouse));
        }
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            Buttons.Add(new ButtonEvent(false, Mouse));
        }
    }
}
