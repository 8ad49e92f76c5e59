using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Sign-in and the statistics upload; signed out until a sign-in layer exists.</summary>
public sealed class FacebookManager : Component
{
    /// <summary>Which statistic the next upload sends: 1 the level, 2 the best score.</summary>
    public int kontrol;

    public bool IsSignedIn => Platform.SignIn.IsLoggedIn;

    /// <summary>Uploads the statistic named by <see cref="kontrol"/>; nothing to upload to while signed out.</summary>
    public void kaydet() { }
}
