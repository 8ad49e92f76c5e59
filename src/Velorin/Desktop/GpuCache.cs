using System.Numerics;
using Raylib_cs;
using EngineMesh = Velorin.Engine.Mesh;
using EngineTexture = Velorin.Engine.Texture;
using Log = Velorin.Engine.Log;

namespace Velorin.Desktop;

/// <summary>
/// GPU copies of the engine's meshes and textures, made once and parked in their HostData slot.
/// Each copy remembers which cache made it, so a later window (tests open several) never uses a
/// handle from a closed GL context. Transient textures are the exception: their copies are let go
/// once they have not been drawn for <see cref="TransientKeepFrames"/> frames.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    private sealed class GpuTexture(GpuCache owner, Texture2D texture)
    {
        public readonly GpuCache Owner = owner;
        public Texture2D Texture = texture;
        public bool Repeats = true;
        public bool Mipmapped;
        /// <summary>The frame it was last drawn in, for transient textures.</summary>
        public long LastDrawn;
    }

    internal sealed class GpuMesh(GpuCache owner, Mesh mesh, float radius)
    {
        public readonly GpuCache Owner = owner;
        public readonly Mesh Mesh = mesh;
        /// <summary>Largest distance of a vertex from the origin in the x-z plane, for blob shadows.</summary>
        public readonly float FlatRadius = radius;
    }

    private readonly List<EngineTexture> textures = [];
    private readonly List<EngineTexture> transient = [];
    private long frame;
    private readonly List<EngineMesh> meshes = [];
    private readonly Log log;

    public GpuCache(Log log)
    {
        this.log = log;
        White = UploadPixels([255, 255, 255, 255], 1, 1, mipmaps: false);
    }

    /// <summary>How many frames a transient texture may go undrawn before its GPU copy is released: about five seconds at 60 a second.</summary>
    internal int TransientKeepFrames { get; set; } = 300;

    /// <summary>Transient textures with a GPU copy now.</summary>
    internal int TransientCount => transient.Count;

    /// <summary>The 1x1 white texture used where a material has none.</summary>
    public Texture2D White { get; }

    /// <summary>
    /// The GPU copy, wrapping for tiled 3D surfaces or clamped for sprites, whose edges would
    /// otherwise pick up a seam from the opposite side. The 3D pass is flushed before the widgets
    /// draw, so one texture can serve both in a frame.
    /// </summary>
    public Texture2D Get(EngineTexture t, bool repeat)
    {
        if (t.HostData is not GpuTexture g || g.Owner != this)
        {
            g = Upload(t, mipmaps: repeat);
        }
        else if (repeat && !g.Mipmapped && g.Texture.Id != White.Id)
        {
            // First drawn as a sprite, now on a 3D surface, where it shrinks far: it gets its mipmaps.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(g.Texture);
            g.Texture = UploadPixels(t.Pixels, t.Width, t.Height, mipmaps: true);
            g.Mipmapped = true;
            g.Repeats = false;
        }
        if (g.Repeats != repeat && g.Texture.Id != White.Id)
        {
            g.Repeats = repeat;
            Raylib.SetTextureWrap(g.Texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        g.LastDrawn = frame;
        return g.Texture;
    }

    /// <summary>
    /// Called once a frame after its drawing has been flushed: releases the GPU copies of transient
    /// textures not drawn for a while and lets go of the textures themselves.
    /// </summary>
    public void EndFrame()
    {
        frame++;
        for (var i = transient.Count - 1; i >= 0; i--)
        {
            var t = transient[i];
            if (t.HostData is GpuTexture g && g.Owner == this && frame - g.LastDrawn <= TransientKeepFrames)
            {
                continue;
            }
            Release(t);
            transient[i] = transient[^1];
            transient.RemoveAt(transient.Count - 1);
        }
    }

    private void Release(EngineTexture t)
    {
        if (t.HostData is GpuTexture g && g.Owner == this)
        {
            if (g.Texture.Id != White.Id)
            {
                Raylib.UnloadTexture(g.Texture);
            }
            t.HostData = null;
        }
    }

    /// <summary>
    /// Sprites are drawn near their own size, so only textures of 3D surfaces get mipmaps; the
    /// pixels themselves were most likely made on a worker while the window opened (<see cref="Prepare"/>).
    /// </summary>
    private GpuTexture Upload(EngineTexture t, bool mipmaps)
    {
        var pixels = t.Pixels;
        Texture2D tex;
        if (t.Width <= 0 || t.Height <= 0 || pixels.Length < t.Width * t.Height * 4)
        {
            log.Warning($"texture {t.Name} has {pixels.Length} bytes for {t.Width}x{t.Height}; drawing it white");
            tex = White;
        }
        else
        {
            tex = UploadPixels(pixels, t.Width, t.Height, mipmaps);
        }
        var g = new GpuTexture(this, tex) { Mipmapped = mipmaps };
        t.HostData = g;
        (t.Transient ? transient : textures).Add(t);
        return g;
    }

    public unsafe GpuMesh? Get(EngineMesh m)
    {
        if (m.HostData is GpuMesh g && g.Owner == this)
        {
            return g;
        }
        var n = m.Vertices.Length;
        if (n == 0 || m.Indices.Length < 3 || n > ushort.MaxValue + 1)
        {
            return null;
        }
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = m.Indices.Length / 3,
        };
        // raylib frees these with its own allocator when the mesh is unloaded.
        mesh.Vertices = Raylib.New<float>((uint)(n * 3));
        mesh.Normals = Raylib.New<float>((uint)(n * 3));
        mesh.TexCoords = Raylib.New<float>((uint)(n * 2));
        mesh.Indices = Raylib.New<ushort>((uint)(mesh.TriangleCount * 3));
        var radius = 0f;
        for (var i = 0; i < n; i++)
        {
            var v = m.Vertices[i];
            mesh.Vertices[i * 3] = v.X;
            mesh.Vertices[i * 3 + 1] = v.Y;
            mesh.Vertices[i * 3 + 2] = v.Z;
            var nr = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
            mesh.Normals[i * 3] = nr.X;
            mesh.Normals[i * 3 + 1] = nr.Y;
            mesh.Normals[i * 3 + 2] = nr.Z;
            var uv = i < m.Uvs.Length ? m.Uvs[i] : Vector2.Zero;
            // Texture rows arrive top first, while v grows upward on the meshes.
            mesh.TexCoords[i * 2] = uv.X;
            mesh.TexCoords[i * 2 + 1] = 1f - uv.Y;
            radius = MathF.Max(radius, new Vector2(v.X, v.Z).Length());
        }
        for (var i = 0; i < mesh.TriangleCount * 3; i++)
        {
            var index = m.Indices[i];
            mesh.Indices[i] = index < n ? index : (ushort)0;
        }
        Raylib.UploadMesh(ref mesh, false);
        var gm = new GpuMesh(this, mesh, radius);
        m.HostData = gm;
        meshes.Add(m);
        return gm;
    }

    /// <summary>
    /// Starts making the pixels of every texture the scene holds on worker threads, so the first
    /// frame finds them made; a texture still being made when it is first drawn is waited for.
    /// </summary>
    public static void Prepare(Velorin.Engine.Scene scene)
    {
        var seen = new HashSet<EngineTexture>();
        foreach (var o in scene.Objects)
        {
            Add(o.GetComponent<Velorin.Engine.MeshRenderer>()?.Material.MainTex);
            Add(o.GetComponent<Velorin.Engine.Image>()?.Sprite);
            Add(o.GetComponent<Velorin.Engine.RawImage>()?.Texture);
        }
        void Add(EngineTexture? t)
        {
            if (t != null && seen.Add(t))
            {
                ThreadPool.QueueUserWorkItem(static t => _ = t.Pixels, t, preferLocal: false);
            }
        }
    }

    internal static unsafe Texture2D UploadPixels(byte[] pixels, int width, int height, bool mipmaps)
    {
        var levels = 1;
        if (mipmaps && (width > 1 || height > 1))
        {
            // Made here rather than by the GL driver, whose first mipmap pass costs tens of milliseconds.
            (pixels, levels) = MipChain(pixels, width, height);
        }
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>The picture and every halving of it down to 1 x 1, one after another, each pixel the mean of the (up to) four beneath it.</summary>
    internal static (byte[] Pixels, int Levels) MipChain(byte[] top, int width, int height)
    {
        var total = 0;
        var levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
            levels++;
            if (w == 1 && h == 1)
            {
                break;
            }
        }
        var all = new byte[total];
        Array.Copy(top, all, width * height * 4);
        int src = 0, sw = width, sh = height, dst = width * height * 4;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (var x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = all[src + (y0 * sw + x0) * 4 + c] + all[src + (y0 * sw + x1) * 4 + c]
                                + all[src + (y1 * sw + x0) * 4 + c] + all[src + (y1 * sw + x1) * 4 + c];
                        all[dst + (y * dw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
        return (all, levels);
    }

    public void Dispose()
    {
        foreach (var t in textures)
        {
            Release(t);
        }
        foreach (var t in transient)
        {
            Release(t);
        }
        foreach (var m in meshes)
        {
            if (m.HostData is GpuMesh g && g.Owner == this)
            {
                Raylib.UnloadMesh(g.Mesh);
                m.HostData = null;
            }
        }
        textures.Clear();
        transient.Clear();
        meshes.Clear();
        Raylib.UnloadTexture(White);
    }
}
