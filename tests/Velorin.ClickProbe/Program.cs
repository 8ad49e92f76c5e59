using System.Numerics;
using Raylib_cs;
using Velorin.Desktop;
using Velorin.Engine;

// An empty scene in a square 400 x 400 window at the screen's top left corner (bars beside the
// canvas, x 0..87 and 313..400), titled by the first argument. It prints "ready" once it draws,
// then "began X Y" (canvas units) or "ended" for every touch of finger 0 that reaches the scene,
// and ends when its standard input closes. Frames are long on purpose, so that a click's press
// and release fall in one.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: velorin-clickprobe TITLE");
    return 2;
}

using var log = new Log(console: Console.Error, consoleLevel: LogLevel.Warning);
var scene = new Scene(new SettingsStore(null, log), log, new GameRandom(1));
scene.Platform.TargetFrameRate = 8;
var camera = scene.CreateObject("camera");
camera.Transform.LocalPosition = new Vector3(0, 5, -5);
camera.AddComponent<Camera>();

var closed = false;
var stdin = new Thread(() =>
{
    while (Console.In.ReadLine() != null)
    {
    }
    Volatile.Write(ref closed, true);
})
{
    IsBackground = true,
};
stdin.Start();

using var host = new DesktopHost(scene, log, args[0]);
Raylib.SetWindowPosition(0, 0);
Raylib.SetWindowSize(400, 400);
var frames = 0;
host.BeforeUpdate = s =>
{
    // A few frames first, so the new size has come back from the window system.
    if (++frames == 3)
    {
        Console.WriteLine("ready");
    }
    for (var i = 0; i < s.Input.TouchCount; i++)
    {
        var t = s.Input.GetTouch(i);
        if (t.FingerId == 0 && t.Phase == TouchPhase.Began)
        {
            Console.WriteLine($"began {t.Position.X:0} {t.Position.Y:0}");
        }
        else if (t.FingerId == 0 && t.Phase == TouchPhase.Ended)
        {
            Console.WriteLine("ended");
        }
    }
    Console.Out.Flush();
    host.StopRequested = Volatile.Read(ref closed);
};
host.Run(null, null);
return 0;
