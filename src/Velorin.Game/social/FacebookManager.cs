using Velorin.Engine;

namespace Velorin.Game;

/// <summary>Sign-in and the statistics upload; signed out until a sign-in layer exists.</summary>
public sealed class FacebookManager : Component
{
    public bool IsSignedIn => Platform.SignIn.IsSignedIn;
}
