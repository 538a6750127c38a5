using System.Numerics;
using Kerbside.Desktop.Automation;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Desktop.Hosting;

/// <summary>Finds where the script's click lands, through the UI's own hit-testing (the same as the mouse's).</summary>
public static class UiClicks
{
    public static ClickTarget Find(GameRuntime runtime, Vector2 screen, string name, string? arg)
    {
        string what = arg == null ? $"'{name}'" : $"'{name}' with argument '{arg}'";
        var ui = runtime.TryService<UiSystem>();
        if (ui == null) return ClickTarget.Fail($"no button {what} is shown (there is no UI)");
        ui.Layout(screen);
        var button = ui.FindButton(name, arg);
        if (button == null) return ClickTarget.Fail($"no button {what} is shown");
        var rect = ui.RectOf(button.Object);
        if (rect is not { } r || r.Width <= 0 || r.Height <= 0) return ClickTarget.Fail($"button {what} has no area on the screen");
        var centre = r.Center;
        if (!new ScreenRect(0, 0, screen.X, screen.Y).Contains(centre)) return ClickTarget.Fail($"button {what} lies off the screen at ({centre.X:0}, {centre.Y:0})");
        var top = ui.ControlAt(centre);
        if (top != button)
        {
            var cover = ui.GraphicAt(centre);
            string by = cover == null ? "nothing that takes presses" : $"'{PathOf(cover.Object)}'";
            return ClickTarget.Fail($"button {what} is covered at ({centre.X:0}, {centre.Y:0}) by {by}");
        }
        return ClickTarget.At(centre);
    }

    /// <summary>"Parent/Name" (the name alone for a root), to tell apart the many objects of one name.</summary>
    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : $"{o.Parent.Name}/{o.Name}";
}
