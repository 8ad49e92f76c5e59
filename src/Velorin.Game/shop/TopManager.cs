using Velorin.Engine;

namespace Velorin.Game;

/// <summary>The ball catalogue: listing, purchase and the skin in use.</summary>
public sealed partial class TopManager : Component
{
    /// <summary>Rebuilds the shop's rows from the catalogue and the stored state.</summary>
    public void TopListele() { }

    /// <summary>Destroys every row.</summary>
    public void ListeKontrol() { }
}
