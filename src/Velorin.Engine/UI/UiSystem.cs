using System.Numerics;

namespace Velorin.Engine;

/// <summary>
/// The widget side of input: which control a touch is over, clicks (press and release on the same
/// interactable control), the submit keys, text field focus and typing, scrolling by wheel and drag.
/// Also the draw order the host follows, with the viewport that clips each widget.
/// </summary>
public sealed class UiSystem
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    private readonly Scene scene;
    private readonly List<Canvas> canvases = [];
    private readonly List<Widget> drawList = [];
    private readonly List<RectF?> clips = [];
    private int overlayStart;
    private Widget? pressed;
    private InputField? focused;
    private bool keyTapSubmitted;
    // The view a touch began on, where it was and how far the view was scrolled then.
    private ScrollView? dragView;
    private Vector2 dragFrom;
    private float dragFromOffset;
    private bool dragging;

    /// <summary>How far a finger moves from where it pressed, in canvas units, before the press is a drag rather than a tap.</summary>
    public const float DragThreshold = 24f;

    internal UiSystem(Scene scene) => this.scene = scene;

    internal void AddCanvas(Canvas c) => canvases.Add(c);

    internal void RemoveDestroyed()
    {
        canvases.RemoveAll(static c => c.GameObject.IsDestroyed);
        if (pressed?.GameObject.IsDestroyed == true)
        {
            pressed = null;
        }
        if (focused?.GameObject.IsDestroyed == true)
        {
            focused = null;
        }
        if (dragView?.GameObject.IsDestroyed == true)
        {
            dragView = null;
        }
    }

    public InputField? Focused => focused;

    /// <summary>Puts the typing cursor into <paramref name="field"/>, as a click on it would, or nowhere for null; a field being edited ends its edit.</summary>
    public void Focus(InputField? field)
    {
        if (focused == field)
        {
            return;
        }
        var previous = focused;
        focused = field;
        if (field != null)
        {
            field.Focused = true;
        }
        previous?.EndEdit();
    }

    /// <summary>Active widgets back to front: normal canvases by sort order, then the overlay layer's; each tree depth first.</summary>
    public IReadOnlyList<Widget> DrawList()
    {
        drawList.Clear();
        clips.Clear();
        var canvases = SortedCanvases();
        foreach (var overlay in (ReadOnlySpan<bool>)[false, true])
        {
            if (overlay)
            {
                overlayStart = drawList.Count;
            }
            foreach (var c in canvases)
            {
                if (c.Overlay == overlay && c.GameObject.ActiveInHierarchy)
                {
                    Collect(c.Transform, null);
                }
            }
        }
        return drawList;
    }

    /// <summary>Whether an overlay shows something now, so that it holds the pointer.</summary>
    public bool OverlayShown
    {
        get
        {
            DrawList();
            return drawList.Count > overlayStart;
        }
    }

    private List<Canvas> SortedCanvases()
    {
        canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.order.CompareTo(b.order));
        return canvases;
    }

    /// <summary>
    /// The viewport that clips the widget at <paramref name="index"/> of the last <see cref="DrawList"/>,
    /// in canvas units: where the scroll views above it overlap; null when none is above it.
    /// </summary>
    public RectF? ClipAt(int index) => clips[index];

    private void Collect(Transform t, RectF? clip)
    {
        var inner = clip;
        var comps = t.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget w && w.Enabled)
            {
                drawList.Add(w);
                clips.Add(clip);
                if (w is ScrollView)
                {
                    // Its own look is not clipped by it, only what hangs below it.
                    inner = clip is { } outer ? outer.Intersect(w.CanvasRect) : w.CanvasRect;
                }
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GameObject.ActiveSelf && !child.GameObject.IsDestroyed)
            {
                Collect(child, inner);
            }
        }
    }

    /// <summary>
    /// The top-most active control a touch at this canvas point reaches, or null; only overlay ones
    /// while an overlay shows, and under a scroll view only the part inside its viewport.
    /// </summary>
    public Widget? ControlAt(Vector2 p)
    {
        var list = DrawList();
        var bottom = list.Count > overlayStart ? overlayStart : 0;
        for (var i = list.Count - 1; i >= bottom; i--)
        {
            var w = list[i];
            if (w.IsControl && w.CanvasRect.Contains(p) && (clips[i] is not { } clip || clip.Contains(p)))
            {
                return w;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether the given finger's touch is over a control, or held by an overlay. A key tap is over
    /// none, unless an overlay shows or its key pressed the screen's main control this frame.
    /// </summary>
    public bool IsPointerOverControl(int fingerId)
    {
        var input = scene.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId == fingerId)
            {
                return OverlayShown || (t.FromKey ? keyTapSubmitted : ControlAt(t.Position) != null);
            }
        }
        return false;
    }

    /// <summary>
    /// The main control of the screen shown: the top-most default button that is active,
    /// interactable and not covered at its centre (by a dimmer or an ad card, say); or null.
    /// </summary>
    public Button? ShownDefault()
    {
        var list = DrawList();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is Button { IsDefault: true, Interactable: true } b)
            {
                return ControlAt(b.CanvasRect.Center) == b ? b : null;
            }
        }
        return null;
    }

    internal void ProcessInput()
    {
        var input = scene.Input;
        keyTapSubmitted = false;
        // Enter and Space press the screen's main control; while none shows, Space is the run's tap.
        // A text field being edited keeps Enter for itself.
        if (focused == null && (input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space)) && ShownDefault() is { } main)
        {
            keyTapSubmitted = true;
            main.Click();
        }
        if (input.ScrollDelta != 0f && input.Pointer is { } at && ScrollView.Around(ControlAt(at)) is { } wheeled)
        {
            // Turned away from the player, the wheel brings the top of the list into view.
            wheeled.ScrollTo(wheeled.Offset - input.ScrollDelta * wheeled.WheelStep);
        }
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            if (!t.FromKey)
            {
                if (t.Phase == TouchPhase.Began)
                {
                    pressed = ControlAt(t.Position);
                    dragView = ScrollView.Around(pressed);
                    dragFrom = t.Position;
                    dragFromOffset = dragView?.Offset ?? 0f;
                    dragging = false;
                    if (focused != null && pressed != focused)
                    {
                        var f = focused;
                        focused = null;
                        f.EndEdit();
                    }
                    if (pressed is InputField field)
                    {
                        focused = field;
                        field.Focused = true;
                    }
                }
                if (t.Phase is TouchPhase.Moved or TouchPhase.Stationary or TouchPhase.Ended)
                {
                    Drag(t.Position);
                }
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    dragView = null;
                }
                if (t.Phase == TouchPhase.Ended)
                {
                    var target = pressed;
                    pressed = null;
                    if (target is Button b && target.IsActiveAndEnabled && ControlAt(t.Position) == b)
                    {
                        b.Click();
                    }
                }
            }
        }
        if (focused != null)
        {
            Type(focused, input);
        }
    }

    /// <summary>
    /// Once the finger has moved far enough from its press, the view under the press follows it and
    /// the press is no longer a click on whatever it began on.
    /// </summary>
    private void Drag(Vector2 at)
    {
        if (dragView == null || !dragView.IsActiveAndEnabled)
        {
            return;
        }
        if (!dragging && Vector2.Distance(at, dragFrom) > DragThreshold)
        {
            dragging = true;
            pressed = null;
        }
        if (dragging)
        {
            dragView.ScrollTo(dragFromOffset + dragView.FromCanvas(dragFrom.Y - at.Y));
        }
    }

    private void Type(InputField f, InputState input)
    {
        foreach (var ch in input.Typed)
        {
            if (ch == '\b')
            {
                if (f.Text.Length > 0)
                {
                    f.Text = f.Text[..^1];
                }
            }
            else if (ch == '\n' || ch == '\r')
            {
                focused = null;
                f.EndEdit();
                return;
            }
            else if (!char.IsControl(ch) && f.Text.Length < f.CharacterLimit)
            {
                f.Text += ch;
            }
        }
    }

    /// <summary>Who is being pressed right now, for the host's pressed look.</summary>
    public Widget? Pressed => pressed;
}
