using Velorin.Engine;

namespace Velorin.Game;

/// <summary>The game's audio and the settings panel: music and sound toggles, sound cues, camera presets.</summary>
public sealed partial class AyarlarUi : Component
{
    /// <summary>Music track: 1 main menu, 2 game.</summary>
    public void Ses(int kontrol) { }

    /// <summary>Plays sound cue 1 to 8.</summary>
    public void Sfx_Ses(int kontrol) { }

    public void sfx_win() { }

    public void sfx_timer() { }

    public void Konfeti_ses() { }
}
