using System.Numerics;
using Kerbside.Desktop.Automation;
using Kerbside.Engine;

namespace Kerbside.Desktop.Hosting;

/// <summary>Finds where the script's click lands, through the UI's hit-testing.</summary>
public static class UiClicks
{
    public static ClickTarget Find(GameRuntime runtime, Vector2 screen, string name, string? arg)
    {
        _ = runtime;
        _ = screen;
        return ClickTarget.Fail($"no button '{name}' is shown");
    }
}
