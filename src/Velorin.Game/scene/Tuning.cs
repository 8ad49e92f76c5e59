using Velorin.Engine;

namespace Velorin.Game;

/// <summary>The scene author's values.</summary>
public static class Tuning
{
    public const int PartsPerLevel = 3;
    public const float BallSpeed = 14f;
    public const float PartSpacing = 18f;
    public const float BallRadius = 0.5f;
    public const int FloorTiles = 5;
    public const float FloorTileLength = 18f;
    public const float FloorWidth = 60f;
    public const float BlendSeconds = 1f;
    public const float CameraLead = -9f;

    /// <summary>The settings panel's links: the game's web page and its privacy page.</summary>
    public const string WebSiteUrl = "https://velorin.example/";
    public const string PrivacyUrl = "https://velorin.example/privacy";

    /// <summary>Degrees per second of the main menu mark's two ring sets; they turn opposite ways, like the rings in play.</summary>
    public const float LogoSpin = 20f;
    public const float LogoCounterSpin = -32f;

    /// <summary>Soft sky colours the background cycles through, each with enough contrast for white text.</summary>
    public static readonly Color[] Palette =
    [
        Color.FromHex("#6C8CFF"),
        Color.FromHex("#FF8A7A"),
        Color.FromHex("#40C9A2"),
        Color.FromHex("#B38CFF"),
        Color.FromHex("#FFB347"),
        Color.FromHex("#4FB8E8"),
    ];
}
