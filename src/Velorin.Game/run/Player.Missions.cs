namespace Velorin.Game;

// The mission operations whose owners are still to come; each is called where the run needs it.
public sealed partial class Player
{
    /// <summary>Starts the missions' run.</summary>
    public void StartRunMissions() { }

    /// <summary>Restores or creates the active mission at the end of a spawn.</summary>
    public void GorevKontrolleri() { }

    /// <summary>Counts a checkpoint arrival for the active mission.</summary>
    public void Gorev_Guncelle() { }

    /// <summary>Whether the active mission has just been completed.</summary>
    public bool Gorev_Tamamlandimi() => false;

    /// <summary>Pays out a completed mission.</summary>
    public void GorevSuccessControl() { }

    /// <summary>Draws the next mission.</summary>
    public void AddMission() { }
}
