using System.Diagnostics;
using Raylib_cs;
using Velorin.Engine;

namespace Velorin.Desktop;

/// <summary>
/// The window host: runs the scene's frame loop in a raylib window, draws the 3D scene, the
/// widgets, the overlays and the immediate-mode labels, plays sound and turns mouse and keys into
/// touches. One per process at a time (raylib has a single window).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private static readonly Raylib_cs.Color BarColor = new(8, 9, 14, 255);

    private readonly Log log;
    private readonly GpuCache gpu;
    private readonly FontSet fonts;
    private readonly SceneRenderer renderer;
    private readonly UiPainter canvasPainter;
    private readonly UiPainter windowPainter;
    private readonly WindowGui gui;
    private readonly InputMapper input = new();
    private int appliedFrameRate;
    private Letterbox frameBox;
    private double totalMs;
    private bool disposed;

    /// <summary>Opens the window for a scene that is already built.</summary>
    public DesktopHost(Scene scene, Log log, string title = "Velorin")
        : this(Prepared(scene), log, title, StartPlatform())
    {
    }

    /// <summary>
    /// Opens the window while <paramref name="building"/> makes the scene on a worker; the window
    /// system was started by <see cref="StartPlatform"/>. The scene is taken over at the end of
    /// this constructor: from then on only this thread touches it.
    /// </summary>
    internal DesktopHost(Task<Scene> building, Log log, string title, GlfwLink? glfw)
    {
        this.log = log;
        // The face is looked up, and the atlases of the first frame's text rasterised, while the
        // window opens. The sizes are read from the scene by the thread that finished building it,
        // before the hand-over below, so nothing reads the scene once this thread steps it.
        fonts = new FontSet(log);
        building = building.ContinueWith(t =>
        {
            var scene = t.GetAwaiter().GetResult();
            fonts.Prefetch(TextSizes(scene));
            return scene;
        }, TaskContinuationOptions.ExecuteSynchronously);
        // raylib's own chatter would go to stdout, which belongs to the command line.
        RaylibTrace.Route(log);
        // raylib cannot drop multisampling once a window failed with it, so a machine without
        // multisampled visuals is served by VELORIN_MSAA=0 instead of a retry.
        var flags = ConfigFlags.ResizableWindow;
        if (Environment.GetEnvironmentVariable("VELORIN_MSAA") != "0")
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        Raylib.SetConfigFlags(flags);
        RaylibTrace.Starting = true;
        Raylib.InitWindow(DefaultWidth, DefaultHeight, title);
        RaylibTrace.Starting = false;
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException("cannot open a window (is there a display?)");
        }
        if (!MouseButtonQueue.Install(glfw))
        {
            log.Info("mouse: read once a frame here, so a click shorter than a frame may be missed");
        }
        Raylib.SetWindowMinSize(DefaultWidth / 3, DefaultHeight / 3);
        // Escape belongs to the game (it backs out of screens); only the close button ends the run.
        Raylib.SetExitKey(KeyboardKey.Null);
        // GLFW leaves the screen saver alone and raylib offers no way to hold it off, so
        // Platform.KeepScreenOn has nothing to do on the desktop.

        gpu = new GpuCache(log);
        renderer = new SceneRenderer(gpu);
        if (!renderer.ShaderValid)
        {
            log.Warning("the scene shader did not compile; drawing unlit");
        }
        canvasPainter = new UiPainter(fonts, gpu);
        windowPainter = new UiPainter(fonts, gpu);
        gui = new WindowGui(windowPainter);
        Audio = new AudioOut(log);
        try
        {
            // The hand-over: the task's completion orders everything the worker wrote before
            // whatever this thread reads next, and the worker keeps no reference it still uses.
            Scene = building.GetAwaiter().GetResult();
        }
        catch
        {
            Dispose();
            throw;
        }
        ApplyFrameRate();
    }

    /// <summary>The pixel sizes and weights of the text the scene shows now, in a window of the default size, worked out as the widget drawer does.</summary>
    private static List<(float PixelSize, bool Bold)> TextSizes(Scene scene)
    {
        var scale = Letterbox.Fit(DefaultWidth, DefaultHeight).Scale;
        var sizes = new List<(float, bool)>();
        foreach (var w in scene.Ui.DrawList())
        {
            var k = MathF.Abs(w.Transform.LossyScale.Y) * scale;
            switch (w)
            {
                case Label label when !string.IsNullOrEmpty(label.Text):
                    sizes.Add((label.FontSize * k, label.Bold));
                    break;
                case InputField field:
                    sizes.Add((field.FontSize * k, false));
                    break;
            }
        }
        return sizes;
    }

    /// <summary>
    /// Starts the window system on this thread, before any window opens (see <see cref="PlatformStart"/>);
    /// the link to raylib's GLFW it returns goes to the constructor.
    /// </summary>
    /// <exception cref="WindowUnavailableException">There is no window system to open a window on.</exception>
    internal static GlfwLink? StartPlatform()
    {
        var glfw = GlfwLink.Find();
        PlatformStart.Open(glfw);
        return glfw;
    }

    /// <summary>
    /// Starts making the pixels of the scene's textures on workers (<see cref="GpuCache.Prepare"/>);
    /// called by whichever thread holds the scene, as the last step of building it.
    /// </summary>
    private static Task<Scene> Prepared(Scene scene)
    {
        GpuCache.Prepare(scene);
        return Task.FromResult(scene);
    }

    public Scene Scene { get; } = null!;

    public AudioOut Audio { get; }

    /// <summary>Called each frame after the clock moved and the mouse and keys were read, before the update: scripted input goes here.</summary>
    public Action<Scene>? BeforeUpdate { get; set; }

    /// <summary>Set to end the run after the current frame.</summary>
    public bool StopRequested { get; set; }

    /// <summary>Drawn after the widgets, in canvas units, in order; the ad cards draw here.</summary>
    public List<Action<UiPainter>> Overlays { get; } = [];

    /// <summary>While true, the mouse and the space-bar tap are kept from the scene (an overlay takes them); keys still go through.</summary>
    public bool InputCaptured { get; set; }

    /// <summary>The mouse this frame in canvas units.</summary>
    public PointerInfo Pointer => input.Pointer;

    /// <summary>
    /// CPU milliseconds of the last frame: update, draw calls and end of frame, up to the buffer
    /// swap. The swap and the wait for the target frame rate (both inside raylib's EndDrawing) are
    /// left out, as is any rasterising the GL driver defers to the swap.
    /// </summary>
    public double LastUpdateAndDrawMs { get; private set; }

    /// <summary>The mean of <see cref="LastUpdateAndDrawMs"/> over every frame drawn.</summary>
    public double MeanUpdateAndDrawMs => FramesDrawn == 0 ? 0 : totalMs / FramesDrawn;

    public long FramesDrawn { get; private set; }

    /// <summary>Called after each frame is handed to the screen, for the start-up benchmark.</summary>
    internal Action? Presented { get; set; }

    /// <summary>Distance from the camera where fog starts; null (the default) fits it to the camera's view of the floor.</summary>
    public float? FogStart { get => renderer.FogStart; set => renderer.FogStart = value; }

    /// <summary>Distance where fog has swallowed everything; null fits it to the camera.</summary>
    public float? FogEnd { get => renderer.FogEnd; set => renderer.FogEnd = value; }

    /// <summary>Height of the floor the blob shadows lie on.</summary>
    public float ShadowFloorY { get => renderer.ShadowFloorY; set => renderer.ShadowFloorY = value; }

    /// <summary>Objects with one of these tags get a blob shadow under them.</summary>
    public HashSet<string> ShadowTags => renderer.ShadowTags;

    /// <summary>The 3D pass, for the benchmark that records what it draws.</summary>
    internal SceneRenderer Renderer => renderer;

    /// <summary>The GPU copies, for tests of when transient ones are let go.</summary>
    internal GpuCache Gpu => gpu;

    /// <summary>
    /// Runs frames until the window is closed, a stop is requested or <paramref name="seconds"/>
    /// of game time have passed; then saves the last frame as a PNG when a path is given.
    /// False if that picture could not be saved (the reason is logged).
    /// </summary>
    public bool Run(double? seconds, string? screenshotPath)
    {
        var start = Scene.Time.RealNow;
        var watch = new Stopwatch();
        Action<Scene> feed = FeedInput, draw = DrawScene;
        while (!Raylib.WindowShouldClose())
        {
            watch.Restart();
            ApplyFrameRate();
            frameBox = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Scene.Step(Raylib.GetFrameTime(), feed, draw, gui);
            Rlgl.DrawRenderBatchActive();
            gpu.EndFrame();
            LastUpdateAndDrawMs = watch.Elapsed.TotalMilliseconds;
            totalMs += LastUpdateAndDrawMs;
            FramesDrawn++;
            var last = StopRequested || (seconds.HasValue && Scene.Time.RealNow - start >= seconds.Value - 1e-9);
            if (last && screenshotPath != null)
            {
                return FinishWithScreenshot(screenshotPath);
            }
            Raylib.EndDrawing();
            Presented?.Invoke();
            if (last)
            {
                break;
            }
        }
        if (screenshotPath == null)
        {
            return true;
        }
        // Closed from the window: the swapped-out frame is gone, so the final state is drawn once more.
        Raylib.BeginDrawing();
        DrawFrame(Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        Scene.RunGui(gui);
        Rlgl.DrawRenderBatchActive();
        return FinishWithScreenshot(screenshotPath);
    }

    private void FeedInput(Scene scene)
    {
        input.Feed(scene.Input, frameBox, InputCaptured, scene.Ui.Focused != null);
        BeforeUpdate?.Invoke(scene);
    }

    private void DrawScene(Scene scene)
    {
        Raylib.BeginDrawing();
        DrawFrame(frameBox);
        Audio.Process(scene);
    }

    private bool FinishWithScreenshot(string path)
    {
        var saved = SaveScreenshot(path);
        Raylib.EndDrawing();
        return saved;
    }

    /// <summary>The 3D scene, the widgets and the overlays; the scene's label pass then draws over them in window pixels.</summary>
    private void DrawFrame(Letterbox box)
    {
        Raylib.ClearBackground(BarColor);
        renderer.Draw(Scene, box);

        var (x, y, w, h) = box.CanvasPixels;
        canvasPainter.Box = box;
        Raylib.BeginScissorMode(x, y, w, h);
        WidgetDrawer.Draw(Scene, canvasPainter);
        foreach (var overlay in Overlays)
        {
            overlay(canvasPainter);
        }
        Raylib.EndScissorMode();

        windowPainter.Box = Letterbox.Identity(box.WindowWidth, box.WindowHeight);
    }

    /// <summary>Writes the frame being drawn to <paramref name="path"/>; its folder is not created (a missing one is a typo).</summary>
    private bool SaveScreenshot(string path)
    {
        try
        {
            var png = ScreenCapture.GrabPng();
            if (png == null)
            {
                log.Error($"cannot save the screenshot to {path}: the frame could not be encoded");
                return false;
            }
            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"cannot save the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    private void ApplyFrameRate()
    {
        var fps = Scene.Platform.TargetFrameRate;
        if (fps != appliedFrameRate)
        {
            appliedFrameRate = fps;
            // Zero or less means as fast as it goes.
            Raylib.SetTargetFPS(Math.Max(fps, 0));
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Audio.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        gpu.Dispose();
        Raylib.CloseWindow();
        RaylibTrace.Route(null);
    }
}
