namespace Velorin.Engine;

/// <summary>The immediate-mode pass of labels and the plates under them, in window pixels (not canvas units), drawn in call order.</summary>
public interface IImmediateGui
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    void Label(RectF area, string text, int fontSize, Color color, HAlign hAlign = HAlign.Left, VAlign vAlign = VAlign.Top);
    void Fill(RectF area, Color color);
}

/// <summary>Keeps the labels and plates of one pass, for tests to read.</summary>
public sealed class RecordingGui(int width, int height) : IImmediateGui
{
    public readonly record struct Entry(RectF Area, string Text, int FontSize, Color Color, HAlign HAlign, VAlign VAlign);

    private readonly List<Entry> entries = [];
    private readonly List<(RectF Area, Color Color)> fills = [];

    public int ScreenWidth { get; set; } = width;
    public int ScreenHeight { get; set; } = height;
    public IReadOnlyList<Entry> Entries => entries;
    public IReadOnlyList<(RectF Area, Color Color)> Fills => fills;

    public void Label(RectF area, string text, int fontSize, Color color, HAlign hAlign = HAlign.Left, VAlign vAlign = VAlign.Top)
        => entries.Add(new Entry(area, text, fontSize, color, hAlign, vAlign));

    public void Fill(RectF area, Color color) => fills.Add((area, color));

    public void Clear()
    {
        entries.Clear();
        fills.Clear();
    }
}
