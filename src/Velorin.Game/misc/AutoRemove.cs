using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Removes its object a while after it appears: for one-off copies such as confetti.</summary>
public sealed class AutoRemove : Component
{
    public float seconds = 4f;

    public override void Start() => Invoke(Remove, seconds);

    public void Remove() => Destroy(GameObject);
}
