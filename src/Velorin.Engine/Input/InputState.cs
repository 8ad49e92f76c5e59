using System.Numerics;

namespace Velorin.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public enum Key { Space, Escape, Enter, Backspace, F3, F9, Left, Right, Up, Down }

/// <summary>One finger on the screen. Positions are in canvas units (see <see cref="UiSystem"/>).</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, bool FromKey = false);

/// <summary>
/// This frame's input, set by the host before the update: touches (the mouse is finger 0), keys
/// pressed this frame, characters typed and the turn of the mouse wheel.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> touches = [];
    private readonly HashSet<Key> pressed = [];
    private readonly List<char> typed = [];

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<char> Typed => typed;

    /// <summary>Where the pointer is, for hover; null when the window has no pointer.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>Notches the wheel turned this frame: positive away from the player (towards the top of a list), negative towards.</summary>
    public float ScrollDelta { get; set; }

    public bool KeyPressed(Key key) => pressed.Contains(key);

    public void AddTouch(Touch t) => touches.Add(t);

    public void PressKey(Key key) => pressed.Add(key);

    public void Type(char c) => typed.Add(c);

    internal void EndFrame()
    {
        touches.Clear();
        pressed.Clear();
        typed.Clear();
        ScrollDelta = 0f;
    }
}
