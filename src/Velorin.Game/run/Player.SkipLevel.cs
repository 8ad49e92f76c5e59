namespace Velorin.Game;

// The skip-level offer of the game-over screen.
public sealed partial class Player
{
    /// <summary>Counts lost runs for the skip-level offer.</summary>
    private void SkipLevelKontrol() { }
}
