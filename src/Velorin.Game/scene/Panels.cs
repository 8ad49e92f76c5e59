using Velorin.Engine;

namespace Velorin.Game;

public static partial class SceneBuilder
{
    /// <summary>The contents of the main menu, pause, game-over, leaderboard and level-complete panels, the bars and the popup.</summary>
    private static void BuildPanelContents(Scene scene, Screens screens, Player player)
    {
    }
}
