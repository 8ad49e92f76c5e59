/*
 * Records what the window host draws and plays it back through raylib in a second window, which
 * gives the bare cost that the game's frame is compared with. For each recorded frame BeginFrame
 * opens an entry, Frame and Mesh fill in its 3D part, and Widgets adds its 2D shapes before the
 * scene updates again. Geometry and texture pixels are copied out once per GPU id, so the
 * recording outlives the window it came from. Replay.Run then uploads those copies, lays out the
 * text and loops over the frames, timing each up to the buffer swap; Draw3D draws the meshes and
 * Run itself the flat shapes.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velorin.Desktop;
using Velorin.Engine;
using EColor = Velorin.Engine.Color;
using Image = Velorin.Engine.Image;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

/// <summary>
/// What the window host drew, frame by frame, as plain data: the camera and light, each mesh with
/// its matrix, texture and shader values, and the widgets as the raylib shapes, pictures and lines
/// of text they become. <see cref="Replay"/> draws it again with raylib alone, so a bare loop draws
/// exactly what the game draws.
/// </summary>
internal sealed class DrawRecording : SceneRenderer.IRecorder
{
    public record struct FrameData((int X, int Y, int W, int H) Viewport, EColor Sky, Matrix4x4 View, Matrix4x4 Projection, Vector3 LightDir, Vector3 LightColor, float Ambient, Vector3 Eye, Vector2 FogRange);

    /// <summary>
    /// Vao and Texture are ids from the recorded window; in the replay they serve only as keys to
    /// the meshes and textures uploaded again.
    /// </summary>
    public record struct MeshDraw(uint Vao, uint Texture, Matrix4x4 World, Vector4 Tint, float Gloss, bool Unlit, Vector3 Fog);

    public enum Shape { Rect, Rounded, Outline, RoundedOutline, Picture, Text }

    /// <summary>
    /// One shape in window pixels, with the optional values read according to Shape. For
    /// RoundedOutline, Rect is the inner edge and Width grows outward from it; for Outline, Rect is
    /// the outer edge.
    /// </summary>
    public record struct Flat(Shape Shape, Rectangle Rect, RlColor Color, float Roundness = 0, int Segments = 0, float Width = 0,
        Texture? Picture = null, float Fill = 1, float Degrees = 0, string? Text = null, float Px = 0, HAlign HAlign = HAlign.Center, VAlign VAlign = VAlign.Middle, bool Bold = false, bool Shadow = false);

    /// <summary>
    /// Camera stays null if no 3D pass was recorded for the frame; the replay then draws only the
    /// flat shapes, over the whole window.
    /// </summary>
    public sealed record RecordedFrame(FrameData? Camera, List<MeshDraw> Meshes, List<Flat> Flats);

    /// <summary>
    /// Three floats a vertex for positions and normals, two for texture coordinates, and three
    /// indices a triangle.
    /// </summary>
    public sealed record MeshData(float[] Vertices, float[] Normals, float[] TexCoords, ushort[] Indices);

    public readonly List<RecordedFrame> Frames = [];
    public readonly Dictionary<uint, MeshData> Meshes = [];
    public readonly Dictionary<uint, (byte[] Pixels, int W, int H)> Textures = [];
    /// <summary>
    /// The frame being filled, the same object as the last in Frames; null until the first
    /// BeginFrame, and until then the recording calls do nothing.
    /// </summary>
    private RecordedFrame? current;

    public void BeginFrame()
    {
        current = new RecordedFrame(null, [], []);
        Frames.Add(current);
    }

    public void Frame((int X, int Y, int W, int H) viewport, EColor sky, Matrix4x4 view, Matrix4x4 projection, Vector3 lightDir, Vector3 lightColor, float ambient, Vector3 eye, Vector2 fogRange)
    {
        if (current != null)
        {
            // The record is replaced by a copy, so it must go back into Frames as well as current.
            // The copy shares the same lists, which keeps draws added before or after this call.
            Frames[^1] = current = current with { Camera = new FrameData(viewport, sky, view, projection, lightDir, lightColor, ambient, eye, fogRange) };
        }
    }

    public unsafe void Mesh(RlMesh mesh, Texture2D texture, Matrix4x4 world, Vector4 tint, float gloss, bool unlit, Vector3 fog)
    {
        if (current == null)
        {
            return;
        }
        // Geometry is read only the first time an id appears, so a later change to the vertices
        // under the same id is not recorded.
        if (!Meshes.ContainsKey(mesh.VaoId))
        {
            var n = mesh.VertexCount;
            var tris = mesh.TriangleCount;
            // A mesh without indices gets 0, 1, 2 and so on, so the replay can treat every mesh as
            // indexed: 6 vertices give 0 to 5, two triangles.
            var idx = mesh.Indices != null ? new Span<ushort>(mesh.Indices, tris * 3).ToArray() : [.. Enumerable.Range(0, n).Select(i => (ushort)i)];
            Meshes[mesh.VaoId] = new MeshData(new Span<float>(mesh.Vertices, n * 3).ToArray(), new Span<float>(mesh.Normals, n * 3).ToArray(), new Span<float>(mesh.TexCoords, n * 2).ToArray(), idx);
        }
        if (!Textures.ContainsKey(texture.Id))
        {
            // The pixels are read back from the GPU, so this needs the recorded window's context
            // to be current. Converting to four bytes a pixel fixes the array length, and the
            // native image is freed once copied.
            var img = Raylib.LoadImageFromTexture(texture);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Textures[texture.Id] = (new Span<byte>(img.Data, img.Width * img.Height * 4).ToArray(), img.Width, img.Height);
            Raylib.UnloadImage(img);
        }
        current.Meshes.Add(new MeshDraw(mesh.VaoId, texture.Id, world, tint, gloss, unlit, fog));
    }

    /// <summary>The widgets the scene shows now, as the host's widget pass turns them into shapes (window of the default size).</summary>
    public void Widgets(Scene scene)
    {
        // The shapes go to the current frame, so call this after that frame was drawn and before
        // the next BeginFrame or scene update.
        if (current == null)
        {
            return;
        }
        var box = Letterbox.Fit(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight);
        var flats = current.Flats;
        void Fill(RectF r, EColor c, float radius)
        {
            if (c.A <= 0 || r.Width <= 0 || r.Height <= 0)
            {
                return;
            }
            var w = box.ToWindow(r);
            // The radius is capped at half the shorter side, where the ends become half circles.
            var px = MathF.Min(radius * box.Scale, MathF.Min(w.Width, w.Height) / 2f);
            // Raylib takes roundness as a share of half the shorter side. A 100 x 40 box with a 10
            // pixel radius gives 2 * 10 / 40 = 0.5 and (int)5 + 4 = 9 segments; under half a pixel
            // a plain rectangle does.
            flats.Add(px < 0.5f ? new Flat(Shape.Rect, w, SceneRenderer.ToRl(c)) : new Flat(Shape.Rounded, w, SceneRenderer.ToRl(c), 2f * px / MathF.Min(w.Width, w.Height), Math.Clamp((int)(px * 0.5f) + 4, 4, 36)));
        }
        void Text(RectF r, string text, float size, EColor c, HAlign h, VAlign v, bool bold, bool shadow)
        {
            // Text under one window pixel high is dropped, as is empty or fully transparent text.
            if (!string.IsNullOrEmpty(text) && c.A > 0 && size * box.Scale >= 1f)
            {
                flats.Add(new Flat(Shape.Text, box.ToWindow(r), SceneRenderer.ToRl(c), Text: text, Px: size * box.Scale, HAlign: h, VAlign: v, Bold: bold, Shadow: shadow));
            }
        }
        // Shapes are appended in the order of the draw list, and the replay keeps it, so later
        // widgets cover earlier ones.
        foreach (var w in scene.Ui.DrawList())
        {
            var rect = w.CanvasRect;
            if (rect.Width <= 0f || rect.Height <= 0f)
            {
                continue;
            }
            var s = w.Transform.LossyScale;
            // Radii and outline widths follow the smaller axis scale, while text sizes below
            // follow the vertical one.
            var k = MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Y));
            switch (w)
            {
                case Image img:
                    var fill = Math.Clamp(img.FillAmount, 0f, 1f);
                    // An empty image leaves the switch here, so its outline is not drawn either.
                    if (fill <= 0f)
                    {
                        break;
                    }
                    if (img.Sprite != null)
                    {
                        var right = img.Transform.Right;
                        var deg = right.X == 0f && right.Y == 0f ? 0f : MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
                        // A partly filled picture has its rectangle narrowed here and its source
                        // narrowed by Fill in the replay, so it is cut off rather than squeezed.
                        // Rotation is kept only for a full picture.
                        flats.Add(new Flat(Shape.Picture, box.ToWindow(rect with { Width = rect.Width * fill }), SceneRenderer.ToRl(img.Color), Picture: img.Sprite, Fill: fill, Degrees: fill >= 1f ? deg : 0f));
                    }
                    else
                    {
                        Fill(rect with { Width = rect.Width * fill }, img.Color, img.CornerRadius * k);
                    }
                    if (img.OutlineWidth > 0f)
                    {
                        var r = box.ToWindow(rect);
                        // At least one pixel so a thin outline stays visible, at most half the
                        // shorter side so its edges do not cross.
                        var width = MathF.Min(MathF.Max(img.OutlineWidth * k * box.Scale, 1f), MathF.Min(r.Width, r.Height) / 2f);
                        var outer = MathF.Min(img.CornerRadius * k * box.Scale, MathF.Min(r.Width, r.Height) / 2f);
                        var inner = new Rectangle(r.X + width, r.Y + width, r.Width - 2f * width, r.Height - 2f * width);
                        var ir = MathF.Max(outer - width, 0f);
                        // With a 100 x 40 box, width 2 and outer radius 10, the inner box is 96 x
                        // 36 with radius 8, so roundness is 16 / 36, about 0.44. If the inner
                        // corner is nearly square or no inner area is left, the square outline on
                        // the outer box is used.
                        flats.Add(ir < 0.5f || inner.Width <= 0 || inner.Height <= 0
                            ? new Flat(Shape.Outline, r, SceneRenderer.ToRl(img.OutlineColor), Width: width)
                            : new Flat(Shape.RoundedOutline, inner, SceneRenderer.ToRl(img.OutlineColor), 2f * ir / MathF.Min(inner.Width, inner.Height), Math.Clamp((int)(outer * 0.5f) + 4, 4, 36), width));
                    }
                    break;
                case Label label:
                    Text(rect, label.Text, label.FontSize * MathF.Abs(s.Y), label.Color, label.HAlign, label.VAlign, label.Bold, label.Shadow);
                    break;
                // The guarded case must come first; a raw image without a texture falls to the
                // next one and becomes a plain coloured box.
                case RawImage raw when raw.Texture != null:
                    flats.Add(new Flat(Shape.Picture, box.ToWindow(rect), SceneRenderer.ToRl(raw.Color), Picture: raw.Texture));
                    break;
                case RawImage raw:
                    Fill(rect, raw.Color, 0);
                    break;
                case Slider slider:
                    Fill(rect, slider.BackColor, rect.Height / 2f);
                    if (slider.Normalized > 0f)
                    {
                        // The bar is never shorter than its height, unless the slider itself is,
                        // so its round ends keep their shape: a 200 x 20 slider at 0.05 draws 20
                        // wide, not 10.
                        Fill(rect with { Width = MathF.Max(rect.Width * slider.Normalized, MathF.Min(rect.Height, rect.Width)) }, slider.FillColor, rect.Height / 2f);
                    }
                    break;
                case InputField field:
                    Fill(rect, field.BackColor, MathF.Min(16f * k, rect.Height / 2f));
                    Text(rect, field.Text.Length == 0 ? field.Placeholder : field.Text, field.FontSize * MathF.Abs(s.Y), field.TextColor, HAlign.Left, VAlign.Middle, false, false);
                    break;
            }
        }
    }
}

/// <summary>Draws a <see cref="DrawRecording"/> again with raylib alone, in a window of its own.</summary>
internal static class Replay
{
    /// <summary>
    /// Ascending pixel sizes at which fonts are loaded; FontFor depends on the order.
    /// </summary>
    private static readonly int[] FontSizes = [12, 15, 19, 24, 30, 38, 48, 60, 76, 96, 120, 152];

    private record struct TextLine(Font Font, string Line, Vector2 At, float Px, RlColor Color);

    /// <summary>CPU milliseconds a frame up to the buffer swap (as the host counts its own), and process CPU milliseconds a frame.</summary>
    public static unsafe (List<double> Frames, double ProcessCpuMs, double ThreadCpuMs) Run(DrawRecording rec, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (Environment.GetEnvironmentVariable("VELORIN_MSAA") != "0")
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        // Raylib reads these flags when the window is created, so they must be set before
        // InitWindow. The shader, meshes and textures below need the window's context and so come
        // after it.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, "bare");
        Raylib.SetTargetFPS(60);
        var shader = new SceneShader();
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;

        var meshes = new Dictionary<uint, RlMesh>();
        foreach (var (vao, d) in rec.Meshes)
        {
            var n = d.Vertices.Length / 3;
            var m = new RlMesh { VertexCount = n, TriangleCount = d.Indices.Length / 3 };
            // The arrays come from raylib's allocator because UnloadMesh frees them along with the
            // GPU buffers.
            m.Vertices = Raylib.New<float>((uint)d.Vertices.Length);
            m.Normals = Raylib.New<float>((uint)d.Normals.Length);
            m.TexCoords = Raylib.New<float>((uint)d.TexCoords.Length);
            m.Indices = Raylib.New<ushort>((uint)d.Indices.Length);
            d.Vertices.CopyTo(new Span<float>(m.Vertices, d.Vertices.Length));
            d.Normals.CopyTo(new Span<float>(m.Normals, d.Normals.Length));
            d.TexCoords.CopyTo(new Span<float>(m.TexCoords, d.TexCoords.Length));
            d.Indices.CopyTo(new Span<ushort>(m.Indices, d.Indices.Length));
            Raylib.UploadMesh(ref m, false);
            // Stored under the recorded id, since the upload gives the mesh a new id of its own.
            meshes[vao] = m;
        }
        var textures = new Dictionary<uint, Texture2D>();
        foreach (var (id, t) in rec.Textures)
        {
            textures[id] = Upload(t.Pixels, t.W, t.H, TextureWrap.Repeat);
        }
        var pictures = new Dictionary<Velorin.Engine.Texture, Texture2D>();
        var fonts = new Dictionary<int, Font>();
        var (regular, _) = FontLocator.Find();
        Font FontFor(float px)
        {
            var i = 0;
            // Picks the first size of at least 97% of the wanted one, so text is rarely enlarged:
            // 24.5 uses 24, 25 uses 30, and anything too large uses 152.
            while (i < FontSizes.Length - 1 && FontSizes[i] < px * 0.97f)
            {
                i++;
            }
            if (!fonts.TryGetValue(FontSizes[i], out var f))
            {
                f = regular != null ? Raylib.LoadFontEx(regular, FontSizes[i], null, 0) : Raylib.GetFontDefault();
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                fonts[FontSizes[i]] = f;
            }
            return f;
        }
        // Lines of text placed once, before the clock runs: the bare loop only draws.
        var lines = new List<List<TextLine[]>>();
        foreach (var frame in rec.Frames)
        {
            var perFrame = new List<TextLine[]>();
            foreach (var f in frame.Flats)
            {
                var list = new List<TextLine>();
                // Pictures are uploaded in this pass too, once each, so no upload falls inside the
                // timed loop.
                if (f.Shape == DrawRecording.Shape.Picture && !pictures.ContainsKey(f.Picture!))
                {
                    pictures[f.Picture!] = Upload(f.Picture!.Pixels, f.Picture.Width, f.Picture.Height, TextureWrap.Clamp);
                }
                if (f.Shape == DrawRecording.Shape.Text)
                {
                    var font = FontFor(f.Px);
                    var split = f.Text!.Split('\n');
                    var step = f.Px * 1.2f;
                    // The first line takes its own height and each further one a step of 1.2:
                    // three lines at 20 pixels make 20 + 2 * 24 = 68, which starts 16 down in a
                    // box 100 high when centred.
                    var block = f.Px + (split.Length - 1) * step;
                    var y = f.VAlign switch { VAlign.Top => f.Rect.Y, VAlign.Bottom => f.Rect.Y + f.Rect.Height - block, _ => f.Rect.Y + (f.Rect.Height - block) / 2f };
                    foreach (var line in split)
                    {
                        var w = Raylib.MeasureTextEx(font, line, f.Px, 0).X;
                        var x = f.HAlign switch { HAlign.Left => f.Rect.X, HAlign.Right => f.Rect.X + f.Rect.Width - w, _ => f.Rect.X + (f.Rect.Width - w) / 2f };
                        // Whole pixels keep the glyphs from blurring between two positions.
                        var at = new Vector2(MathF.Round(x), MathF.Round(y));
                        if (f.Shadow)
                        {
                            // The shadow goes in before the text so that the text covers it; its
                            // alpha is 45% of the text's, so 255 becomes 114.
                            list.Add(new TextLine(font, line, at + new Vector2(1, 1), f.Px, new RlColor(0, 0, 13, (int)(f.Color.A * 0.45f))));
                        }
                        list.Add(new TextLine(font, line, at, f.Px, f.Color));
                        if (f.Bold)
                        {
                            // Bold is the same line drawn again one pixel to the right, so it
                            // costs a second text draw.
                            list.Add(new TextLine(font, line, at + new Vector2(1, 0), f.Px, f.Color));
                        }
                        y += step;
                    }
                }
                // Shapes that are not text add an empty array, so that the index into Flats also
                // finds the lines of the same shape.
                perFrame.Add([.. list]);
            }
            lines.Add(perFrame);
        }

        var times = new List<double>();
        var warm = 60;
        TimeSpan cpuStart = default;
        double threadStart = 0;
        // Closing the window ends the run early, so there can be fewer samples than the frames
        // asked for.
        for (var i = 0; i < frames + warm && !Raylib.WindowShouldClose(); i++)
        {
            // The CPU counters start after the warm-up, at the same frame as the first timed
            // sample.
            if (i == warm)
            {
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                threadStart = ThreadCpu.Ms;
            }
            // The recording repeats when it runs out: with 600 frames, step 660 shows frame 60
            // again. At least one recorded frame is needed, as the remainder by zero would throw.
            var frame = rec.Frames[i % rec.Frames.Count];
            var text = lines[i % rec.Frames.Count];
            var t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            // This colour remains in the bars around the viewport; Draw3D clears the inside to the
            // sky.
            Raylib.ClearBackground(new RlColor(8, 9, 14, 255));
            if (frame.Camera is { } cam)
            {
                Draw3D(cam, frame.Meshes, meshes, textures, shader, ref material);
            }
            var (vx, vy, vw, vh) = frame.Camera?.Viewport ?? (0, 0, DesktopHost.DefaultWidth, DesktopHost.DefaultHeight);
            Raylib.BeginScissorMode(vx, vy, vw, vh);
            for (var k = 0; k < frame.Flats.Count; k++)
            {
                var f = frame.Flats[k];
                switch (f.Shape)
                {
                    case DrawRecording.Shape.Rect: Raylib.DrawRectangleRec(f.Rect, f.Color); break;
                    case DrawRecording.Shape.Rounded: Raylib.DrawRectangleRounded(f.Rect, f.Roundness, f.Segments, f.Color); break;
                    case DrawRecording.Shape.Outline: Raylib.DrawRectangleLinesEx(f.Rect, f.Width, f.Color); break;
                    case DrawRecording.Shape.RoundedOutline: Raylib.DrawRectangleRoundedLinesEx(f.Rect, f.Roundness, f.Segments, f.Width, f.Color); break;
                    case DrawRecording.Shape.Picture:
                        var tex = pictures[f.Picture!];
                        var dest = f.Rect;
                        var origin = Vector2.Zero;
                        // Raylib turns a picture about origin, placed at the destination's
                        // position. Moving both by half the size keeps it in place: 40 x 20 at
                        // (100, 50) becomes position (120, 60) with origin (20, 10).
                        if (f.Degrees != 0f)
                        {
                            origin = new Vector2(dest.Width / 2f, dest.Height / 2f);
                            dest.X += origin.X;
                            dest.Y += origin.Y;
                        }
                        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width * f.Fill, tex.Height), dest, origin, f.Degrees, f.Color);
                        break;
                    case DrawRecording.Shape.Text:
                        foreach (var l in text[k])
                        {
                            Raylib.DrawTextEx(l.Font, l.Line, l.At, l.Px, 0, l.Color);
                        }
                        break;
                }
            }
            Raylib.EndScissorMode();
            // Raylib batches shapes, so the batch is sent before the clock is read; otherwise its
            // cost would fall into EndDrawing, which also swaps buffers and waits for the frame
            // rate.
            Rlgl.DrawRenderBatchActive();
            if (i >= warm)
            {
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            Raylib.EndDrawing();
        }
        // Divides by the samples taken, not the frames asked for; Max avoids a division by zero
        // when the window closes during warm-up.
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, times.Count);
        var thread = (ThreadCpu.Ms - threadStart) / Math.Max(1, times.Count);
        foreach (var m in meshes.Values)
        {
            Raylib.UnloadMesh(m);
        }
        foreach (var tex in textures.Values.Concat(pictures.Values))
        {
            Raylib.UnloadTexture(tex);
        }
        foreach (var f in fonts.Values)
        {
            // Raylib skips its built-in font here, so the fallback from FontFor can be in the
            // list, even under several sizes.
            Raylib.UnloadFont(f);
        }
        // Only the map array is freed, because UnloadMaterial would also unload the shader and the
        // last texture set, which are released separately.
        Raylib.MemFree(material.Maps);
        shader.Dispose();
        Raylib.CloseWindow();
        return (times, cpu, thread);
    }

    private static unsafe void Draw3D(DrawRecording.FrameData cam, List<DrawRecording.MeshDraw> draws, Dictionary<uint, RlMesh> meshes, Dictionary<uint, Texture2D> textures, SceneShader shader, ref Raylib_cs.Material material)
    {
        var (vx, vy, vw, vh) = cam.Viewport;
        // The scissor limits the clear to the viewport, leaving the bars as they are. It clears
        // depth as well, which the meshes need.
        Raylib.BeginScissorMode(vx, vy, vw, vh);
        Raylib.ClearBackground(SceneRenderer.ToRl(cam.Sky with { A = 1f }));
        Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        // OpenGL counts the viewport from the bottom, the recording from the top: in a window 600
        // high, vy 20 and vh 500 give 80.
        Rlgl.Viewport(vx, DesktopHost.DefaultHeight - (vy + vh), vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the 2D projection, which the PopMatrix at the end brings back for the flat shapes.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(cam.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // The view is transposed for raylib, as the world matrices are below, while the projection
        // goes in as recorded.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(cam.View));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        shader.SetFrame(cam.LightDir, cam.LightColor, cam.Ambient, cam.Eye, cam.FogRange);
        var depthWrites = true;
        foreach (var d in draws)
        {
            // See-through meshes are still tested against depth but do not write it, so they
            // cannot hide what is drawn after them. The recorded order is kept, with no sorting
            // here.
            var opaque = d.Tint.W >= 0.999f;
            if (opaque != depthWrites)
            {
                // Anything still batched must be drawn under the old depth mask before it changes.
                // The mask is switched only where opaque and see-through draws meet.
                Rlgl.DrawRenderBatchActive();
                if (opaque)
                {
                    Rlgl.EnableDepthMask();
                }
                else
                {
                    Rlgl.DisableDepthMask();
                }
                depthWrites = opaque;
            }
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures[d.Texture];
            // The texture and surface values must be set before DrawMesh, which draws at once with
            // whatever the material and shader hold.
            shader.SetSurface(d.Tint, d.Gloss, d.Unlit, d.Fog);
            Raylib.DrawMesh(meshes[d.Vao], material, Matrix4x4.Transpose(d.World));
        }
        // Depth writes go back on even if the last mesh was see-through, since the next frame's
        // depth clear and the starting value of depthWrites rely on it.
        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // The flat shapes use window coordinates, so the viewport must cover the whole window
        // again.
        Rlgl.Viewport(0, 0, DesktopHost.DefaultWidth, DesktopHost.DefaultHeight);
    }

    private static Texture2D Upload(byte[] pixels, int w, int h, TextureWrap wrap)
    {
        var tex = GpuCacheUpload(pixels, w, h);
        Raylib.SetTextureWrap(tex, wrap);
        return tex;
    }

    private static unsafe Texture2D GpuCacheUpload(byte[] pixels, int width, int height)
    {
        Texture2D tex;
        // Pixels must hold four bytes each, width * height * 4 in all. The array is pinned only
        // while raylib copies it to the GPU, and being managed memory it must not be passed to
        // UnloadImage.
        fixed (byte* p = pixels)
        {
            tex = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        // A 1 x 1 texture has no smaller levels to build, so it keeps raylib's default filter.
        if (width > 1 || height > 1)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        return tex;
    }
}
