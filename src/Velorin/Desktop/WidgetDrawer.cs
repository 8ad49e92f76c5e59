using Velorin.Engine;
using Color = Velorin.Engine.Color;
using Image = Velorin.Engine.Image;

namespace Velorin.Desktop;

/// <summary>
/// Draws the active widgets back to front through the painter, those under a scroll view cut to
/// its viewport. It is called inside the canvas's scissor and leaves that scissor set.
/// </summary>
internal static class WidgetDrawer
{
    public static void Draw(Scene scene, UiPainter p)
    {
        var list = scene.Ui.DrawList();
        var pressed = scene.Ui.Pressed;
        var realNow = scene.Time.RealNow;
        RectF? scissor = null;
        for (var i = 0; i < list.Count; i++)
        {
            var w = list[i];
            var rect = w.CanvasRect;
            if (rect.Width <= 0f || rect.Height <= 0f)
            {
                continue;
            }
            var clip = scene.Ui.ClipAt(i);
            if (clip is { } c && !c.Overlaps(rect))
            {
                // Scrolled out of sight: not drawn at all, so its textures are not kept on the GPU for it.
                continue;
            }
            if (clip != scissor)
            {
                // A view's rows follow one another in the list, so this changes at its edges only.
                Scissor(p, clip);
                scissor = clip;
            }
            var s = w.Transform.LossyScale;
            var k = MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Y));
            switch (w)
            {
                case Image img:
                    DrawImage(p, img, rect, k, pressed);
                    break;
                case Label label:
                    var size = label.FontSize * MathF.Abs(s.Y);
                    if (label.ShrinkToFit && p.MeasureText(label.Text, size, label.Bold).X is var wide && wide > rect.Width && rect.Width > 0)
                    {
                        size *= rect.Width / wide;
                    }
                    p.Text(rect, label.Text, size, label.Color, label.HAlign, label.VAlign, label.Bold, label.Shadow);
                    break;
                case RawImage raw:
                    if (raw.Texture != null)
                    {
                        p.Texture(rect, raw.Texture, raw.Color);
                    }
                    else
                    {
                        p.FillRect(rect, raw.Color);
                    }
                    break;
                case Slider slider:
                    var radius = rect.Height / 2f;
                    p.FillRect(rect, slider.BackColor, radius);
                    var fill = slider.Normalized;
                    if (fill > 0f)
                    {
                        // Never narrower than its height, so the rounded ends stay round.
                        var width = MathF.Max(rect.Width * fill, MathF.Min(rect.Height, rect.Width));
                        p.FillRect(rect with { Width = width }, slider.FillColor, radius);
                    }
                    break;
                case InputField field:
                    DrawField(p, field, rect, MathF.Abs(s.Y), realNow);
                    break;
            }
        }
        if (scissor != null)
        {
            Scissor(p, null);
        }
    }

    /// <summary>Limits drawing to the canvas, or to the part of <paramref name="clip"/> on it, in whole window pixels.</summary>
    private static void Scissor(UiPainter p, RectF? clip)
    {
        var (x, y, w, h) = p.Box.CanvasPixels;
        if (clip is { } c)
        {
            var r = p.Box.ToWindow(c);
            var x0 = Math.Max(x, (int)MathF.Round(r.X));
            var y0 = Math.Max(y, (int)MathF.Round(r.Y));
            var x1 = Math.Min(x + w, (int)MathF.Round(r.X + r.Width));
            var y1 = Math.Min(y + h, (int)MathF.Round(r.Y + r.Height));
            (x, y, w, h) = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        // raylib's scissor does not nest: each call replaces the last, flushing what was batched under it.
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
    }

    private static void DrawImage(UiPainter p, Image img, RectF rect, float scale, Widget? pressed)
    {
        var color = img.Color;
        var button = img.GameObject.GetComponent<Button>();
        if (button != null && button.Enabled)
        {
            if (!button.Interactable)
            {
                color = new Color(color.R * 0.55f, color.G * 0.55f, color.B * 0.55f, color.A);
            }
            else if (pressed == button)
            {
                color = new Color(color.R * 0.82f, color.G * 0.82f, color.B * 0.82f, color.A);
            }
        }
        var fill = Math.Clamp(img.FillAmount, 0f, 1f);
        if (fill <= 0f)
        {
            return;
        }
        var radius = img.CornerRadius * scale;
        if (img.Sprite != null)
        {
            p.Texture(rect, img.Sprite, color, fill, Turn(img.Transform));
        }
        else
        {
            p.FillRect(rect with { Width = rect.Width * fill }, color, radius);
        }
        if (img.OutlineWidth > 0f)
        {
            p.OutlineRect(rect, img.OutlineColor, img.OutlineWidth * scale, radius);
        }
    }

    /// <summary>
    /// How far a widget is turned in the canvas plane, in degrees: where its x axis points. A turn
    /// about x (the shop's ball preview) leaves it at 0. The canvas's y runs down, so positive is clockwise.
    /// </summary>
    private static float Turn(Transform t)
    {
        var right = t.Right;
        return right.X == 0f && right.Y == 0f ? 0f : MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
    }

    private static void DrawField(UiPainter p, InputField field, RectF rect, float scale, double realNow)
    {
        var radius = MathF.Min(16f * scale, rect.Height / 2f);
        p.FillRect(rect, field.BackColor, radius);
        var pad = MathF.Max(18f * scale, rect.Height * 0.22f);
        var inner = new RectF(rect.X + pad, rect.Y, MathF.Max(0f, rect.Width - 2f * pad), rect.Height);
        var size = field.FontSize * scale;
        var empty = field.Text.Length == 0;
        if (empty)
        {
            p.Text(inner, field.Placeholder, size, field.TextColor.WithAlpha(field.TextColor.A * 0.45f), HAlign.Left);
        }
        else
        {
            p.Text(inner, field.Text, size, field.TextColor, HAlign.Left);
        }
        if (field.Focused && realNow % 1.0 < 0.55)
        {
            var textWidth = empty ? 0f : p.MeasureText(field.Text, size).X;
            var caretHeight = size * 1.1f;
            var caret = new RectF(inner.X + textWidth + 3f * scale, rect.Y + (rect.Height - caretHeight) / 2f, MathF.Max(3f * scale, 1f / p.Scale), caretHeight);
            p.FillRect(caret, field.TextColor);
        }
    }
}
