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
    /// <summary>How far beside the track the crystals stand, between the ring sets: clear of both sets' outer rings.</summary>
    public const float CrystalSide = 6f;
    public const float BlendSeconds = 1f;

    /// <summary>
    /// Each camera preset's framing, by preset number. The presets look from very different
    /// heights and angles, so each gets its own lead and lens: the ring set around the ball then
    /// fills the width and sits between the heads-up display's rows (canvas y 600 to 1440), clear
    /// of the main menu's title above and its PLAY below.
    /// </summary>
    public static readonly CameraFraming[] CameraFramings = [new(-9f, 40f), new(-1.5f, 60f), new(-5f, 46f)];

    /// <summary>The settings panel's links: the game's web page and its privacy page.</summary>
    public const string WebSiteUrl = "https://velorin.example/";
    public const string PrivacyUrl = "https://velorin.example/privacy";

    /// <summary>The game's identifier in the stores: the rating prompt's store page is built from it.</summary>
    public const string ApplicationId = "example.velorin.game";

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
