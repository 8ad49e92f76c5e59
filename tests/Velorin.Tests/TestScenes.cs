using Velorin.Engine;
using Velorin.Game;

namespace Velorin.Tests;

/// <summary>Scenes for tests: an in-memory store and a fixed 1/60 s step unless told otherwise.</summary>
public static class TestScenes
{
    public const float Frame = 1f / 60f;

    public static Scene Empty(SettingsStore? store = null, int seed = 1)
    {
        var log = new Log();
        return new Scene(store ?? new SettingsStore(null, log), log, new GameRandom(seed));
    }

    /// <param name="platform">Sets up the services before the scene is built, for what components ask of them at creation.</param>
    public static GameScene Game(SettingsStore? store = null, string? levels = null, int seed = 1, Action<Platform>? platform = null)
    {
        var scene = Empty(store, seed);
        platform?.Invoke(scene.Platform);
        return SceneBuilder.Build(scene, levels ?? LevelFile.BuiltIn());
    }

    public static void Frames(this Scene scene, int n)
    {
        for (var i = 0; i < n; i++)
        {
            scene.Step(Frame);
        }
    }

    public static void Seconds(this Scene scene, float seconds) => scene.Frames((int)MathF.Round(seconds / Frame));
}

/// <summary>Writes what happened into a shared list, for ordering checks.</summary>
public sealed class Probe : Component
{
    public List<string>? journal;
    public string label = "";

    public override void Awake() => journal?.Add(label + ".awake");
    public override void Start() => journal?.Add(label + ".start");
    public override void Update() => journal?.Add(label + ".update");
    public override void OnTriggerEnter(TriggerVolume other) => journal?.Add(label + ".enter:" + other.GameObject.Name);

    public void Ping() => journal?.Add(label + ".ping");
    public void Pong() => journal?.Add(label + ".pong");
}
