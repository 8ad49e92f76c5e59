using System.Numerics;
using Raylib_cs;
using Velorin.Engine;
using Color = Velorin.Engine.Color;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Velorin.Desktop;

/// <summary>The 3D pass: the main camera's view of every active renderer, particles and blob shadows.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private const float Near = 0.3f;
    private const float Far = 1500f;

    private static readonly Vector3 DefaultLight = Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.45f));

    private readonly GpuCache gpu;
    private readonly SceneShader shader;
    private readonly Mesh cube;
    private readonly Mesh disc;
    private readonly Texture2D blob;
    private readonly List<(MeshRenderer Renderer, GpuCache.GpuMesh Mesh, float Distance)> transparent = [];
    private readonly List<(MeshRenderer Renderer, GpuCache.GpuMesh Mesh)> shadowCasters = [];
    private readonly List<ParticleEffect> effects = [];
    private Material material;

    public SceneRenderer(GpuCache gpu)
    {
        this.gpu = gpu;
        shader = new SceneShader();
        material = Raylib.LoadMaterialDefault();
        if (shader.Valid)
        {
            material.Shader = shader.Shader;
        }
        cube = Raylib.GenMeshCube(1f, 1f, 1f);
        disc = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        blob = GpuCache.UploadPixels(BlobPixels(64), 64, 64, mipmaps: true);
    }

    public bool ShaderValid => shader.Valid;
    /// <summary>Where fog begins and where it has swallowed everything; null to fit them to the camera.</summary>
    public float? FogStart { get; set; }
    public float? FogEnd { get; set; }
    public float ShadowFloorY { get; set; }
    public HashSet<string> ShadowTags { get; } = ["Ball"];

    /// <summary>Sees each frame's camera and every mesh drawn, for the benchmark's bare replay.</summary>
    internal IRecorder? Recorder { get; set; }

    internal interface IRecorder
    {
        void Frame((int X, int Y, int W, int H) viewport, Color sky, Matrix4x4 view, Matrix4x4 projection, Vector3 lightDir, Vector3 lightColor, float ambient, Vector3 eye, Vector2 fogRange);

        /// <summary>A draw; translucent ones (tint alpha below 1) leave the depth buffer alone.</summary>
        void Mesh(Mesh mesh, Texture2D texture, Matrix4x4 world, Vector4 tint, float gloss, bool unlit, Vector3 fog);
    }

    /// <summary>Clears the canvas area to the camera's sky and draws the scene into it.</summary>
    public void Draw(Scene scene, Letterbox box)
    {
        var (vx, vy, vw, vh) = box.CanvasPixels;
        var cam = scene.MainCamera;
        if (cam == null || !cam.IsActiveAndEnabled)
        {
            return;
        }
        var sky = cam.BackgroundColor;
        Raylib.BeginScissorMode(vx, vy, vw, vh);
        Raylib.ClearBackground(ToRl(sky with { A = 1f }));
        Raylib.EndScissorMode();

        var ct = cam.Transform;
        var eye = ct.Position;
        var view = Matrix4x4.CreateLookAt(eye, eye + ct.Forward, ct.Up);
        var proj = Perspective(cam.FieldOfView, vw / (float)vh);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, box.WindowHeight - (vy + vh), vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // System.Numerics matrices act on row vectors; raylib wants them the other way round.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        var (lightDir, lightColor, ambient) = FindLight(scene);
        var fogRange = FogRange(eye, ct.Forward);
        shader.SetFrame(lightDir, lightColor, ambient, eye, fogRange);
        Recorder?.Frame((vx, vy, vw, vh), sky, view, proj, lightDir, lightColor, ambient, eye, fogRange);
        var fog = new Vector3(sky.R, sky.G, sky.B);

        DrawRenderers(scene, eye, fog);
        DrawParticles(fog);
        DrawBlobShadows(fog);
        DrawTransparent(fog);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, box.WindowWidth, box.WindowHeight);
    }

    /// <summary>
    /// Unless told otherwise, fog starts a little beyond the floor point at the centre of the view
    /// and is thick at a few times that distance, so whatever the camera rig, the near track stays
    /// clear and the far end melts into the sky.
    /// </summary>
    private Vector2 FogRange(Vector3 eye, Vector3 forward)
    {
        var height = MathF.Max(eye.Y - ShadowFloorY, 1f);
        var toFloor = height / MathF.Max(-forward.Y, 0.2f);
        var start = FogStart ?? toFloor * 1.15f;
        var end = FogEnd ?? MathF.Max(start + 1f, toFloor * 2.6f);
        return new Vector2(start, end);
    }

    /// <summary>
    /// An OpenGL perspective with x negated: the world is authored with +x to the right when
    /// looking along +z, which a right-handed view would show mirrored.
    /// </summary>
    private static Matrix4x4 Perspective(float fovYDegrees, float aspect)
    {
        var f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1f, 170f) * MathF.PI / 360f);
        // Laid out as raylib reads it: element (row, column) of the column-vector matrix.
        return new Matrix4x4(
            -f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (Far + Near) / (Near - Far), 2f * Far * Near / (Near - Far),
            0, 0, -1, 0);
    }

    private static (Vector3 Dir, Vector3 Color, float Ambient) FindLight(Scene scene)
    {
        // Indexed: an enumerator through the interface would be boxed every frame.
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var light = o.GetComponent<Light>();
            if (light != null && light.IsActiveAndEnabled)
            {
                var dir = light.Transform.Forward;
                if (dir.LengthSquared() < 1e-6f)
                {
                    dir = DefaultLight;
                }
                var c = light.Color;
                return (Vector3.Normalize(dir), new Vector3(c.R, c.G, c.B), Math.Clamp(light.Ambient, 0f, 1f));
            }
        }
        return (DefaultLight, new Vector3(1f, 0.98f, 0.94f), 0.4f);
    }

    private void DrawRenderers(Scene scene, Vector3 eye, Vector3 fog)
    {
        transparent.Clear();
        shadowCasters.Clear();
        effects.Clear();
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }
            var comps = o.Components;
            for (var j = 0; j < comps.Count; j++)
            {
                switch (comps[j])
                {
                    case MeshRenderer r when r.Enabled && r.Mesh != null:
                        var gm = gpu.Get(r.Mesh);
                        if (gm == null)
                        {
                            break;
                        }
                        if (r.Material.Color.A < 0.999f)
                        {
                            transparent.Add((r, gm, Vector3.DistanceSquared(eye, o.Transform.Position)));
                        }
                        else
                        {
                            DrawOne(r, gm, fog);
                        }
                        if (r.CastsShadow && ShadowTags.Contains(o.Tag))
                        {
                            shadowCasters.Add((r, gm));
                        }
                        break;
                    case ParticleEffect p when p.Enabled && p.IsPlaying:
                        effects.Add(p);
                        break;
                }
            }
        }
    }

    private void DrawOne(MeshRenderer r, GpuCache.GpuMesh gm, Vector3 fog)
    {
        var m = r.Material;
        var tex = m.MainTex;
        var c = m.Color;
        // A floor material carries its own colour: a pale wash of it, so the floor reads as ground under a sky of that hue.
        if (m.HasColor("_Color1_B"))
        {
            var b = m.GetColor("_Color1_B");
            c = Engine.Color.Lerp(b, Engine.Color.White, 0.6f) with { A = c.A };
        }
        var fogColor = fog;
        if (m.HasColor("_Color_Fog"))
        {
            var f = m.GetColor("_Color_Fog");
            fogColor = new Vector3(f.R, f.G, f.B);
        }
        DrawMesh(gm.Mesh, tex != null ? gpu.Get(tex, repeat: true) : gpu.White, r.Transform.LocalToWorld, new Vector4(c.R, c.G, c.B, c.A), m.Gloss, m.Unlit, fogColor);
    }

    private unsafe void DrawMesh(Mesh mesh, Texture2D texture, Matrix4x4 world, Vector4 tint, float gloss, bool unlit, Vector3 fog)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        shader.SetSurface(tint, gloss, unlit, fog);
        Recorder?.Mesh(mesh, texture, world, tint, gloss, unlit, fog);
        // System.Numerics matrices act on row vectors; raylib wants them the other way round.
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
    }

    private void DrawParticles(Vector3 fog)
    {
        if (effects.Count == 0)
        {
            return;
        }
        foreach (var e in effects)
        {
            foreach (ref readonly var p in e.Particles)
            {
                // Shrink over the last quarter of a life rather than vanish at once.
                var left = p.Life > 0 ? 1f - p.Age / p.Life : 1f;
                var size = p.Size * Math.Clamp(left * 4f, 0f, 1f);
                if (size <= 0.001f)
                {
                    continue;
                }
                var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(EulerMath.FromEuler(p.Angles)) * Matrix4x4.CreateTranslation(p.Position);
                DrawMesh(cube, gpu.White, world, new Vector4(p.Color.R, p.Color.G, p.Color.B, 1f), 0.25f, false, fog);
            }
        }
    }

    private void DrawBlobShadows(Vector3 fog)
    {
        if (shadowCasters.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (r, gm) in shadowCasters)
        {
            var t = r.Transform;
            var s = t.LossyScale;
            var radius = gm.FlatRadius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            if (radius <= 0.001f)
            {
                continue;
            }
            var pos = t.Position;
            var height = MathF.Max(0f, pos.Y - ShadowFloorY);
            var lift = Math.Clamp((height - radius) / (6f * radius), 0f, 1f);
            var alpha = 0.45f * (1f - lift);
            if (alpha <= 0.01f)
            {
                continue;
            }
            var size = radius * 2.4f * (1f + 0.4f * lift);
            var world = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(pos.X, ShadowFloorY + 0.03f, pos.Z);
            DrawMesh(disc, blob, world, new Vector4(0.02f, 0.03f, 0.08f, alpha), 0f, true, fog);
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawTransparent(Vector3 fog)
    {
        if (transparent.Count == 0)
        {
            return;
        }
        transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        foreach (var (r, gm, _) in transparent)
        {
            DrawOne(r, gm, fog);
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>A soft round shadow: dark in the middle, fading to nothing at the rim.</summary>
    private static byte[] BlobPixels(int n)
    {
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2f - 1f;
                var dy = (y + 0.5f) / n * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = 1f - Math.Clamp((d - 0.25f) / 0.75f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                var i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        }
        return px;
    }

    public static Raylib_cs.Color ToRl(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public unsafe void Dispose()
    {
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(disc);
        Raylib.UnloadTexture(blob);
        // The material only borrows its shader and textures, so only its map array is freed.
        Raylib.MemFree(material.Maps);
        shader.Dispose();
    }
}
