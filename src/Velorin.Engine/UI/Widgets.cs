using System.Numerics;

namespace Velorin.Engine;

public enum HAlign { Left, Center, Right }

public enum VAlign { Top, Middle, Bottom }

/// <summary>Marks the root of a widget tree; canvases draw in <see cref="SortOrder"/>, then creation order.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>
    /// In the overlay layer: drawn after every normal canvas whatever their sort orders, first to
    /// take the pointer, and while it shows any widget a shield over everything below it: touches
    /// reach only overlay widgets, and a touch anywhere (a key tap too) counts as over a control.
    /// Panels that sit above the screens (rewards, claims) go on one, so switching screens never hides them.
    /// </summary>
    public bool Overlay { get; set; }
}

/// <summary>
/// A widget on the 1080 x 1920 portrait canvas. Its transform's position is the widget's centre in
/// canvas units (x right, y down) and its size is scaled by the transform's scale, so move and scale
/// tweens work on widgets as on any object.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Whether a touch here counts as over a control. Buttons, sliders and fields always do.</summary>
    public bool BlocksPointer { get; set; }

    public RectF CanvasRect
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            var w = Size.X * s.X;
            var h = Size.Y * s.Y;
            return new RectF(p.X - w / 2, p.Y - h / 2, w, h);
        }
    }

    internal virtual bool IsControl => BlocksPointer;
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Whether the two share some area; touching edges do not count.</summary>
    public bool Overlaps(RectF o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;

    /// <summary>The part inside both; of zero size where they do not meet.</summary>
    public RectF Intersect(RectF o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var w = MathF.Max(0f, MathF.Min(X + Width, o.X + o.Width) - x);
        var h = MathF.Max(0f, MathF.Min(Y + Height, o.Y + o.Height) - y);
        return new RectF(x, y, w, h);
    }
}

/// <summary>Text; "\n" breaks lines.</summary>
public sealed class Label : Widget
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public Color Color { get; set; } = Color.White;
    public HAlign HAlign { get; set; } = HAlign.Center;
    public VAlign VAlign { get; set; } = VAlign.Middle;
    public bool Bold { get; set; }
    /// <summary>A soft dark copy under the text, for labels over the 3D scene.</summary>
    public bool Shadow { get; set; }
    /// <summary>Drawn smaller when the text is wider than the label, so a long number stays inside its pill.</summary>
    public bool ShrinkToFit { get; set; }
}

/// <summary>A coloured rounded rectangle, or a sprite tinted by the colour; fill amount crops it from the left.</summary>
public sealed class Image : Widget
{
    public Color Color { get; set; } = Color.White;
    public Texture? Sprite { get; set; }
    public float FillAmount { get; set; } = 1f;
    public float CornerRadius { get; set; }
    /// <summary>An outline drawn inside the edge, 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.White;
}

/// <summary>A texture drawn as it is, tinted by the colour.</summary>
public sealed class RawImage : Widget
{
    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
}

/// <summary>A clickable control; its look is the image on the same object and its caption a child label.</summary>
public sealed class Button : Widget
{
    private List<Action> listeners = [];

    public bool Interactable { get; set; } = true;

    /// <summary>The main control of its screen: Enter, or Space where the run takes no taps, presses it while it shows.</summary>
    public bool IsDefault { get; set; }

    internal override bool IsControl => true;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action a) => listeners.Add(a);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>What a completed press does; does nothing while not interactable.</summary>
    public void Click()
    {
        if (!Interactable)
        {
            return;
        }
        // A listener may rebuild the list it was found in.
        foreach (var a in listeners.ToArray())
        {
            a();
        }
    }

    /// <summary>The caption: the first label on this object or under it.</summary>
    public Label? Caption => GameObject.GetComponentInChildren<Label>(includeInactive: true);

    internal override Component CloneForCopy()
    {
        var c = (Button)base.CloneForCopy();
        c.listeners = [];
        return c;
    }
}

/// <summary>A horizontal bar showing <see cref="Value"/> between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class Slider : Widget
{
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public float Value { get; set; }
    public Color BackColor { get; set; } = new(0, 0, 0, 0.35f);
    public Color FillColor { get; set; } = Color.White;
    public float Normalized => MaxValue > MinValue ? Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f) : 0f;
}

/// <summary>A one-line text field: click to focus, type, Enter (or a click elsewhere) ends the edit.</summary>
public sealed class InputField : Widget
{
    private List<Action<string>> endEdit = [];

    public string Text { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; } = 12;
    public float FontSize { get; set; } = 44;
    public Color TextColor { get; set; } = Color.Black;
    public Color BackColor { get; set; } = Color.White;
    public bool Focused { get; internal set; }
    internal override bool IsControl => true;

    public void OnEndEdit(Action<string> a) => endEdit.Add(a);

    internal void EndEdit()
    {
        Focused = false;
        foreach (var a in endEdit.ToArray())
        {
            a(Text);
        }
    }

    internal override Component CloneForCopy()
    {
        var c = (InputField)base.CloneForCopy();
        c.endEdit = [];
        return c;
    }
}
