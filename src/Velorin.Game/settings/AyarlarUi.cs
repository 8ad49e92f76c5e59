using Velorin.Engine;

namespace Velorin.Game;

/// <summary>The game's audio and the settings panel: music and sound toggles, sound cues, camera presets.</summary>
public sealed partial class AyarlarUi : Component
{
}
