using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Level;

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

/// <summary>
/// Marks the steering mode the level will use, from the steering flags the settings buttons raise: the
/// buttons flag wins over tilt, tilt over the wheel; with none raised no mode is marked.
/// </summary>
public sealed class SteeringModeMarks : Component
{
    /// <summary>Marks of the wheel, tilt and buttons modes.</summary>
    public SceneObject?[] Marks = new SceneObject?[3];

    protected override void OnLateFrame()
    {
        int chosen = G_manager.isButtons ? 2 : G_manager.isTilt ? 1 : G_manager.isSteering ? 0 : -1;
        for (int i = 0; i < Marks.Length; i++) Marks[i]?.SetActive(i == chosen);
    }
}

/// <summary>A text that rises and fades once each time it is shown (the gift's "+100").</summary>
public sealed class RisingBurst : Component
{
    public UiText? Text;
    public float Seconds = 1.8f;
    public float Rise = 90f;

    private float _age;
    private Rgba _color;

    protected override void OnCreate() => _color = Text?.Color ?? Rgba.White;

    protected override void OnSwitchOn() => _age = 0f;

    protected override void OnFrame()
    {
        if (Text == null) return;
        _age += Time.RealFrameTime;
        float t = Math.Clamp(_age / Seconds, 0f, 1f);
        Text.Color = _color.WithAlpha(_color.A * (1f - t * t));
        Text.Object.LocalPosition = new System.Numerics.Vector3(0, Rise * t, 0);
    }
}

/// <summary>
/// The bus parked in the garage behind the main menu and the other screens while the showcase is away: the
/// bus last chosen for a level.
/// </summary>
public sealed class MenuBackdrop : Component
{
    /// <summary>The showcase; the parked bus shows only while it is hidden.</summary>
    public SceneObject? Showcase;

    /// <summary>The four parked models by bus number, under a child of this object.</summary>
    public SceneObject[] Buses = Array.Empty<SceneObject>();

    protected override void OnLateFrame()
    {
        bool away = Showcase == null || !Showcase.ActiveSelf;
        int chosen = Math.Clamp(Store.GetInt(Common.PrefKeys.SelectedVehicle), 0, Math.Max(0, Buses.Length - 1));
        for (int i = 0; i < Buses.Length; i++) Buses[i].SetActive(away && i == chosen);
    }
}
