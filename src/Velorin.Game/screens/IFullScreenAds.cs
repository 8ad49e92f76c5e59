namespace Velorin.Game;

/// <summary>
/// An ads layer that covers the game with cards of its own (the desktop one does). While a card is
/// up it owns the keyboard, so the screens leave the back key to it.
/// </summary>
public interface IFullScreenAds
{
    bool CardShowing { get; }

    /// <summary>The card up has nothing more to give (a paid video, an interstitial past its lock): the back key closes it at no loss.</summary>
    bool CardDone { get; }
}
