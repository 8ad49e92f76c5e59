namespace Velorin.Game;

/// <summary>One mission of the active mission list.</summary>
public abstract class Gorevler
{
}
