namespace Velorin.Game;

// The game-over and level-complete screens in their plainest form; their offers come later.
public sealed partial class GuiManager
{
    /// <summary>The run is lost: the game-over panel takes the input.</summary>
    public void GameOverKontrol(bool yuksekSkorYapildi, int yuksekSkor) { }

    /// <summary>A level is won: the level-complete panel takes the input.</summary>
    public void CompleteLevel(bool yeniRekor, int yuksekSkor) { }
}
