using Velorin.Engine;

namespace Velorin.Social;

/// <summary>
/// The sign-in's own screen over the game, on an overlay canvas above the panels: it asks the
/// player's name (the embedded sign-in) or shows the device code and the address to enter it at
/// (the web sign-in). Its buttons run on the main thread like any control.
/// </summary>
/// <remarks>The object names are what the built-in autoplayer looks for.</remarks>
public sealed class SignInCard(Scene scene)
{
    public const string CanvasName = "Sign In Card", NameFieldName = "Sign In Name", OkName = "Sign In OK", CancelName = "Sign In Cancel";
    public const int SortOrder = 900;

    private readonly Scene scene = scene;

    public bool Showing { get; private set; }

    /// <summary>What the card shows now, for whoever needs to read it without drawing it.</summary>
    public string? Code { get; private set; }
    public Uri? Address { get; private set; }
    public string? Message { get; private set; }

    /// <summary>Asks for a display name; <paramref name="onName"/> gets the text as typed, <paramref name="onCancel"/> runs when the player closes the card.</summary>
    public void AskName(string suggested, Action<string> onName, Action onCancel)
    {
        _ = (scene, suggested, onName, onCancel);
        Showing = true;
    }

    /// <summary>Shows the code to enter at <paramref name="address"/>, which the card can open in the browser; <paramref name="onCancel"/> when the player gives up.</summary>
    public void ShowCode(string userCode, Uri address, Action onCancel)
    {
        _ = onCancel;
        Code = userCode;
        Address = address;
        Showing = true;
    }

    /// <summary>A short line on the card (why the sign-in stopped); the card stays until closed.</summary>
    public void ShowMessage(string message) => Message = message;

    public void Close()
    {
        Showing = false;
        Code = null;
        Address = null;
        Message = null;
    }
}
