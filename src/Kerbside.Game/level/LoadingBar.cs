using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Level;

/// <summary>The loading indicator's bar: fills with the progress of the front end's background load.</summary>
public sealed class LoadingBar : Component
{
    public UiImage fill = null!;

    protected override void OnFrame()
    {
        var load = G_manager.instance?.FrontEndLoad;
        fill.FillAmount = load?.Progress ?? 0;
    }
}
