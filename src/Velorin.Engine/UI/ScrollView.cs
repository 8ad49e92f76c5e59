namespace Velorin.Engine;

/// <summary>
/// A window onto a list taller than itself. Its rect is the viewport; <see cref="Content"/>, a
/// child transform holding the rows, slides up and down under it. Widgets below the view are drawn
/// only inside the viewport and take the pointer only there. The mouse wheel over it, or a drag that
/// began on it, scrolls it (see <see cref="UiSystem"/>); a drag is never a click on a row.
/// </summary>
/// <remarks>
/// Lengths are in the view's own units, before its scale, like <see cref="Widget.Size"/>. The
/// content's origin sits on the viewport's top edge, raised by <see cref="Offset"/>, so a row whose
/// top is at content y 0 is the first one shown; the content's x and z are left as the owner set them.
/// </remarks>
public sealed class ScrollView : Widget
{
    private Transform? content;
    private float contentHeight;
    private float offset;

    /// <summary>The moving part; set <see cref="Widget.Size"/> first, since the content is placed from it.</summary>
    public Transform? Content
    {
        get => content;
        set
        {
            content = value;
            ScrollTo(offset);
        }
    }

    /// <summary>How tall the rows are together; the owner sets it whenever they change.</summary>
    public float ContentHeight
    {
        get => contentHeight;
        set
        {
            contentHeight = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            ScrollTo(offset);
        }
    }

    /// <summary>How far the content is scrolled: 0 shows its top, <see cref="MaxOffset"/> its bottom.</summary>
    public float Offset => offset;

    /// <summary>0 when everything fits in the viewport.</summary>
    public float MaxOffset => Math.Max(0f, contentHeight - Size.Y);

    /// <summary>How far one notch of the wheel moves the content.</summary>
    public float WheelStep { get; set; } = 150f;

    internal override bool IsControl => true;

    /// <summary>Scrolls to <paramref name="value"/>, held within 0 and <see cref="MaxOffset"/>.</summary>
    public void ScrollTo(float value)
    {
        offset = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxOffset) : 0f;
        if (content == null)
        {
            return;
        }
        var p = content.LocalPosition;
        var y = -Size.Y / 2f - offset;
        if (p.Y != y)
        {
            content.LocalPosition = p with { Y = y };
        }
    }

    /// <summary>Keeps the content within bounds when the viewport's size changed since it was placed.</summary>
    public override void Update() => ScrollTo(offset);

    /// <summary>A distance on the canvas in the view's own units.</summary>
    internal float FromCanvas(float canvas)
    {
        var s = MathF.Abs(Transform.LossyScale.Y);
        return s > 1e-6f ? canvas / s : 0f;
    }

    /// <summary>The nearest enabled view at or above <paramref name="w"/>: the one a touch on it scrolls.</summary>
    internal static ScrollView? Around(Widget? w)
    {
        for (var t = w?.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollView>() is { Enabled: true } view)
            {
                return view;
            }
        }
        return null;
    }
}
