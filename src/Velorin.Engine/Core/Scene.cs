using System.Reflection;

namespace Velorin.Engine;

/// <summary>
/// The one live scene: its objects, components, clock, scheduled work, contacts, input, widgets
/// and services. A host drives it with <see cref="Step"/>, once per frame, handing in what only it
/// has: the seconds since the last frame, the input feed and the drawing.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> objects = [];
    private readonly List<Component> awakePending = [];
    private readonly List<Component> startPending = [];
    private readonly List<Component> updaters = [];
    private readonly List<Component> guiHooks = [];
    private readonly List<Component> startBatch = [];
    private readonly List<GameObject> destroyQueue = [];
    private int componentOrder;

    public Scene(SettingsStore settings, Log log, GameRandom random, Platform? platform = null)
    {
        Settings = settings;
        Log = log;
        Random = random;
        Platform = platform ?? new Platform();
        Scheduler = new Scheduler(Time);
        Routines = new Routines(Time);
        Tweens = new Tweens(Time, random);
        Contacts = new Contacts();
        Ui = new UiSystem(this);
    }

    public GameTime Time { get; } = new();
    public SettingsStore Settings { get; }
    public Log Log { get; }
    public GameRandom Random { get; }
    public Platform Platform { get; }
    public Scheduler Scheduler { get; }
    public Routines Routines { get; }
    public Tweens Tweens { get; }
    public Contacts Contacts { get; }
    public InputState Input { get; } = new();
    public UiSystem Ui { get; }
    public AudioQueue Audio { get; } = new();
    /// <summary>Where work finished on other threads is handed to the game; drained once a frame, after the input.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>False while the scene is being built; <see cref="GoLive"/> runs the creation hooks.</summary>
    public bool IsLive { get; private set; }

    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>The camera drawn by the host: the first one tagged "MainCamera", else the first one.</summary>
    public Camera? MainCamera { get; private set; }

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, isTemplate: parent?.GameObject.IsTemplate ?? false);
        if (!go.IsTemplate)
        {
            objects.Add(go);
        }
        go.Transform.SetParent(parent);
        return go;
    }

    /// <summary>An object outside the frame loop, to be copied with <see cref="Instantiate"/>. Its children made with CreateObject are templates too.</summary>
    public GameObject CreateTemplate(string name) => new(this, name, isTemplate: true);

    public GameObject? Find(string name)
    {
        foreach (var o in objects)
        {
            if (o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy)
            {
                return o;
            }
        }
        return null;
    }

    public void GoLive()
    {
        if (IsLive)
        {
            return;
        }
        IsLive = true;
        foreach (var c in awakePending)
        {
            AwakeOnce(c);
        }
        awakePending.Clear();
    }

    internal void Register(Component c)
    {
        c.order = componentOrder++;
        if (c is Camera cam && (MainCamera == null || (c.GameObject.Tag == "MainCamera" && MainCamera.GameObject.Tag != "MainCamera")))
        {
            MainCamera = cam;
        }
        if (c is TriggerVolume v)
        {
            Contacts.Add(v);
        }
        if (c is Canvas canvas)
        {
            Ui.AddCanvas(canvas);
        }
        var hooks = HookTable.For(c.GetType());
        if (hooks.Update)
        {
            updaters.Add(c);
        }
        if (hooks.Gui)
        {
            guiHooks.Add(c);
        }
        startPending.Add(c);
        if (IsLive)
        {
            AwakeOnce(c);
        }
        else
        {
            awakePending.Add(c);
        }
    }

    private static void AwakeOnce(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            c.Awake();
        }
    }

    /// <summary>Copies a whole object tree. References inside the tree point to the copy, others stay; materials are the copy's own.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(this, template, parent);
        return copy;
    }

    internal void AddCopiedObject(GameObject go) => objects.Add(go);

    /// <summary>Destroys the object and everything under it. Its calls and routines stop now; it leaves the scene at the end of the frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        MarkDestroyed(obj);
        destroyQueue.Add(obj);
    }

    private void MarkDestroyed(GameObject obj)
    {
        obj.IsDestroyed = true;
        // Index loops: a read-only list's enumerator is a boxed object, and a box's removal must not cost one an object.
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            Scheduler.DropOwnedBy(components[i]);
            Routines.StopOwnedBy(components[i]);
        }
        Tweens.KillTarget(obj.Transform);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            MarkDestroyed(t.GetChild(i).GameObject);
        }
    }

    /// <summary>
    /// One whole frame, the same for every host and for tests:
    /// <list type="number">
    /// <item>the clock moves on by <paramref name="realSeconds"/> (capped, then scaled);</item>
    /// <item><paramref name="feedInput"/>: the host's touches, keys and scripted input for this frame;</item>
    /// <item>work posted to <see cref="MainThread"/> since the last drain;</item>
    /// <item>widget input (clicks, typing), trigger contacts, start hooks, update hooks;</item>
    /// <item>due delayed calls, timed routines, tweens;</item>
    /// <item><paramref name="draw"/>, then the immediate-mode GUI pass on <paramref name="gui"/>;</item>
    /// <item>end-of-frame waits, removal of destroyed objects, the settings flush.</item>
    /// </list>
    /// </summary>
    public void Step(float realSeconds, Action<Scene>? feedInput = null, Action<Scene>? draw = null, IImmediateGui? gui = null)
    {
        GoLive();
        Time.Advance(realSeconds);
        feedInput?.Invoke(this);
        MainThread.Drain();
        Update();
        draw?.Invoke(this);
        if (gui != null)
        {
            RunGui(gui);
        }
        EndFrame();
    }

    private void Update()
    {
        Ui.ProcessInput();
        Contacts.Step();
        RunStarts();
        for (var i = 0; i < updaters.Count; i++)
        {
            var c = updaters[i];
            if (c.started && c.Enabled && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                c.Update();
            }
        }
        Scheduler.RunDue();
        Routines.RunDue();
        Tweens.Step();
    }

    private void RunStarts()
    {
        if (startPending.Count == 0)
        {
            return;
        }
        foreach (var c in startPending)
        {
            if (c.GameObject.IsDestroyed)
            {
                continue;
            }
            if (c.Enabled && c.GameObject.ActiveInHierarchy)
            {
                startBatch.Add(c);
            }
        }
        if (startBatch.Count == 0)
        {
            return;
        }
        foreach (var c in startBatch)
        {
            startPending.Remove(c);
        }
        // Start hooks of objects created by another Start run on the next frame, like any new object.
        foreach (var c in startBatch)
        {
            if (!c.GameObject.IsDestroyed)
            {
                c.started = true;
                c.Start();
            }
        }
        startBatch.Clear();
    }

    /// <summary>The immediate-mode GUI pass, outside a frame: the window host redraws its last frame with it.</summary>
    public void RunGui(IImmediateGui gui)
    {
        for (var i = 0; i < guiHooks.Count; i++)
        {
            var c = guiHooks[i];
            if (c.started && c.Enabled && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                c.OnGui(gui);
            }
        }
    }

    /// <summary>End-of-frame waits, removal of destroyed objects, then the settings store is made durable if it changed.</summary>
    private void EndFrame()
    {
        Routines.RunEndOfFrame();
        if (destroyQueue.Count > 0)
        {
            foreach (var o in destroyQueue)
            {
                o.Transform.DetachFromParent();
            }
            destroyQueue.Clear();
            objects.RemoveAll(static o => o.IsDestroyed);
            updaters.RemoveAll(static c => c.GameObject.IsDestroyed);
            guiHooks.RemoveAll(static c => c.GameObject.IsDestroyed);
            startPending.RemoveAll(static c => c.GameObject.IsDestroyed);
            Contacts.RemoveDestroyed();
            Ui.RemoveDestroyed();
            if (MainCamera != null && MainCamera.GameObject.IsDestroyed)
            {
                MainCamera = null;
            }
        }
        Input.EndFrame();
        Audio.Clear();
        Settings.Flush();
    }

    /// <summary>Which hooks a component type overrides, so the loop skips empty ones.</summary>
    private static class HookTable
    {
        private static readonly Dictionary<Type, (bool Update, bool Gui)> Cache = [];

        public static (bool Update, bool Gui) For(Type t)
        {
            lock (Cache)
            {
                if (!Cache.TryGetValue(t, out var v))
                {
                    v = (Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.OnGui)));
                    Cache[t] = v;
                }
                return v;
            }
        }

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Public | BindingFlags.Instance);
            return m != null && m.DeclaringType != typeof(Component);
        }
    }
}
