using System.Numerics;
using Raylib_cs;
using EngineMesh = Velorin.Engine.Mesh;
using EngineTexture = Velorin.Engine.Texture;
using Log = Velorin.Engine.Log;

namespace Velorin.Desktop;

/// <summary>
/// GPU copies of the engine's meshes and textures, made once and parked in their HostData slot.
/// Each copy remembers which cache made it, so a later window (tests open several) never uses a
/// handle from a closed GL context.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    private sealed class GpuTexture(GpuCache owner, Texture2D texture)
    {
        public readonly GpuCache Owner = owner;
        public readonly Texture2D Texture = texture;
        public bool Repeats = true;
    }

    internal sealed class GpuMesh(GpuCache owner, Mesh mesh, float radius)
    {
        public readonly GpuCache Owner = owner;
        public readonly Mesh Mesh = mesh;
        /// <summary>Largest distance of a vertex from the origin in the x-z plane, for blob shadows.</summary>
        public readonly float FlatRadius = radius;
    }

    private readonly List<EngineTexture> textures = [];
    private readonly List<EngineMesh> meshes = [];
    private readonly Log log;

    public GpuCache(Log log)
    {
        this.log = log;
        White = UploadPixels([255, 255, 255, 255], 1, 1, mipmaps: false);
    }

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
            g = Upload(t);
        }
        if (g.Repeats != repeat && g.Texture.Id != White.Id)
        {
            g.Repeats = repeat;
            Raylib.SetTextureWrap(g.Texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        return g.Texture;
    }

    private GpuTexture Upload(EngineTexture t)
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
            tex = UploadPixels(pixels, t.Width, t.Height, mipmaps: true);
        }
        var g = new GpuTexture(this, tex);
        t.HostData = g;
        textures.Add(t);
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

    internal static unsafe Texture2D UploadPixels(byte[] pixels, int width, int height, bool mipmaps)
    {
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps && (width > 1 || height > 1))
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in textures)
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
        foreach (var m in meshes)
        {
            if (m.HostData is GpuMesh g && g.Owner == this)
            {
                Raylib.UnloadMesh(g.Mesh);
                m.HostData = null;
            }
        }
        textures.Clear();
        meshes.Clear();
        Raylib.UnloadTexture(White);
    }
}
