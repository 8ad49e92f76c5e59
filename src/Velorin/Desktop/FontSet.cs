using System.Numerics;
using Raylib_cs;
using Velorin.Engine;

namespace Velorin.Desktop;

/// <summary>
/// The UI typeface rasterised at a ladder of pixel sizes, each made on first use. Text is drawn
/// from the smallest atlas at least as large as asked for, so glyphs are only ever shrunk a little
/// and stay sharp at every window size.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = [12, 15, 19, 24, 30, 38, 48, 60, 76, 96, 120, 152];

    private readonly string? regularPath;
    private readonly string? boldPath;
    private readonly Font?[] regular = new Font?[Sizes.Length];
    private readonly Font?[] bold = new Font?[Sizes.Length];
    private readonly int[] codepoints = BuildCodepoints();
    private readonly Log log;
    private bool failed;

    public FontSet(Log log)
    {
        this.log = log;
        (regularPath, boldPath) = FontLocator.Find();
        if (regularPath == null)
        {
            log.Warning("no system UI font found; using the built-in bitmap font");
        }
        else
        {
            log.Info($"font: {regularPath}" + (boldPath != null && boldPath != regularPath ? $", bold: {boldPath}" : ""));
        }
    }

    /// <summary>True when the bold face is only the regular one drawn twice, slightly apart.</summary>
    public bool FakeBold(bool wantBold) => wantBold && (boldPath == null || boldPath == regularPath);

    /// <summary>The atlas to draw text of the given pixel size with.</summary>
    public Font Get(bool wantBold, float pixelSize)
    {
        if (regularPath == null || failed)
        {
            return Raylib.GetFontDefault();
        }
        var useBold = wantBold && !FakeBold(true);
        var slots = useBold ? bold : regular;
        var i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize * 0.97f)
        {
            i++;
        }
        if (slots[i] is { } f)
        {
            return f;
        }
        var loaded = Load(useBold ? boldPath! : regularPath, Sizes[i]);
        if (loaded == null)
        {
            failed = true;
            log.Warning($"cannot load font {(useBold ? boldPath : regularPath)}; using the built-in bitmap font");
            return Raylib.GetFontDefault();
        }
        slots[i] = loaded;
        return loaded.Value;
    }

    /// <summary>Width and height of one line at the given pixel size.</summary>
    public Vector2 Measure(string line, float pixelSize, bool wantBold)
    {
        var font = Get(wantBold, pixelSize);
        var size = Raylib.MeasureTextEx(font, line, pixelSize, Spacing(font, pixelSize));
        if (FakeBold(wantBold))
        {
            size.X += BoldShift(pixelSize);
        }
        return size;
    }

    public void Draw(string line, Vector2 topLeft, float pixelSize, Raylib_cs.Color color, bool wantBold)
    {
        var font = Get(wantBold, pixelSize);
        var spacing = Spacing(font, pixelSize);
        var p = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        Raylib.DrawTextEx(font, line, p, pixelSize, spacing, color);
        if (FakeBold(wantBold))
        {
            Raylib.DrawTextEx(font, line, p with { X = p.X + BoldShift(pixelSize) }, pixelSize, spacing, color);
        }
    }

    private static float BoldShift(float pixelSize) => MathF.Max(1f, MathF.Round(pixelSize / 24f));

    // The bitmap font needs air between its letters; the outline fonts carry their own.
    private static float Spacing(Font font, float pixelSize) =>
        font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? pixelSize / 10f : 0f;

    private Font? Load(string path, int size)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>
    /// ASCII, Latin-1, the Turkish letters beyond it and the symbols the screens use. Every glyph
    /// is rasterised once per size on first use, so the set is kept to what can appear.
    /// </summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x11E, 0x11F, 0x130, 0x131, 0x15E, 0x15F, 0x152, 0x153, 0x160, 0x161, 0x17D, 0x17E]);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x266A]);
        return [.. list];
    }

    public void Dispose()
    {
        foreach (var slots in new[] { regular, bold })
        {
            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i] is { } f)
                {
                    Raylib.UnloadFont(f);
                    slots[i] = null;
                }
            }
        }
    }
}
