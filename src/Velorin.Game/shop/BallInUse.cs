using System.Numerics;
using Velorin.Engine;

namespace Velorin.Game;

/// <summary>
/// The ball in use, shared by the two pickers: "TopKullanimda" holds a number and
/// "TopKullanimda_Doku" says whose list it indexes (1: the texture selector's, where 999 is its
/// default ball; absent or 0: the catalogue's). Every choice writes both, so neither picker ever
/// reads the other's number as its own.
/// </summary>
public static class BallInUse
{
    /// <summary>The texture selector's number for its default ball.</summary>
    public const int DefaultBall = 999;

    public static bool IsTexture(SettingsStore s) => s.GetInt(Keys.TopKullanimdaDoku) == 1;

    public static int Value(SettingsStore s) => s.GetInt(Keys.TopKullanimda);

    public static void ChooseCatalogue(SettingsStore s, int index) => Choose(s, index, 0);

    public static void ChooseTexture(SettingsStore s, int index) => Choose(s, index, 1);

    /// <summary>Only the catalogue's skins 11 to 15 are painted to roll about the model's z axis; every texture rolls about x.</summary>
    public static bool RollsSideways(SettingsStore s) => !IsTexture(s) && TopManager.RollsSideways(Value(s));

    /// <summary>The world Euler angles that let the ball in use roll the way it was painted to.</summary>
    public static Vector3 Orientation(SettingsStore s) => RollsSideways(s) ? new Vector3(0, 90, 0) : new Vector3(90, 0, 0);

    private static void Choose(SettingsStore s, int index, int texture)
    {
        s.SetInt(Keys.TopKullanimda, index);
        s.SetInt(Keys.TopKullanimdaDoku, texture);
    }
}
