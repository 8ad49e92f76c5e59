using System.Diagnostics;
using Raylib_cs;
using Velorin.Desktop;
using Velorin.Engine;
using Velorin.Game;

// Benchmarks. Run: dotnet run -c Release --project bench/Velorin.Bench -- [frame|startup]
//   frame    headless frame step of the start scene: time and bytes allocated per frame
//   startup  window host, process start to first frame, against a bare raylib window (needs a display)
//   window-alloc [menu|play]  bytes allocated per steady frame in the window host (needs a display)
//   play     autoplay: headless frame cost and allocations in steady play, then the window host's CPU
//            time per frame beside a bare raylib loop drawing as many meshes (needs a display)
var mode = args.Length > 0 ? args[0] : "frame";
switch (mode)
{
    case "frame":
        HeadlessFrame();
        break;
    case "startup":
        Startup();
        break;
    case "play":
        PlayHeadless();
        PlayWindow();
        break;
    case "play-headless":
        PlayHeadless();
        break;
    case "window-alloc":
        WindowAlloc(args.Length > 1 && args[1] == "play");
        break;
    case "first-frame-game":
        Console.WriteLine(FirstFrameGame().ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        break;
    case "first-frame-bare":
        Console.WriteLine(FirstFrameBare().ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        break;
    default:
        Console.Error.WriteLine("modes: frame, startup");
        return 2;
}
return 0;

static GameScene BuildGame(string? dataDir)
{
    var log = new Log();
    var store = new SettingsStore(dataDir == null ? null : Path.Combine(dataDir, "settings.json"), log);
    var scene = new Scene(store, log, new GameRandom(1));
    return SceneBuilder.Build(scene, LevelFile.BuiltIn());
}

static void HeadlessFrame()
{
    var game = BuildGame(null);
    var host = new HeadlessHost(game.Scene);
    for (var i = 0; i < 600; i++)
    {
        host.Frame(); // warm up: first frames start components and jit the loop
    }
    const int frames = 20000;
    var runs = new List<double>();
    long bytes = 0;
    for (var r = 0; r < 5; r++)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            host.Frame();
        }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        runs.Add(sw.Elapsed.TotalMicroseconds / frames);
    }
    runs.Sort();
    Console.WriteLine($"headless frame step: median {runs[2]:F2} us (min {runs[0]:F2}, max {runs[4]:F2}) over {frames} frames x 5");
    Console.WriteLine($"allocated per frame in steady state: {(double)bytes / frames:F1} bytes");
}

static void PlayHeadless()
{
    var game = BuildGame(null);
    var auto = new AutoPlayer(game);
    var host = new HeadlessHost(game.Scene) { BeforeUpdate = auto.Feed };
    host.RunFor(60); // into steady play: menus passed, parts spawning
    const int frames = 36000; // ten minutes of play
    var times = new double[frames];
    var quiet = 0;
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < frames; i++)
    {
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        host.Frame();
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        if (GC.GetAllocatedBytesForCurrentThread() == a0)
        {
            quiet++;
        }
    }
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(times);
    Console.WriteLine($"headless autoplay frame: median {times[frames / 2]:F1} us, p99 {times[frames * 99 / 100]:F1} us; {(double)bytes / frames:F0} bytes allocated per frame ({100.0 * quiet / frames:F1}% of frames allocate nothing); reached level {game.Player.level + 1}, {auto.Taps} taps");
}

static void PlayWindow()
{
    var game = BuildGame(null);
    var auto = new AutoPlayer(game);
    var samples = new List<double>();
    int meshes;
    using (var host = new DesktopHost(game.Scene, game.Scene.Log))
    {
        host.BeforeUpdate = s =>
        {
            auto.Feed(s);
            if (host.FramesDrawn > 120)
            {
                samples.Add(host.LastUpdateAndDrawMs);
            }
        };
        host.Run(40, null);
        meshes = game.Scene.Objects.Count(o => o.ActiveInHierarchy && o.GetComponent<MeshRenderer>() is { Enabled: true, Mesh: not null });
    }
    samples.Sort();
    var bare = BareLoop(meshes, samples.Count);
    Console.WriteLine($"window autoplay CPU per frame (update + draw, no frame wait): median {samples[samples.Count / 2]:F2} ms, p99 {samples[samples.Count * 99 / 100]:F2} ms over {samples.Count} frames");
    Console.WriteLine($"bare raylib loop, {meshes} meshes: median {bare.Median:F2} ms, p99 {bare.P99:F2} ms; ratio median {samples[samples.Count / 2] / bare.Median:F2}, p99 {samples[samples.Count * 99 / 100] / bare.P99:F2}");
}

static (double Median, double P99) BareLoop(int meshCount, int frames)
{
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
    Raylib.InitWindow(540, 960, "bare");
    Raylib.SetTargetFPS(60);
    var mesh = Raylib.GenMeshCube(1, 1, 1);
    var material = Raylib.LoadMaterialDefault();
    var cam = new Camera3D(new System.Numerics.Vector3(0, 36, -20), new System.Numerics.Vector3(0, 0, 10), System.Numerics.Vector3.UnitY, 40, CameraProjection.Perspective);
    var list = new List<double>();
    for (var f = 0; f < frames + 60 && !Raylib.WindowShouldClose(); f++)
    {
        var t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib.BeginMode3D(cam);
        for (var i = 0; i < meshCount; i++)
        {
            var m = System.Numerics.Matrix4x4.CreateTranslation((i % 20) - 10, 0, i / 20 * 1.5f);
            Raylib.DrawMesh(mesh, material, System.Numerics.Matrix4x4.Transpose(m));
        }
        Raylib.EndMode3D();
        Rlgl.DrawRenderBatchActive();
        if (f >= 60)
        {
            list.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Raylib.EndDrawing();
    }
    Raylib.CloseWindow();
    list.Sort();
    return (list[list.Count / 2], list[list.Count * 99 / 100]);
}

// Bytes allocated on the main thread per steady frame of the window host: window-alloc [menu|play].
static void WindowAlloc(bool play)
{
    var game = BuildGame(null);
    var auto = play ? new AutoPlayer(game) : null;
    long start = 0, frames = 0;
    using var host = new DesktopHost(game.Scene, game.Scene.Log);
    host.BeforeUpdate = s =>
    {
        auto?.Feed(s);
        // Autoplay is past the menus after its first few seconds.
        var warm = play ? 600 : 120;
        if (host.FramesDrawn == warm)
        {
            start = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (host.FramesDrawn > warm)
        {
            frames++;
            host.StopRequested = frames == 300;
        }
    };
    host.Run(null, null);
    var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
    Console.WriteLine($"window {(play ? "autoplay" : "main menu")}: {(double)bytes / frames:F0} bytes allocated per frame over {frames} frames");
}

static double SinceProcessStartMs() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

static double FirstFrameGame()
{
    var dir = Path.Combine(Path.GetTempPath(), "velorin-bench-" + Environment.ProcessId);
    Directory.CreateDirectory(dir);
    var game = BuildGame(dir);
    using var host = new DesktopHost(game.Scene, game.Scene.Log);
    host.Run(1.0 / 60, null);
    var ms = SinceProcessStartMs();
    Directory.Delete(dir, true);
    return ms;
}

static double FirstFrameBare()
{
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
    Raylib.InitWindow(540, 960, "bare");
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
    Raylib.EndDrawing();
    var ms = SinceProcessStartMs();
    Raylib.CloseWindow();
    return ms;
}

static void Startup()
{
    var self = Environment.ProcessPath!;
    double Median(string m)
    {
        var list = new List<double>();
        for (var i = 0; i < 7; i++)
        {
            var psi = new ProcessStartInfo(self, m) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var last = output.Trim().Split('\n')[^1];
            list.Add(double.Parse(last, System.Globalization.CultureInfo.InvariantCulture));
        }
        list.Sort();
        return list[list.Count / 2];
    }
    var bare = Median("first-frame-bare");
    var game = Median("first-frame-game");
    Console.WriteLine($"process start to first frame: game {game:F0} ms, bare raylib window {bare:F0} ms, ratio {game / bare:F2}");
}
