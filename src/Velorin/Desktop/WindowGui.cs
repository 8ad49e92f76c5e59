using Velorin.Engine;
using Color = Velorin.Engine.Color;

namespace Velorin.Desktop;

/// <summary>The immediate-mode pass of labels and plates, drawn at once in window pixels on top of everything.</summary>
internal sealed class WindowGui(UiPainter painter) : IImmediateGui
{
    public int ScreenWidth => painter.Box.WindowWidth;
    public int ScreenHeight => painter.Box.WindowHeight;

    public void Label(RectF area, string text, int fontSize, Color color, HAlign hAlign = HAlign.Left, VAlign vAlign = VAlign.Top)
        => painter.Text(area, text, fontSize, color, hAlign, vAlign);

    public void Fill(RectF area, Color color) => painter.FillRect(area, color);
}
