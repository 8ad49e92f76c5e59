namespace Velorin.Engine;

/// <summary>The immediate-mode label pass, in window pixels (not canvas units).</summary>
public interface IImmediateGui
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    void Label(RectF area, string text, int fontSize, Color color, HAlign hAlign = HAlign.Left, VAlign vAlign = VAlign.Top);
}

/// <summary>Keeps the labels of one pass, for the window host to draw and for tests to read.</summary>
public sealed class RecordingGui(int width, int height) : IImmediateGui
{
    public readonly record struct Entry(RectF Area, string Text, int FontSize, Color Color, HAlign HAlign, VAlign VAlign);

    private readonly List<Entry> entries = [];

    public int ScreenWidth { get; set; } = width;
    public int ScreenHeight { get; set; } = height;
    public IReadOnlyList<Entry> Entries => entries;

    public void Label(RectF area, string text, int fontSize, Color color, HAlign hAlign = HAlign.Left, VAlign vAlign = VAlign.Top)
        => entries.Add(new Entry(area, text, fontSize, color, hAlign, vAlign));

    public void Clear() => entries.Clear();
}
