using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Removes its object a while after it appears: for one-off copies such as confetti.</summary>
public sealed class AutoRemove : Component
{
    public float seconds = 4f;
    // A deadline read each frame rather than a delayed call: scheduling one would cost a copy's first frame an allocation.
    [NonSerialized] private double removeAt;

    public override void Start() => removeAt = Time.Now + seconds;

    public override void Update()
    {
        if (Time.Now + 1e-9 >= removeAt)
        {
            Remove();
        }
    }

    public void Remove() => Destroy(GameObject);
}
