using Velorin.Engine;

namespace Velorin.Game;

/// <summary>The signed-in player's widget in the bottom bar: the profile picture, the greeting and the sign-out.</summary>
public sealed class FacebookProfilPrefab : Component
{
    public Image? profil_image;
    public Label? face_isim;
    public Button? button_Logout;
}
