using System.Reflection;
using Velorin;
using Velorin.Ads;
using Velorin.Desktop;
using Velorin.Engine;
using Velorin.Game;
using Velorin.Reminders;
using Velorin.Social;

return App.Run(args);

namespace Velorin
{
    public static class App
    {
        private const string SettingsFile = "settings.json";
        private const string JitProfileFile = "startup.jitprofile";

        public static int Run(string[] args) => Run(args, null);

        /// <param name="attach">Sees the window host once it is set up, before the first frame (the start-up benchmark stops it there).</param>
        internal static int Run(string[] args, Action<DesktopHost>? attach)
        {
            Options o;
            try
            {
                o = CommandLine.Parse(args);
                if (o.Help)
                {
                    Console.WriteLine(CommandLine.Usage);
                    return 0;
                }
                if (o.Version)
                {
                    Console.WriteLine("velorin " + Version());
                    return 0;
                }
                if (o.Remind)
                {
                    return Remind(o, RemindCommand.Start);
                }
                if (o.ScreenshotFile != null)
                {
                    CheckScreenshotPath(o.ScreenshotFile);
                }
                StartJitProfile(o.DataDir ?? DefaultDataDir());
            }
            catch (CommandLineException e)
            {
                Console.Error.WriteLine("velorin: " + e.Message);
                return 2;
            }

            // The window system starts on this thread (raylib wants its window there) while the
            // data directory, the settings file and the levels are checked on a worker. No window
            // opens before the checks pass, so a bad file still ends the run before one shows.
            var checking = Task.Run(() => Check(o));
            GlfwLink? glfw = null;
            WindowUnavailableException? noWindow = null;
            if (!o.Headless)
            {
                try
                {
                    glfw = DesktopHost.StartPlatform();
                }
                catch (WindowUnavailableException e)
                {
                    noWindow = e;
                }
            }
            Checked c;
            try
            {
                c = checking.GetAwaiter().GetResult();
            }
            catch (CommandLineException e)
            {
                Console.Error.WriteLine("velorin: " + e.Message);
                return 2;
            }
            if (noWindow != null)
            {
                Console.Error.WriteLine("velorin: " + noWindow.Message);
                return 1;
            }

            using var log = new Log(Path.Combine(c.DataDir, "velorin.log"), Console.Error, o.Verbose ? LogLevel.Info : LogLevel.Warning);
            using var signals = new StopSignals();
            // Set before the scene is built: the game asks at its creation whether it was opened from a reminder.
            using var reminders = new DesktopReminders(c.DataDir, log, TimeProvider.System, SessionBus(), o.Notification);
            SocialServices? social = null;
            GameScene Build()
            {
                var settings = new SettingsStore(Path.Combine(c.DataDir, SettingsFile), log);
                var scene = new Scene(settings, log, new GameRandom(o.Seed));
                scene.Platform.Urls = new DesktopUrlOpener(log);
                scene.Platform.Reminders = reminders;
                social = SocialServices.Install(scene, c.DataDir, c.Services, log);
                var built = SceneBuilder.Build(scene, c.Levels, c.LevelTable);
                reminders.Attach(scene);
                return built;
            }
            log.Info($"velorin starting: data in {c.DataDir}" + (o.Seed is { } seed ? $", seed {seed}" : ""));

            GameScene game;
            DesktopHost? host = null;
            if (o.Headless)
            {
                game = Build();
            }
            else
            {
                // The scene is built on a worker while the window opens. The worker alone touches
                // it until the host's constructor takes it from the finished task; from then on the
                // scene is this thread's, as the engine requires, and the worker is gone.
                var building = Task.Run(() =>
                {
                    var g = Build();
                    GpuCache.Prepare(g.Scene);
                    return g;
                });
                try
                {
                    host = new DesktopHost(building.ContinueWith(t => t.GetAwaiter().GetResult().Scene, TaskContinuationOptions.ExecuteSynchronously), log, "Velorin", glfw);
                }
                catch (WindowUnavailableException e)
                {
                    Console.Error.WriteLine("velorin: " + e.Message);
                    return 1;
                }
                game = building.Result;
            }
            var ads = new DesktopAds(game.Scene);
            game.Scene.Platform.Ads = ads;
            var autoplay = o.Autoplay ? new AutoPlayer(game) : null;
            void Feed(Scene s, Action stop)
            {
                if (signals.Requested)
                {
                    stop();
                }
                c.Script?.Feed(s);
                autoplay?.Feed(s);
            }

            var exitCode = 0;
            if (host == null)
            {
                var headless = new HeadlessHost(game.Scene);
                headless.BeforeUpdate = s => Feed(s, () => headless.StopRequested = true);
                headless.RunFor(o.Seconds ?? double.PositiveInfinity);
            }
            else
            {
                using (host)
                {
                    ads.Attach(host);
                    host.BeforeUpdate = s => Feed(s, () => host.StopRequested = true);
                    attach?.Invoke(host);
                    if (!host.Run(o.Seconds, o.ScreenshotFile))
                    {
                        exitCode = 1; // the host has logged why
                    }
                }
            }
            game.Scene.Settings.Flush();
            social?.Dispose();
            log.Info("velorin stopped");
            return exitCode;
        }

        private static string? SessionBus() => Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");

        /// <summary><c>--remind</c>: the data directory and the log, then the reminders; no window, no settings, no level file.</summary>
        internal static int Remind(Options o, Func<System.Diagnostics.ProcessStartInfo, string?> startGame)
        {
            var dataDir = o.DataDir ?? DefaultDataDir();
            try
            {
                PrepareDataDir(dataDir);
            }
            catch (CommandLineException e)
            {
                Console.Error.WriteLine("velorin: " + e.Message);
                return 2;
            }
            using var log = new Log(Path.Combine(dataDir, "velorin.log"), Console.Error, o.Verbose ? LogLevel.Info : LogLevel.Warning);
            using var reminders = new DesktopReminders(dataDir, log, TimeProvider.System, SessionBus());
            return RemindCommand.RunAsync(reminders, dataDir, log, TimeProvider.System, RemindCommand.WaitCap, startGame).GetAwaiter().GetResult();
        }

        /// <summary>
        /// The runtime keeps a list of the methods this start compiled in the data folder and, on
        /// the next start, compiles them on a spare core ahead of their first call. A list from
        /// another build is ignored by the runtime; a missing folder only means no list this time.
        /// </summary>
        private static void StartJitProfile(string dataDir)
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
        }

        private sealed record Checked(string DataDir, string Levels, LevelTable LevelTable, ScriptInput? Script, ServicesConfig? Services);

        /// <summary>Everything a run needs from outside before it starts; a fault is one clear <see cref="CommandLineException"/>.</summary>
        private static Checked Check(Options o)
        {
            var dataDir = o.DataDir ?? DefaultDataDir();
            PrepareDataDir(dataDir);
            // A file the game cannot read is the player's progress out of reach, not damage: stop before the
            // store could replace it.
            if (SettingsStore.Unusable(Path.Combine(dataDir, SettingsFile)) is { } unusable)
            {
                throw new CommandLineException(unusable);
            }
            ServicesConfig? services;
            try
            {
                services = ServicesConfig.Load(dataDir);
            }
            catch (ServicesConfigException e)
            {
                throw new CommandLineException(e.Message);
            }
            var levels = o.LevelsFile is { } path
                // Read through the size cap: a huge file, or a device without end, is refused without reading on.
                ? Read(path, "level file", s => LevelFile.Read(s, path, out var text) is { } tooLarge ? throw new CommandLineException(tooLarge) : text)
                : LevelFile.BuiltIn();
            // Read once: the check and the game share this reading.
            var levelTable = LevelFile.Parse(levels, o.LevelsFile ?? LevelFile.BuiltInName);
            var fault = LevelFile.Check(levelTable, o.LevelsFile ?? LevelFile.BuiltInName);
            if (fault != null)
            {
                throw new CommandLineException(fault);
            }
            var script = o.ScriptFile != null
                ? ScriptInput.Parse(Read(o.ScriptFile, "script", s => new StreamReader(s).ReadToEnd()), o.ScriptFile)
                : null;
            return new Checked(dataDir, levels, levelTable, script, services);
        }

        /// <summary>The version the build stamped, without the source revision some builds append.</summary>
        private static string Version()
        {
            var v = typeof(App).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
            var plus = v.IndexOf('+');
            return plus < 0 ? v : v[..plus];
        }

        /// <summary>Refuses a screenshot path that cannot be written before the run, not after it.</summary>
        private static void CheckScreenshotPath(string path)
        {
            string full;
            try
            {
                full = Path.GetFullPath(path);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw new CommandLineException($"cannot save a screenshot to '{path}': {e.Message}");
            }
            if (Directory.Exists(full))
            {
                throw new CommandLineException($"cannot save a screenshot to '{path}': it is a directory");
            }
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                throw new CommandLineException($"cannot save a screenshot to '{path}': there is no folder '{folder}'");
            }
        }

        private static string DefaultDataDir()
            => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Velorin");

        /// <summary>Makes sure the folder exists and takes a file, before anything is written there.</summary>
        private static void PrepareDataDir(string dir)
        {
            try
            {
                Directory.CreateDirectory(dir);
                var probe = Path.Combine(dir, ".write-test-" + Environment.ProcessId);
                File.WriteAllText(probe, "");
                File.Delete(probe);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new CommandLineException($"cannot use data directory '{dir}': {e.Message}");
            }
        }

        private static string Read(string path, string what, Func<Stream, string> read)
        {
            if (Directory.Exists(path))
            {
                throw new CommandLineException($"cannot read {what} '{path}': it is a directory");
            }
            try
            {
                using var stream = File.OpenRead(path);
                return read(stream);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new CommandLineException($"cannot read {what} '{path}': {e.Message}");
            }
        }
    }
}
