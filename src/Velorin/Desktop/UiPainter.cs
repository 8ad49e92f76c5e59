using System.Numerics;
using Raylib_cs;
using Velorin.Engine;
using Color = Velorin.Engine.Color;
using Texture = Velorin.Engine.Texture;

namespace Velorin.Desktop;

/// <summary>
/// 2D drawing in canvas units (the 1080 x 1920 portrait canvas, y down), letterboxed into the
/// window like the widgets and with the same font. Overlays get one each frame.
/// </summary>
public sealed class UiPainter
{
    private readonly FontSet fonts;
    private readonly GpuCache gpu;

    internal UiPainter(FontSet fonts, GpuCache gpu)
    {
        this.fonts = fonts;
        this.gpu = gpu;
    }

    internal Letterbox Box { get; set; } = Letterbox.Fit(540, 960);

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => Box.Scale;

    public Vector2 ToWindow(Vector2 canvas) => Box.ToWindow(canvas);

    public Vector2 ToCanvas(Vector2 window) => Box.ToCanvas(window);

    public void FillRect(RectF rect, Color color, float cornerRadius = 0f)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        var r = Box.ToWindow(rect);
        var c = SceneRenderer.ToRl(color);
        var radius = MathF.Min(cornerRadius * Box.Scale, MathF.Min(r.Width, r.Height) / 2f);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(r, c);
            return;
        }
        Raylib.DrawRectangleRounded(r, 2f * radius / MathF.Min(r.Width, r.Height), Segments(radius), c);
    }

    /// <summary>An outline of the given width drawn inside the rectangle's edge.</summary>
    public void OutlineRect(RectF rect, Color color, float width, float cornerRadius = 0f)
    {
        if (color.A <= 0f || width <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        var r = Box.ToWindow(rect);
        var w = MathF.Min(MathF.Max(width * Box.Scale, 1f), MathF.Min(r.Width, r.Height) / 2f);
        var c = SceneRenderer.ToRl(color);
        var outer = MathF.Min(cornerRadius * Box.Scale, MathF.Min(r.Width, r.Height) / 2f);
        // raylib strokes outside the rectangle it is given, so it gets the inner one.
        var inner = new Rectangle(r.X + w, r.Y + w, r.Width - 2f * w, r.Height - 2f * w);
        var innerRadius = MathF.Max(outer - w, 0f);
        if (innerRadius < 0.5f || inner.Width <= 0f || inner.Height <= 0f)
        {
            Raylib.DrawRectangleLinesEx(r, w, c);
            return;
        }
        Raylib.DrawRectangleRoundedLinesEx(inner, 2f * innerRadius / MathF.Min(inner.Width, inner.Height), Segments(outer), w, c);
    }

    /// <summary>Text inside a rectangle; "\n" breaks lines, each aligned on its own.</summary>
    public void Text(RectF rect, string text, float size, Color color, HAlign hAlign = HAlign.Center, VAlign vAlign = VAlign.Middle, bool bold = false, bool shadow = false)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f || size <= 0f)
        {
            return;
        }
        var px = size * Box.Scale;
        if (px < 1f)
        {
            return;
        }
        var r = Box.ToWindow(rect);
        var lineStep = px * 1.2f;
        var blockHeight = px + (LineCount(text) - 1) * lineStep;
        var y = vAlign switch
        {
            VAlign.Top => r.Y,
            VAlign.Bottom => r.Y + r.Height - blockHeight,
            _ => r.Y + (r.Height - blockHeight) / 2f,
        };
        var c = SceneRenderer.ToRl(color);
        var shade = SceneRenderer.ToRl(new Color(0f, 0f, 0.05f, 0.45f * color.A));
        var offset = MathF.Max(1f, MathF.Round(px * 0.06f));
        // Lines are walked in place: a label drawn every frame allocates nothing.
        var rest = text.AsSpan();
        while (true)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            if (line.Length > 0)
            {
                var w = fonts.Measure(line, px, bold).X;
                var x = hAlign switch
                {
                    HAlign.Left => r.X,
                    HAlign.Right => r.X + r.Width - w,
                    _ => r.X + (r.Width - w) / 2f,
                };
                if (shadow)
                {
                    fonts.Draw(line, new Vector2(x + offset * 0.5f, y + offset), px, shade, bold);
                }
                fonts.Draw(line, new Vector2(x, y), px, c, bold);
            }
            if (end < 0)
            {
                break;
            }
            rest = rest[(end + 1)..];
            y += lineStep;
        }
    }

    /// <summary>Size of the text block in canvas units.</summary>
    public Vector2 MeasureText(string text, float size, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
        {
            return Vector2.Zero;
        }
        var px = size * Box.Scale;
        var width = 0f;
        var rest = text.AsSpan();
        while (true)
        {
            var end = rest.IndexOf('\n');
            width = MathF.Max(width, fonts.Measure(end < 0 ? rest : rest[..end], px, bold).X);
            if (end < 0)
            {
                break;
            }
            rest = rest[(end + 1)..];
        }
        var height = px + (LineCount(text) - 1) * px * 1.2f;
        return new Vector2(width, height) / Box.Scale;
    }

    private static int LineCount(string text) => text.AsSpan().Count('\n') + 1;

    /// <summary>A texture stretched over the rectangle, tinted.</summary>
    public void Texture(RectF rect, Texture texture, Color tint) => Texture(rect, texture, tint, 1f);

    /// <summary>
    /// Only the left part of the texture, as wide as <paramref name="fill"/> of it; a whole one may be
    /// turned clockwise on screen by <paramref name="degrees"/> about the rectangle's centre.
    /// </summary>
    public void Texture(RectF rect, Texture texture, Color tint, float fill, float degrees = 0f)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (tint.A <= 0f || fill <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        var tex = gpu.Get(texture, repeat: false);
        var dest = Box.ToWindow(rect with { Width = rect.Width * fill });
        var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
        var origin = Vector2.Zero;
        if (degrees != 0f && fill >= 1f)
        {
            origin = new Vector2(dest.Width / 2f, dest.Height / 2f);
            dest.X += origin.X;
            dest.Y += origin.Y;
        }
        else
        {
            degrees = 0f;
        }
        Raylib.DrawTexturePro(tex, src, dest, origin, degrees, SceneRenderer.ToRl(tint));
    }

    private static int Segments(float radiusPx) => Math.Clamp((int)(radiusPx * 0.5f) + 4, 4, 36);
}
