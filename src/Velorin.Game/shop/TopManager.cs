using Velorin.Engine;

namespace Velorin.Game;

/// <summary>The ball catalogue: listing, purchase and the skin in use.</summary>
public sealed partial class TopManager : Component
{
}
