using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Velorin;
using Velorin.Desktop;
using Velorin.Engine;
using Velorin.Game;

// Benchmarks; every mode is described in bench/README.md.
// Run: dotnet run -c Release --project bench/Velorin.Bench -- MODE
var mode = args.Length > 0 ? args[0] : "frame";
switch (mode)
{
    case "frame":
        HeadlessFrame();
        break;
    case "startup":
        Console.WriteLine($"ratio startup-vs-bare {Startup().ToString("F2", CultureInfo.InvariantCulture)}");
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
    case "ratios":
        Ratios(window: true);
        break;
    case "ratios-headless":
        Ratios(window: false);
        break;
    case "first-frame-game":
        Console.WriteLine(FirstFrameGame(args.Length > 1 ? args[1] : null).ToString("F1", CultureInfo.InvariantCulture));
        break;
    case "first-frame-bare":
        Console.WriteLine(FirstFrameBare().ToString("F1", CultureInfo.InvariantCulture));
        break;
    default:
        Console.Error.WriteLine("modes: frame, play, play-headless, startup, window-alloc, ratios, ratios-headless");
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
    var w = WindowVsBare();
    Console.WriteLine($"window autoplay CPU per frame (update + draw, no frame wait): median {w.Game.Median:F2} ms, p99 {w.Game.P99:F2} ms over {w.Game.Frames} frames; process CPU {w.Game.ProcessCpu:F2} ms, main thread CPU {w.Game.ThreadCpu:F2} ms a frame; {w.Game.Bytes:F0} bytes allocated a steady frame");
    Console.WriteLine($"bare raylib replay of the same draws ({w.Meshes:F0} meshes, {w.Flats:F0} widget shapes a frame): median {w.Bare.Median:F2} ms, p99 {w.Bare.P99:F2} ms, process CPU {w.Bare.ProcessCpu:F2} ms, main thread CPU {w.Bare.ThreadCpu:F2} ms a frame; ratio median {w.Game.Median / w.Bare.Median:F2}, process CPU {w.Game.ProcessCpu / w.Bare.ProcessCpu:F2}, main thread CPU {w.Game.ThreadCpu / w.Bare.ThreadCpu:F2}");
}

static (double Median, double P99) Percentiles(List<double> samples)
{
    samples.Sort();
    return (samples[samples.Count / 2], samples[Math.Min(samples.Count - 1, samples.Count * 99 / 100)]);
}

// The window host in autoplay: its draws recorded for a stretch of frames, then its frame cost
// measured with the recorder off; then raylib alone replays the recorded frames, as many as were
// measured, in a window of its own. Both at 60 frames a second, CPU up to the buffer swap.
static ((double Median, double P99, int Frames, double ProcessCpu, double ThreadCpu, double Bytes) Game, (double Median, double P99, double ProcessCpu, double ThreadCpu) Bare, double Meshes, double Flats) WindowVsBare()
{
    const int warm = 120, recorded = 600, measured = 1800;
    var game = BuildGame(null);
    var auto = new AutoPlayer(game);
    var rec = new DrawRecording();
    var samples = new List<double>(measured); // sized now: its growth would count as the host's bytes
    TimeSpan cpu0 = default, cpu1 = default;
    double thread0 = 0, thread1 = 0;
    var kinds = new FrameKinds(game);
    using (var host = new DesktopHost(game.Scene, game.Scene.Log))
    {
        host.BeforeUpdate = s =>
        {
            auto.Feed(s);
            var f = host.FramesDrawn;
            if (f >= warm && f < warm + recorded)
            {
                // What the last frame drew is still what the scene holds: nothing has updated yet.
                if (rec.Frames.Count > 0)
                {
                    rec.Widgets(s);
                }
                rec.BeginFrame();
                host.Renderer.Recorder = rec;
            }
            else if (f == warm + recorded)
            {
                rec.Widgets(s);
                host.Renderer.Recorder = null;
                cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                thread0 = ThreadCpu.Ms;
                kinds.Tally();
            }
            else if (f > warm + recorded)
            {
                kinds.Tally();
                samples.Add(host.LastUpdateAndDrawMs);
                if (samples.Count == measured)
                {
                    cpu1 = Process.GetCurrentProcess().TotalProcessorTime;
                    thread1 = ThreadCpu.Ms;
                    host.StopRequested = true;
                }
            }
        };
        host.Run(null, null);
    }
    var (bareFrames, bareCpu, bareThread) = Replay.Run(rec, samples.Count);
    var g = Percentiles(samples);
    var b = Percentiles(bareFrames);
    return ((g.Median, g.P99, samples.Count, (cpu1 - cpu0).TotalMilliseconds / samples.Count, (thread1 - thread0) / samples.Count, (double)kinds.SteadyBytes / Math.Max(1, kinds.SteadyFrames)),
        (b.Median, b.P99, bareCpu, bareThread),
        rec.Frames.Average(f => f.Meshes.Count), rec.Frames.Average(f => f.Flats.Count));
}

//The start scene's headless step against HandLoop, runs taken in turn so a busy machine slows both alike.</summary>
static (double Engine, double Hand, int Volumes) HeadlessVsHand()
{
    var game = BuildGame(null);
    var host = new HeadlessHost(game.Scene);
    for (var i = 0; i < 600; i++)
    {
        host.Frame();
    }
    var hand = new HandLoop(game.Scene, host);
    const int frames = 20000;
    var e = new List<double>();
    var h = new List<double>();
    for (var r = 0; r < 9; r++)
    {
        e.Add(HandLoop.Time(host.Frame, frames));
        h.Add(HandLoop.Time(hand.Step, frames));
    }
    return (Percentiles(e).Median, Percentiles(h).Median, hand.Volumes);
}

// Headless autoplay: ten minutes after the first, the frames that spawn a part against the others
// (median time, bytes); then a fresh run of 60 minutes of game time with nothing kept per frame,
// and the live heap after a full collection at 5 and at 60 minutes.
static (double SteadyUs, double SteadyBytes, double SpawnUs, double SpawnBytes, int Spawns, double EventBytes, int Events, long Heap5, long Heap60, long Rss5, long Rss60) Soak()
{
    // Apart, so nothing of the first run is alive in the second.
    var (steady, steadyB, spawn, spawnB, spawns, eventB, events) = SpawnFrames();
    var (heap5, rss5, heap60, rss60) = HeapAt5And60();
    return (steady, steadyB, spawn, spawnB, spawns, eventB, events, heap5, heap60, rss5, rss60);
}

// Headless autoplay frames sorted by FrameKinds: time and bytes of spawn frames, bytes of the others.
static (double SteadyUs, double SteadyBytes, double SpawnUs, double SpawnBytes, int Spawns, double EventBytes, int Events) SpawnFrames()
{
    var game = BuildGame(null);
    var auto = new AutoPlayer(game);
    var host = new HeadlessHost(game.Scene) { BeforeUpdate = auto.Feed };
    host.RunFor(60);
    const int frames = 10 * 60 * 60;
    var steadyUs = new List<double>(frames);
    var spawnUs = new List<double>(frames);
    var spawnBytes = new List<double>(frames);
    var eventBytes = new List<double>(frames);
    long steadyBytes = 0;
    var kinds = new FrameKinds(game);
    for (var i = 0; i < frames; i++)
    {
        kinds.Before();
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        host.Frame();
        var us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        var kind = kinds.After();
        if (kind == FrameKinds.Kind.Spawn)
        {
            spawnUs.Add(us);
            spawnBytes.Add(bytes);
        }
        else if (kind == FrameKinds.Kind.Event)
        {
            eventBytes.Add(bytes);
        }
        else
        {
            steadyUs.Add(us);
            steadyBytes += bytes;
        }
    }
    var steadyB = (double)steadyBytes / steadyUs.Count;
    return (Percentiles(steadyUs).Median, steadyB, Percentiles(spawnUs).Median, Percentiles(spawnBytes).Median, spawnUs.Count, Percentiles(eventBytes).Median, eventBytes.Count);
}

static (long Heap5, long Rss5, long Heap60, long Rss60) HeapAt5And60()
{
    var game = BuildGame(null);
    var auto = new AutoPlayer(game);
    var host = new HeadlessHost(game.Scene) { BeforeUpdate = auto.Feed };
    host.RunFor(5 * 60);
    var (heap5, rss5) = Heap();
    host.RunFor(55 * 60);
    var (heap60, rss60) = Heap();
    GC.KeepAlive(game);
    return (heap5, rss5, heap60, rss60);
}

static (long Heap, long Rss) Heap()
{
    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    GC.WaitForPendingFinalizers();
    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    using var self = Process.GetCurrentProcess();
    return (GC.GetTotalMemory(false), self.WorkingSet64);
}

//Every figure as "ratio NAME VALUE" or "bytes NAME VALUE" lines, for anyone to rerun; needs a display for the window figures.</summary>
static void Ratios(bool window)
{
    static void Line(string kind, string name, double value) => Console.WriteLine($"{kind} {name} {value.ToString(kind == "ratio" ? "F2" : "F0", CultureInfo.InvariantCulture)}");
    var (engine, hand, volumes) = HeadlessVsHand();
    Console.Error.WriteLine($"headless step {engine:F2} us, hand-written loop {hand:F2} us ({volumes} volumes)");
    Line("ratio", "headless-step-vs-hand", engine / hand);
    var soak = Soak();
    Console.Error.WriteLine($"autoplay frame median {soak.SteadyUs:F1} us; spawn frame median {soak.SpawnUs:F0} us over {soak.Spawns} spawns; {soak.Events} event frames");
    Line("bytes", "headless-steady-frame", soak.SteadyBytes);
    Line("bytes", "headless-event-frame", soak.EventBytes);
    Line("bytes", "spawn-frame", soak.SpawnBytes);
    Line("ratio", "spawn-frame-vs-steady", soak.SpawnUs / soak.SteadyUs);
    Line("ratio", "heap-60-vs-5", (double)soak.Heap60 / soak.Heap5);
    Line("ratio", "rss-60-vs-5", (double)soak.Rss60 / soak.Rss5);
    Line("bytes", "heap-5", soak.Heap5);
    Line("bytes", "heap-60", soak.Heap60);
    if (!window)
    {
        return;
    }
    Line("ratio", "startup-vs-bare", Startup());
    var w = WindowVsBare();
    Console.Error.WriteLine($"window frame median {w.Game.Median:F2} ms p99 {w.Game.P99:F2} ms, main thread {w.Game.ThreadCpu:F2} ms, process {w.Game.ProcessCpu:F2} ms; bare replay median {w.Bare.Median:F2} ms p99 {w.Bare.P99:F2} ms, main thread {w.Bare.ThreadCpu:F2} ms, process {w.Bare.ProcessCpu:F2} ms");
    Line("ratio", "window-frame-vs-bare", w.Game.Median / w.Bare.Median);
    Line("ratio", "window-process-cpu-vs-bare", w.Game.ProcessCpu / w.Bare.ProcessCpu);
    Line("ratio", "window-thread-cpu-vs-bare", w.Game.ThreadCpu / w.Bare.ThreadCpu);
    Line("ratio", "window-p99-vs-16.7ms", w.Game.P99 / (1000.0 / 60));
    Line("bytes", "window-steady-frame", w.Game.Bytes);
}

// Bytes allocated on the main thread per frame of the window host, steady frames (FrameKinds) apart: window-alloc [menu|play].
static void WindowAlloc(bool play)
{
    var game = BuildGame(null);
    var auto = play ? new AutoPlayer(game) : null;
    var kinds = new FrameKinds(game);
    const int frames = 1800;
    using var host = new DesktopHost(game.Scene, game.Scene.Log);
    host.BeforeUpdate = s =>
    {
        // Autoplay is past the menus after its first few seconds.
        var warm = play ? 600 : 120;
        if (host.FramesDrawn >= warm)
        {
            kinds.Tally();
            host.StopRequested = kinds.SteadyFrames + kinds.OtherFrames == frames;
        }
        auto?.Feed(s);
    };
    host.Run(null, null);
    var all = kinds.SteadyBytes + kinds.OtherBytes;
    Console.WriteLine($"window {(play ? "autoplay" : "main menu")}: {(double)all / frames:F0} bytes allocated per frame over {frames} frames; {(double)kinds.SteadyBytes / Math.Max(1, kinds.SteadyFrames):F1} per steady frame ({kinds.SteadyFrames}), {(double)kinds.OtherBytes / Math.Max(1, kinds.OtherFrames):F0} per other frame ({kinds.OtherFrames})");
}

static double SinceProcessStartMs() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

// The executable's own start, up to its first frame presented; then it exits as after --seconds.
// With a data folder it starts as for a returning player; without, as a first start in a new one.
static double FirstFrameGame(string? dataDir)
{
    var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "velorin-bench-" + Environment.ProcessId);
    double ms = double.NaN;
    var code = App.Run(["--data-dir", dir], host =>
    {
        var feed = host.BeforeUpdate;
        host.BeforeUpdate = s =>
        {
            feed?.Invoke(s);
            host.StopRequested = true; // the first frame is the last: Run presents it and returns
        };
        host.Presented = () => ms = SinceProcessStartMs();
    });
    if (dataDir == null)
    {
        Directory.Delete(dir, true);
    }
    return code == 0 ? ms : double.NaN;
}

// raylib alone, with the window the game asks for (size, flags, frame rate), presenting one cleared frame.
static double FirstFrameBare()
{
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
    Raylib.InitWindow(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, "bare");
    Raylib.SetTargetFPS(60);
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
    Raylib.EndDrawing();
    var ms = SinceProcessStartMs();
    Raylib.CloseWindow();
    return ms;
}

// Process start to first frame presented, median of seven fresh processes each, the game's against a
// bare raylib window's; the whole life of each child (start to exit, seen from here) beside it. The
// game starts as for a returning player (one data folder, after one unmeasured start) and, apart,
// as a first start in a new folder each time.
static double Startup()
{
    var self = Environment.ProcessPath!;
    (double FirstFrame, double Life) Median(params string[] m)
    {
        var list = new List<double>();
        var lives = new List<double>();
        for (var i = 0; i < 7; i++)
        {
            var psi = new ProcessStartInfo(self, m) { RedirectStandardOutput = true, RedirectStandardError = true };
            var life = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var errorsRead = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            life.Stop();
            var errors = errorsRead.Result;
            var last = output.Trim().Split('\n')[^1];
            if (p.ExitCode != 0 || !double.TryParse(last, CultureInfo.InvariantCulture, out var ms))
            {
                Console.Error.WriteLine($"{string.Join(' ', m)} run failed (exit {p.ExitCode}): {errors.Trim()}");
                continue;
            }
            list.Add(ms);
            lives.Add(life.Elapsed.TotalMilliseconds);
        }
        return list.Count == 0 ? (double.NaN, double.NaN) : (Percentiles(list).Median, Percentiles(lives).Median);
    }
    var bare = Median("first-frame-bare");
    var first = Median("first-frame-game");
    var dir = Path.Combine(Path.GetTempPath(), "velorin-bench-returning-" + Environment.ProcessId);
    using (var warm = Process.Start(new ProcessStartInfo(self, ["first-frame-game", dir]) { RedirectStandardOutput = true, RedirectStandardError = true })!)
    {
        warm.StandardError.ReadToEndAsync();
        warm.StandardOutput.ReadToEnd();
        warm.WaitForExit();
    }
    var game = Median("first-frame-game", dir);
    Directory.Delete(dir, true);
    Console.Error.WriteLine($"process start to first frame: game {game.FirstFrame:F0} ms (first start in a new folder {first.FirstFrame:F0} ms), bare raylib window {bare.FirstFrame:F0} ms, ratio {game.FirstFrame / bare.FirstFrame:F2} (first start {first.FirstFrame / bare.FirstFrame:F2})");
    Console.Error.WriteLine($"process start to exit: game {game.Life:F0} ms (first start {first.Life:F0} ms), bare {bare.Life:F0} ms, ratio {game.Life / bare.Life:F2} (first start {first.Life / bare.Life:F2})");
    return game.FirstFrame / bare.FirstFrame;
}
