namespace Velorin.Engine;

/// <summary>
/// Base of every behaviour on a scene object. The lifecycle, in frame order:
/// <list type="number">
/// <item><see cref="Awake"/> once at creation: when the scene goes live for objects built before it,
/// at once for objects copied or added later. It runs whether or not the object is active.</item>
/// <item><see cref="OnTriggerEnter"/> when a trigger volume on this object starts to overlap another.</item>
/// <item><see cref="Start"/> once, on the first frame the object is active and the component enabled.</item>
/// <item><see cref="Update"/> every frame while active and enabled, in creation order.</item>
/// <item><see cref="OnGui"/> on every immediate-mode GUI pass of the window host.</item>
/// </list>
/// Delayed calls and timed routines belong to the component and die with it.
/// </summary>
public abstract class Component
{
    [NonSerialized] internal GameObject? gameObject;
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool awoken;
    [NonSerialized] internal int order;
    // While a template is being copied: this component's counterpart in the copy.
    [NonSerialized] internal Component? copy;

    public GameObject GameObject
    {
        get => gameObject ?? throw new InvalidOperationException("The component is not on an object.");
        internal set => gameObject = value;
    }

    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public bool Enabled { get; set; } = true;
    public string Name => GameObject.Name;

    public bool IsActiveAndEnabled => Enabled && GameObject.ActiveInHierarchy;

    protected GameTime Time => Scene.Time;
    protected SettingsStore Settings => Scene.Settings;
    protected Log Log => Scene.Log;
    protected GameRandom Random => Scene.Random;
    protected InputState Input => Scene.Input;
    protected Tweens Tweens => Scene.Tweens;
    protected Platform Platform => Scene.Platform;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnTriggerEnter(TriggerVolume other) { }
    public virtual void OnGui(IImmediateGui gui) { }

    /// <summary>Schedules an operation of this component after seconds of scaled time; its method name is its name for cancelling.</summary>
    public void Invoke(Action operation, float seconds) => Scene.Scheduler.Schedule(this, operation.Method.Name, operation, seconds);

    public void CancelInvoke(string name) => Scene.Scheduler.Cancel(this, name);

    public bool IsInvoking(string name) => Scene.Scheduler.IsPending(this, name);

    /// <summary>Starts a timed routine: it runs to its first wait at once. Several instances may share a name.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine, string name) => Scene.Routines.Start(this, routine, name);

    /// <summary>Stops every running instance of the routines started under this name by this component.</summary>
    public void StopRoutines(string name) => Scene.Routines.Stop(this, name);

    public GameObject Instantiate(GameObject template, Transform? parent = null) => Scene.Instantiate(template, parent);

    public T Instantiate<T>(T template, Transform? parent = null) where T : Component
        => Scene.Instantiate(template.GameObject, parent).GetComponent<T>()!;

    public void Destroy(GameObject obj) => Scene.Destroy(obj);

    /// <summary>The copy made for a template copy; engine components override it to deep-copy their own data.</summary>
    internal virtual Component CloneForCopy() => (Component)MemberwiseClone();

    public override string ToString() => gameObject == null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";
}
