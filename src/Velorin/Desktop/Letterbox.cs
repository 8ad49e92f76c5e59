using System.Numerics;
using Raylib_cs;
using Velorin.Engine;

namespace Velorin.Desktop;

/// <summary>
/// Where the portrait canvas sits in the window: scaled uniformly to fit and centred, with bars
/// on the sides that do not fit. The identity box is used for window-pixel drawing.
/// </summary>
internal readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(windowWidth, 1);
        var h = Math.Max(windowHeight, 1);
        var s = MathF.Min(w / UiSystem.CanvasWidth, h / UiSystem.CanvasHeight);
        return new Letterbox(s, (w - UiSystem.CanvasWidth * s) / 2f, (h - UiSystem.CanvasHeight * s) / 2f, w, h);
    }

    public static Letterbox Identity(int windowWidth, int windowHeight) => new(1f, 0f, 0f, windowWidth, windowHeight);

    public Vector2 ToWindow(Vector2 canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY);

    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>Whether a window point falls on the canvas, edges included, not on a bar beside it.</summary>
    public bool OnCanvas(Vector2 window)
    {
        var p = ToCanvas(window);
        return p.X >= 0 && p.X <= UiSystem.CanvasWidth && p.Y >= 0 && p.Y <= UiSystem.CanvasHeight;
    }

    public Rectangle ToWindow(RectF r) => new(r.X * Scale + OffsetX, r.Y * Scale + OffsetY, r.Width * Scale, r.Height * Scale);

    /// <summary>The canvas area in whole window pixels, for the 3D viewport and clipping.</summary>
    public (int X, int Y, int Width, int Height) CanvasPixels
    {
        get
        {
            var x = (int)MathF.Round(OffsetX);
            var y = (int)MathF.Round(OffsetY);
            var w = Math.Max(1, (int)MathF.Round(UiSystem.CanvasWidth * Scale));
            var h = Math.Max(1, (int)MathF.Round(UiSystem.CanvasHeight * Scale));
            return (x, y, Math.Min(w, WindowWidth - x), Math.Min(h, WindowHeight - y));
        }
    }
}
