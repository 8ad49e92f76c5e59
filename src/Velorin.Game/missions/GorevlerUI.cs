using Velorin.Engine;

namespace Velorin.Game;

/// <summary>The missions panel.</summary>
public sealed class GorevlerUI : Component
{
}
