using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.FrontEnd;

/// <summary>Shows the name of the bus in view in the garage.</summary>
public sealed class GarageBusLabel : Component
{
    public Menumanager? Menu;
    public UiText? Name;
    public UiText? Number;
    public string[] Names = Array.Empty<string>();

    protected override void OnLateFrame()
    {
        if (Menu == null) return;
        int v = Menu.vehicleCounter;
        if (Name != null && v >= 0 && v < Names.Length) Name.Text = Names[v];
        if (Number != null) Number.Text = $"BUS {v + 1} OF 4";
    }
}
