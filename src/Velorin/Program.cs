using Velorin;
using Velorin.Ads;
using Velorin.Desktop;
using Velorin.Engine;
using Velorin.Game;

return App.Run(args);

namespace Velorin
{
    public static class App
    {
        public static int Run(string[] args)
        {
            Options o;
            ScriptInput? script = null;
            string levels;
            string dataDir;
            try
            {
                o = CommandLine.Parse(args);
                if (o.Help)
                {
                    Console.WriteLine(CommandLine.Usage);
                    return 0;
                }
                dataDir = o.DataDir ?? DefaultDataDir();
                PrepareDataDir(dataDir);
                levels = o.LevelsFile == null ? LevelFile.BuiltIn() : ReadText(o.LevelsFile, "level file");
                var fault = LevelFile.Check(levels, o.LevelsFile ?? LevelFile.BuiltInName);
                if (fault != null)
                {
                    throw new CommandLineException(fault);
                }
                if (o.ScriptFile != null)
                {
                    script = ScriptInput.Parse(ReadText(o.ScriptFile, "script"), o.ScriptFile);
                }
            }
            catch (CommandLineException e)
            {
                Console.Error.WriteLine("velorin: " + e.Message);
                return 2;
            }

            using var log = new Log(Path.Combine(dataDir, "velorin.log"), Console.Error);
            var settings = new SettingsStore(Path.Combine(dataDir, "settings.json"), log);
            var scene = new Scene(settings, log, new GameRandom(o.Seed));
            scene.Platform.Urls = new DesktopUrlOpener(log);
            var game = SceneBuilder.Build(scene, levels);
            var ads = new DesktopAds(scene);
            scene.Platform.Ads = ads;
            var autoplay = o.Autoplay ? new AutoPlayer(game) : null;
            void Feed(Scene s)
            {
                script?.Feed(s);
                autoplay?.Feed(s);
            }
            log.Info($"velorin starting: data in {dataDir}" + (o.Seed is { } seed ? $", seed {seed}" : ""));

            if (o.Headless)
            {
                var host = new HeadlessHost(scene);
                host.BeforeUpdate = Feed;
                Console.CancelKeyPress += (_, e) =>
                {
                    e.Cancel = true;
                    host.StopRequested = true;
                };
                host.RunFor(o.Seconds ?? double.PositiveInfinity);
            }
            else
            {
                DesktopHost host;
                try
                {
                    host = new DesktopHost(scene, log);
                }
                catch (WindowUnavailableException e)
                {
                    Console.Error.WriteLine("velorin: " + e.Message);
                    return 1;
                }
                using (host)
                {
                    ads.Attach(host);
                    host.BeforeUpdate = Feed;
                    Console.CancelKeyPress += (_, e) =>
                    {
                        e.Cancel = true;
                        host.StopRequested = true;
                    };
                    host.Run(o.Seconds, o.ScreenshotFile);
                }
            }
            settings.Flush();
            log.Info("velorin stopped");
            return 0;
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

        private static string ReadText(string path, string what)
        {
            try
            {
                return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new CommandLineException($"cannot read {what} '{path}': {e.Message}");
            }
        }
    }
}
