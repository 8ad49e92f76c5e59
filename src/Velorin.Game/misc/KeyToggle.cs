using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Shows or hides an object when a key is pressed: F3 for the frame-time overlay, F9 for the developer panel.</summary>
public sealed class KeyToggle : Component
{
    public Key key = Key.F3;
    public GameObject? target;

    public override void Update()
    {
        if (target != null && Input.KeyPressed(key))
        {
            target.SetActive(!target.ActiveSelf);
        }
    }
}
