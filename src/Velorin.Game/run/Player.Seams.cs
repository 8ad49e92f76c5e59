namespace Velorin.Game;

// Operations whose owners are still to come; each is called where the run needs it.
public sealed partial class Player
{
    /// <summary>Starts the missions' run.</summary>
    public void StartRunMissions() { }

    /// <summary>Restores or creates the active mission at the end of a spawn.</summary>
    public void GorevKontrolleri() { }

    /// <summary>Writes the level file's values for a part into the fresh ring set.</summary>
    public void Reader(int level_kont, int zorluk_kont) { }

    /// <summary>Ends the combo: back to 1, badge hidden.</summary>
    public void DisableCombo()
    {
        Log.Info("DisableCombo: KONTROL");
        comboSayac = 1;
        comboObje?.SetActive(false);
    }
}
