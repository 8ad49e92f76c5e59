using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Velorin.Engine;

namespace Velorin.Desktop;

/// <summary>
/// The UI typeface rasterised at a ladder of pixel sizes, each made on first use. Text is drawn
/// from the smallest atlas at least as large as asked for, so glyphs are only ever shrunk a little
/// and stay sharp at every window size. Characters beyond the built-in set (a locale's number
/// separators, names in any script) get their face from the system on a worker and are drawn
/// from small atlases of their own, rasterised there too; until then, and for good when no
/// installed font has them, they show as a box.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = [12, 15, 19, 24, 30, 38, 48, 60, 76, 96, 120, 152];
    private const int Padding = 4;

    /// <summary>An atlas and where each of its characters sits in it; characters the face lacks are left out.</summary>
    private sealed class Atlas
    {
        public Font Font;
        public readonly Dictionary<int, int> Index = [];
        public int Built;
        public bool Building;
    }

    private abstract record Job;
    private sealed record Lookup(int[] Codepoints) : Job;
    private sealed record Build(int Face, int Size, string File, int[] Codepoints) : Job;

    private abstract record Result;
    private sealed record Found(int Codepoint, string? File) : Result;
    private sealed record Built(int Face, int Size, int Count, nint Glyphs, nint Recs, Raylib_cs.Image Atlas) : Result;

    private readonly Task<(string? Regular, string? Bold)> located;
    private readonly ConcurrentDictionary<(bool Bold, int Size), Task<Built>> ahead = new();
    private Task? aheadPlanned;

    /// <summary>Atlases taken from <see cref="Prefetch"/> rather than rasterised on the frame, for tests.</summary>
    internal int AtlasesMadeAhead { get; private set; }
    private string? regularPath;
    private string? boldPath;
    private bool ready;
    private readonly Atlas?[] regular = new Atlas?[Sizes.Length];
    private readonly Atlas?[] bold = new Atlas?[Sizes.Length];
    private readonly List<Atlas?[]> extra = [];
    private readonly int[] codepoints = BuildCodepoints();
    private readonly HashSet<int> builtIn;
    private readonly GlyphTable table = new();
    private readonly List<int> requests = [];
    private readonly ConcurrentQueue<Job> jobs = new();
    private readonly ConcurrentQueue<Result> results = new();
    // Read once, by the worker or by the atlases made ahead, whichever comes first.
    private readonly ConcurrentDictionary<string, Lazy<byte[]?>> fileData = new();
    private readonly Log log;
    private Task? pump;
    private int pumping;
    private bool failed;
    private volatile bool disposed;
    private Atlas? fallback;

    /// <summary>Starts looking for the UI face at once, off this thread: the window opens meanwhile.</summary>
    public FontSet(Log log)
    {
        this.log = log;
        builtIn = [.. codepoints];
        located = Task.Run(FontLocator.Find);
    }

    /// <summary>True when the bold face is only the regular one drawn twice, slightly apart.</summary>
    public bool FakeBold(bool wantBold)
    {
        EnsureLocated();
        return wantBold && (boldPath == null || boldPath == regularPath);
    }

    /// <summary>Width and height of one line at the given pixel size.</summary>
    public Vector2 Measure(ReadOnlySpan<char> line, float pixelSize, bool wantBold)
    {
        var atlas = Get(wantBold, pixelSize);
        var spacing = Spacing(atlas, pixelSize);
        var width = 0f;
        var count = 0;
        foreach (var cp in Runes(line))
        {
            width += Advance(cp, atlas, wantBold, pixelSize, out _, out _) + spacing;
            count++;
        }
        if (count > 0)
        {
            width -= spacing;
        }
        if (FakeBold(wantBold))
        {
            width += BoldShift(pixelSize);
        }
        return new Vector2(width, pixelSize);
    }

    public void Draw(ReadOnlySpan<char> line, Vector2 topLeft, float pixelSize, Raylib_cs.Color color, bool wantBold)
    {
        var atlas = Get(wantBold, pixelSize);
        var spacing = Spacing(atlas, pixelSize);
        var p = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        var shift = BoldShift(pixelSize);
        var baseFake = FakeBold(wantBold);
        foreach (var cp in Runes(line))
        {
            var advance = Advance(cp, atlas, wantBold, pixelSize, out var from, out var index);
            if (cp != ' ' && cp != '\t')
            {
                if (from == null)
                {
                    DrawBox(p, pixelSize, color);
                }
                else
                {
                    DrawGlyph(from, index, p, pixelSize, color);
                    if (baseFake || (wantBold && from != atlas))
                    {
                        DrawGlyph(from, index, p with { X = p.X + shift }, pixelSize, color);
                    }
                }
            }
            p.X += advance + spacing;
        }
    }

    /// <summary>What draws a character at this size now: "built-in", the file of another face, "box", or "pending" while its lookup or atlas is on the way.</summary>
    internal string Source(int codepoint, float pixelSize)
    {
        var atlas = Get(false, pixelSize);
        Advance(codepoint, atlas, false, pixelSize, out var from, out _);
        if (from == atlas)
        {
            return "built-in";
        }
        var size = SizeIndex(pixelSize);
        if (from != null)
        {
            return table.File(extra.FindIndex(slots => slots[size] == from));
        }
        if (builtIn.Contains(codepoint) || regularPath == null || failed)
        {
            return "box";
        }
        var face = table.Route(codepoint);
        return face == GlyphTable.Pending || (face >= 0 && extra[face][size]!.Built < table.Codepoints(face).Count) ? "pending" : "box";
    }

    /// <summary>The advance of one character and the atlas and glyph to draw it with; a null atlas means a box.</summary>
    private float Advance(int cp, Atlas atlas, bool wantBold, float pixelSize, out Atlas? from, out int index)
    {
        from = null;
        if (atlas.Index.TryGetValue(cp, out index))
        {
            from = atlas;
        }
        else if (!builtIn.Contains(cp) && regularPath != null && !failed)
        {
            var face = table.Route(cp);
            if (face >= 0 && Extra(face, SizeIndex(pixelSize)) is { } x && x.Index.TryGetValue(cp, out index))
            {
                from = x;
            }
        }
        if (from == null)
        {
            return BoxAdvance(pixelSize);
        }
        var g = from.Font.Glyphs[index];
        var scale = pixelSize / from.Font.BaseSize;
        return (g.AdvanceX == 0 ? from.Font.Recs[index].Width : g.AdvanceX) * scale;
    }

    private static void DrawGlyph(Atlas a, int index, Vector2 p, float pixelSize, Raylib_cs.Color color)
    {
        var f = a.Font;
        var scale = pixelSize / f.BaseSize;
        var g = f.Glyphs[index];
        var r = f.Recs[index];
        var pad = f.GlyphPadding;
        var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2f * pad, r.Height + 2f * pad);
        var dst = new Rectangle(p.X + (g.OffsetX - pad) * scale, p.Y + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(f.Texture, src, dst, Vector2.Zero, 0f, color);
    }

    private static float BoxAdvance(float pixelSize) => pixelSize * 0.66f;

    /// <summary>The box a character without a glyph is drawn as: an outline about the height of a capital.</summary>
    private static void DrawBox(Vector2 p, float pixelSize, Raylib_cs.Color color)
    {
        var rect = new Rectangle(p.X + pixelSize * 0.08f, p.Y + pixelSize * 0.2f, pixelSize * 0.5f, pixelSize * 0.68f);
        Raylib.DrawRectangleLinesEx(rect, MathF.Max(1f, MathF.Round(pixelSize / 14f)), color);
    }

    private static float BoldShift(float pixelSize) => MathF.Max(1f, MathF.Round(pixelSize / 24f));

    // The bitmap font needs air between its letters; the outline fonts carry their own.
    private static float Spacing(Atlas atlas, float pixelSize) =>
        atlas.Font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? pixelSize / 10f : 0f;

    private static int SizeIndex(float pixelSize)
    {
        var i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixelSize * 0.97f)
        {
            i++;
        }
        return i;
    }

    private static RuneCodepoints Runes(ReadOnlySpan<char> s) => new(s);

    /// <summary>Codepoints of UTF-16 text without allocating; a broken surrogate reads as U+FFFD.</summary>
    private ref struct RuneCodepoints(ReadOnlySpan<char> s)
    {
        private ReadOnlySpan<char> rest = s;

        public int Current { get; private set; }

        public readonly RuneCodepoints GetEnumerator() => this;

        public bool MoveNext()
        {
            if (rest.IsEmpty)
            {
                return false;
            }
            Rune.DecodeFromUtf16(rest, out var rune, out var used);
            Current = rune.Value;
            rest = rest[used..];
            return true;
        }
    }

    private void EnsureLocated()
    {
        if (ready)
        {
            return;
        }
        ready = true;
        (regularPath, boldPath) = located.Result;
        if (regularPath == null)
        {
            log.Warning("no system UI font found; using the built-in bitmap font");
        }
        else
        {
            log.Info($"font: {regularPath}" + (boldPath != null && boldPath != regularPath ? $", bold: {boldPath}" : ""));
        }
    }

    /// <summary>The built-in set's atlas to draw text of the given pixel size with.</summary>
    private Atlas Get(bool wantBold, float pixelSize)
    {
        EnsureLocated();
        TakeResults();
        if (regularPath == null || failed)
        {
            return fallback ??= FromFont(Raylib.GetFontDefault());
        }
        var useBold = wantBold && !FakeBold(true);
        var slots = useBold ? bold : regular;
        var i = SizeIndex(pixelSize);
        if (slots[i] is { } a)
        {
            return a;
        }
        var path = useBold ? boldPath! : regularPath;
        var font = Ahead(useBold, i) ?? Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            failed = true;
            log.Warning($"cannot load font {path}; using the built-in bitmap font");
            return fallback ??= FromFont(Raylib.GetFontDefault());
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        slots[i] = FromFont(font);
        return slots[i]!;
    }

    /// <summary>
    /// Starts rasterising, on workers, the atlases that text of these pixel sizes and weights will
    /// be drawn from, once the face is found; the frame that first needs one then only uploads it.
    /// A size never asked for is rasterised here as it always was.
    /// </summary>
    public void Prefetch(IEnumerable<(float PixelSize, bool Bold)> texts)
    {
        var wanted = texts.Select(t => (t.Bold, Size: SizeIndex(t.PixelSize))).Distinct().ToArray();
        aheadPlanned = located.ContinueWith(t =>
        {
            var (regularFile, boldFile) = t.Result;
            if (regularFile == null)
            {
                return;
            }
            var realBold = boldFile != null && boldFile != regularFile;
            foreach (var (wantBold, size) in wanted)
            {
                var useBold = wantBold && realBold;
                var file = useBold ? boldFile! : regularFile;
                ahead.GetOrAdd((useBold, size), _ => Task.Run(() => Rasterise(new Build(-1, size, file, codepoints))));
            }
        }, TaskScheduler.Default);
    }

    /// <summary>The atlas rasterised ahead for this face and size, uploaded now; null when none was asked for or it failed.</summary>
    private Font? Ahead(bool useBold, int size)
    {
        aheadPlanned?.Wait();
        if (!ahead.TryRemove((useBold, size), out var task))
        {
            return null;
        }
        var b = task.Result;
        if (b.Glyphs == 0)
        {
            return null;
        }
        AtlasesMadeAhead++;
        return Upload(b);
    }

    /// <summary>A rasterised atlas made into a font: its picture goes to the GPU, the glyph tables are taken over.</summary>
    private static Font Upload(Built b)
    {
        var font = new Font
        {
            BaseSize = Sizes[b.Size],
            GlyphCount = b.Count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(b.Atlas),
            Recs = (Rectangle*)b.Recs,
            Glyphs = (GlyphInfo*)b.Glyphs,
        };
        Raylib.UnloadImage(b.Atlas);
        return font;
    }

    private static Atlas FromFont(Font font)
    {
        var a = new Atlas { Font = font, Built = font.GlyphCount };
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            // raylib leaves a character the face lacks as an empty glyph without advance: that one is a box.
            if (g.AdvanceX > 0 || font.Recs[i].Width > 0)
            {
                a.Index.TryAdd(g.Value, i);
            }
        }
        // Spaces have no bitmap, so raylib gives them no advance either: they get their usual widths.
        float Width(int cp) => a.Index.TryGetValue(cp, out var i) ? font.Glyphs[i].AdvanceX : font.BaseSize / 2f;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if (g.AdvanceX == 0 && GlyphTable.SpaceAdvance(g.Value, font.BaseSize, Width(' '), Width('0'), Width('.')) is { } w)
            {
                font.Glyphs[i].AdvanceX = (int)MathF.Round(w);
                a.Index.TryAdd(g.Value, i);
            }
        }
        return a;
    }

    /// <summary>A face's atlas at one size as far as it is built; asks the worker for it, or for a fuller one, when behind.</summary>
    private Atlas? Extra(int face, int size)
    {
        while (extra.Count <= face)
        {
            extra.Add(new Atlas?[Sizes.Length]);
        }
        var slot = extra[face][size] ??= new Atlas();
        var wanted = table.Codepoints(face);
        if (!slot.Building && slot.Built < wanted.Count)
        {
            slot.Building = true;
            Post(new Build(face, size, table.File(face), [.. wanted]));
        }
        return slot.Built > 0 ? slot : null;
    }

    /// <summary>Applies what the worker finished and hands it the characters seen since; a few dictionary reads when idle.</summary>
    private void TakeResults()
    {
        var flushed = false;
        while (results.TryDequeue(out var r))
        {
            switch (r)
            {
                case Found f:
                    table.Resolved(f.Codepoint, f.File);
                    if (f.File == null)
                    {
                        log.Info($"no installed font has U+{f.Codepoint:X4}; it shows as a box");
                    }
                    break;
                case Built b:
                    var slot = extra[b.Face][b.Size]!;
                    slot.Building = false;
                    if (b.Glyphs == 0)
                    {
                        // Unreadable file: leave the characters as boxes rather than retry every frame.
                        slot.Built = int.MaxValue;
                        break;
                    }
                    if (slot.Font.Texture.Id != 0)
                    {
                        if (!flushed)
                        {
                            // Glyphs of the old atlas may still wait in the batch.
                            Rlgl.DrawRenderBatchActive();
                            flushed = true;
                        }
                        Raylib.UnloadFont(slot.Font);
                    }
                    var font = Upload(b);
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    var fresh = FromFont(font);
                    slot.Font = font;
                    slot.Built = b.Count;
                    slot.Index.Clear();
                    foreach (var (cp, i) in fresh.Index)
                    {
                        slot.Index[cp] = i;
                    }
                    break;
            }
        }
        if (table.TakeRequests(requests).Count > 0)
        {
            Post(new Lookup([.. requests]));
        }
    }

    private void Post(Job job)
    {
        jobs.Enqueue(job);
        if (Interlocked.CompareExchange(ref pumping, 1, 0) == 0)
        {
            pump = Task.Run(Pump);
        }
    }

    /// <summary>The worker: one at a time, so the font files and fontconfig are only ever read from one thread.</summary>
    private void Pump()
    {
        while (true)
        {
            while (!disposed && jobs.TryDequeue(out var job))
            {
                try
                {
                    Do(job);
                }
                catch (Exception e)
                {
                    // A fault here must not stop later lookups; its characters stay boxes.
                    log.Warning($"font lookup failed: {e.Message}");
                }
            }
            Volatile.Write(ref pumping, 0);
            if (disposed || jobs.IsEmpty || Interlocked.CompareExchange(ref pumping, 1, 0) != 0)
            {
                return;
            }
        }
    }

    private void Do(Job job)
    {
        switch (job)
        {
            case Lookup l:
                foreach (var cp in l.Codepoints)
                {
                    results.Enqueue(new Found(cp, GlyphTable.Resolve(cp, regularPath, FontLocator.Has, FontLocator.FileWith)));
                }
                break;
            case Build b:
                results.Enqueue(Rasterise(b));
                break;
        }
    }

    /// <summary>Glyph bitmaps and their atlas image, all CPU work: only the texture upload is left for the frame. Any thread.</summary>
    private Built Rasterise(Build b)
    {
        var data = fileData.GetOrAdd(b.File, file => new Lazy<byte[]?>(() =>
        {
            try
            {
                return File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"cannot read font {file}: {e.Message}");
                return null;
            }
        })).Value;
        if (data == null)
        {
            return new Built(b.Face, b.Size, 0, 0, 0, default);
        }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = b.Codepoints)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, Sizes[b.Size], cps, b.Codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            log.Warning($"cannot read font {b.File}");
            return new Built(b.Face, b.Size, 0, 0, 0, default);
        }
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, b.Codepoints.Length, Sizes[b.Size], Padding, 0);
        return new Built(b.Face, b.Size, b.Codepoints.Length, (nint)glyphs, (nint)recs, atlas);
    }

    /// <summary>
    /// ASCII, Latin-1, the Turkish letters beyond it, the spaces and signs number formats use and
    /// the symbols the screens use: rasterised with each size, so the first frame needs no lookup.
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
        list.AddRange([0x2009, 0x202F, 0x2212]);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x266A]);
        return [.. list];
    }

    public void Dispose()
    {
        disposed = true;
        pump?.Wait(TimeSpan.FromSeconds(5));
        aheadPlanned?.Wait(TimeSpan.FromSeconds(5));
        foreach (var task in ahead.Values)
        {
            if (task.Wait(TimeSpan.FromSeconds(5)) && task.Result is { Glyphs: not 0 } b)
            {
                Raylib.UnloadFontData((GlyphInfo*)b.Glyphs, b.Count);
                Raylib.MemFree((void*)b.Recs);
                Raylib.UnloadImage(b.Atlas);
            }
        }
        ahead.Clear();
        while (results.TryDequeue(out var r))
        {
            if (r is Built { Glyphs: not 0 } b)
            {
                Raylib.UnloadFontData((GlyphInfo*)b.Glyphs, b.Count);
                Raylib.MemFree((void*)b.Recs);
                Raylib.UnloadImage(b.Atlas);
            }
        }
        foreach (var slots in extra.Append(regular).Append(bold))
        {
            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i] is { Font.Texture.Id: not 0 } a)
                {
                    Raylib.UnloadFont(a.Font);
                }
                slots[i] = null;
            }
        }
    }
}
