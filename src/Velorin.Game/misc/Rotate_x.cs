using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Spins a decoration about one of its own axes; x wins over y, y over z.</summary>
public sealed class Rotate_x : Component
{
    public bool x;
    public bool y;
    public bool z;
    public float hiz = 65f;

    public override void Update()
    {
        var a = hiz * Time.DeltaTime;
        if (x)
        {
            Transform.Rotate(a, 0, 0);
        }
        else if (y)
        {
            Transform.Rotate(0, a, 0);
        }
        else if (z)
        {
            Transform.Rotate(0, 0, a);
        }
    }
}
