using Velorin.Engine;

namespace Velorin.Game;

/// <summary>The screens' skeleton handed to the builders that fill the panels and bars.</summary>
public sealed record Screens(GuiManager Gui, GameObject Canvas, GameObject[] Panels, GameObject TopBar, GameObject BottomBar, GameObject Popup, GameObject Missions)
{
    public Transform Panel(int index) => Panels[index].Transform;
}
