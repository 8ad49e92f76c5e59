namespace Velorin.Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a transform and the components on it.
/// Template objects (see <see cref="Scene.CreateTemplate"/>) live outside the frame loop and are
/// only ever copied.
/// </summary>
public sealed class GameObject
{
    private static int nextId;
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool isDestroyed;

    // While a template is being copied: this object's counterpart in the copy.
    internal GameObject? copy;

    internal GameObject(Scene scene, string name, bool isTemplate)
    {
        Scene = scene;
        Name = name;
        IsTemplate = isTemplate;
        Id = Interlocked.Increment(ref nextId);
        Transform = new Transform(this);
    }

    public int Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Scene Scene { get; }
    public Transform Transform { get; }
    public bool IsTemplate { get; internal set; }

    /// <summary>Set by <see cref="Scene.Destroy"/>; the object leaves the scene at the end of the frame.</summary>
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            Transform.MarkStale(Transform.Stale.Active);
        }
    }

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active; only such objects update, draw and touch.</summary>
    public bool ActiveInHierarchy => Transform.ActiveInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf != value)
        {
            activeSelf = value;
            Transform.MarkStale(Transform.Stale.Active);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.GameObject = this;
        components.Add(c);
        if (!IsTemplate)
        {
            Scene.Register(c);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        // Index loops over the children: their read-only list would box an enumerator on every call.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t)
            {
                into.Add(t);
            }
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(into, includeInactive);
        }
    }

    public override string ToString() => Name;
}
