namespace Velorin.Engine;

/// <summary>
/// Hands work finished elsewhere (network answers, ad and reminder callbacks) to the game. Any
/// thread may post; the scene drains the queue once a frame, on its own thread, right after the
/// host has fed the frame's input and before widget input and the update hooks, so a completion is
/// seen by the same frame's updates. Work posted during a drain waits for the next frame.
/// </summary>
/// <remarks>
/// A completion belongs to the component that asked for it: if that component's object has been
/// destroyed by the time of the drain, the completion is dropped. A disabled or hidden owner still
/// gets it, since a paid reward must not be lost to a panel that happens to be hidden.
/// </remarks>
public sealed class MainThreadQueue
{
    private readonly Lock gate = new();
    private List<(Component? Owner, Action Action)> posted = [];
    private List<(Component? Owner, Action Action)> running = [];

    internal MainThreadQueue() { }

    /// <summary>Work waiting for the next drain.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return posted.Count;
            }
        }
    }

    /// <summary>Queues <paramref name="action"/> for the main thread; from any thread. Without an owner it always runs.</summary>
    public void Post(Component? owner, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            posted.Add((owner, action));
        }
    }

    internal void Drain()
    {
        lock (gate)
        {
            if (posted.Count == 0)
            {
                return;
            }
            (posted, running) = (running, posted);
        }
        try
        {
            foreach (var (owner, action) in running)
            {
                if (owner?.gameObject is { IsDestroyed: true })
                {
                    continue;
                }
                action();
            }
        }
        finally
        {
            running.Clear();
        }
    }
}
