using System.Globalization;
using Kerbside.Desktop.Hosting;
using Kerbside.Desktop.Settings;

namespace Kerbside.Desktop.Pages;

/// <summary>
/// What each graphics option costs in frame rate against the medium preset, measured in the software renderer
/// of a machine without a graphics card (level 1 driven by the autopilot in a 1280 × 720 window, release build,
/// runs interleaved; see docs/rendering.md).
/// </summary>
public static class GraphicsCosts
{
    /// <summary>The sun's shadow map: −19 … −43 % over three rounds.</summary>
    public const int ShadowsPercent = 35;

    /// <summary>The edge filter over the 3D picture: −42 … −53 % uncapped in two rounds (4× multisampling, which it
    /// replaced, −73 % in the same rounds).</summary>
    public const int MsaaPercent = 45;
}

/// <summary>One line of the settings page: what it is called, what it holds now, the next value a press gives, and a note.</summary>
public sealed class SettingRow
{
    public required string Name { get; init; }
    public required string Label { get; init; }
    public required Func<string> Value { get; init; }
    public required Action Next { get; init; }

    /// <summary>The value before (Left on the focused value); null: the same as <see cref="Next"/> (a switch).</summary>
    public Action? Previous { get; init; }
    public Func<string> Note { get; init; } = () => "";

    public static readonly (int W, int H)[] WindowSizes = { (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440) };
    /// <summary>The window sizes the page offers on a monitor of <paramref name="monitor"/> pixels (null: not
    /// known, all of them): those that fit on it, and the current size wherever it stands, smallest first.</summary>
    public static IReadOnlyList<(int W, int H)> SizesThatFit((int W, int H)? monitor, (int W, int H) current)
    {
        var sizes = WindowSizes.Where(s => monitor is not var (mw, mh) || (s.W <= mw && s.H <= mh)).ToList();
        if (!sizes.Contains(current)) sizes.Add(current);
        return sizes.OrderBy(s => (long)s.W * s.H).ThenBy(s => s.W).ToList();
    }

    /// <summary>A window size brought onto a monitor it is too large for: the largest offered size that fits, or
    /// the monitor's own size when none does; a size that fits (or an unknown monitor) stays as it is.</summary>
    public static (int W, int H) FitToMonitor((int W, int H) size, (int W, int H)? monitor)
    {
        if (monitor is not var (mw, mh) || (size.W <= mw && size.H <= mh)) return size;
        var fits = WindowSizes.Where(s => s.W <= mw && s.H <= mh).ToList();
        return fits.Count > 0 ? fits.MaxBy(s => (long)s.W * s.H) : (Math.Min(size.W, mw), Math.Min(size.H, mh));
    }

    public static readonly int?[] FpsCaps = { null, 30, 60, 120, 144, 0 };
    public static readonly int[] ViewDistances = { 250, 420, 800, 1500 };
    public static readonly float[] Sensitivities = { 0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f };

    private static string OnOff(bool b) => b ? "ON" : "OFF";

    private static T After<T>(IReadOnlyList<T> list, T now, Func<T, T, bool> less)
    {
        for (int i = 0; i < list.Count; i++) if (less(now, list[i])) return list[i];
        return list[0];
    }

    /// <summary>The value before <paramref name="now"/> in an ascending list (wrapping to the last).</summary>
    private static T Before<T>(IReadOnlyList<T> list, T now, Func<T, T, bool> less)
    {
        for (int i = list.Count - 1; i >= 0; i--) if (less(list[i], now)) return list[i];
        return list[^1];
    }

    /// <summary>The page's rows for a session (they change the player's settings; the page saves and applies them).</summary>
    public static IReadOnlyList<SettingRow> All(GameSession session)
    {
        HostSettings S() => session.Settings;
        string NextStart(bool runHas, bool saved) => runHas != saved ? "from the next start" : "";
        var o = session.Options;
        return new[]
        {
            new SettingRow
            {
                Name = "display", Label = "Display",
                Value = () => S().Fullscreen ? "FULLSCREEN" : "WINDOWED",
                Next = () => S().Fullscreen = !S().Fullscreen,
                Note = () => "F11 switches at any time",
            },
            new SettingRow
            {
                Name = "window_size", Label = "Window size",
                Value = () => $"{S().Width} × {S().Height}",
                Next = () =>
                {
                    var (w, h) = After(SizesThatFit(session.MonitorSize, (S().Width, S().Height)), (S().Width, S().Height), Smaller);
                    (S().Width, S().Height) = (w, h);
                },
                Previous = () =>
                {
                    var (w, h) = Before(SizesThatFit(session.MonitorSize, (S().Width, S().Height)), (S().Width, S().Height), Smaller);
                    (S().Width, S().Height) = (w, h);
                },
                Note = () => "windowed; kept from one run to the next",
            },
            new SettingRow
            {
                Name = "vsync", Label = "Vsync",
                Value = () => OnOff(S().VSync),
                Next = () => S().VSync = !S().VSync,
                Note = () => NextStart(o.VSync, S().VSync),
            },
            new SettingRow
            {
                Name = "fps_cap", Label = "Frame cap",
                Value = () => S().FpsCap switch { null => "DISPLAY", 0 => "NONE", int n => n.ToString(CultureInfo.InvariantCulture) + " FPS" },
                Next = () => S().FpsCap = FpsCaps[(Array.IndexOf(FpsCaps, S().FpsCap) + 1) % FpsCaps.Length],
                Previous = () => S().FpsCap = FpsCaps[(Array.IndexOf(FpsCaps, S().FpsCap) + FpsCaps.Length - 1) % FpsCaps.Length],
                Note = () => "display: its refresh rate; a lower cap saves power",
            },
            new SettingRow
            {
                Name = "quality", Label = "Quality",
                Value = () => S().Preset.ToString().ToUpperInvariant(),
                Next = () => S().ApplyPreset(S().Preset switch { QualityPreset.Low => QualityPreset.Medium, QualityPreset.Medium => QualityPreset.High, _ => QualityPreset.Low }),
                Previous = () => S().ApplyPreset(S().Preset switch { QualityPreset.High => QualityPreset.Medium, QualityPreset.Medium => QualityPreset.Low, _ => QualityPreset.High }),
                Note = () => "low: 250 m · medium: 420 m · high: shadows, 800 m, anti-aliasing",
            },
            new SettingRow
            {
                Name = "shadows", Label = "Shadows",
                Value = () => OnOff(S().Shadows),
                Next = () => S().Shadows = !S().Shadows,
                Note = () => Join($"about -{GraphicsCosts.ShadowsPercent} % frame rate", NextStart(o.Shadows, S().Shadows)),
            },
            new SettingRow
            {
                Name = "view_distance", Label = "View distance",
                Value = () => $"{S().ViewDistance} M",
                Next = () => S().ViewDistance = After(ViewDistances, S().ViewDistance, (a, b) => a < b),
                Previous = () => S().ViewDistance = Before(ViewDistances, S().ViewDistance, (a, b) => a < b),
                Note = () => "a few % either way: the buildings hide most, the fog ends at 520 m",
            },
            new SettingRow
            {
                Name = "msaa", Label = "Anti-aliasing",
                Value = () => OnOff(S().Msaa),
                Next = () => S().Msaa = !S().Msaa,
                Note = () => $"smooths the edges of the 3D picture: about -{GraphicsCosts.MsaaPercent} % frame rate",
            },
            new SettingRow
            {
                Name = "sensitivity", Label = "Steering sensitivity",
                Value = () => S().SteeringSensitivity.ToString("0.00", CultureInfo.InvariantCulture),
                Next = () => S().SteeringSensitivity = After(Sensitivities, S().SteeringSensitivity, (a, b) => a < b - 0.001f),
                Previous = () => S().SteeringSensitivity = Before(Sensitivities, S().SteeringSensitivity, (a, b) => a < b - 0.001f),
                Note = () => "how fast the steering keys turn the wheel",
            },
            new SettingRow
            {
                Name = "invert_steering", Label = "Invert steering",
                Value = () => OnOff(S().InvertSteering),
                Next = () => S().InvertSteering = !S().InvertSteering,
                Note = () => "keys and stick: left steers right",
            },
            new SettingRow
            {
                Name = "invert_stick", Label = "Invert pad stick",
                Value = () => OnOff(S().InvertStickY),
                Next = () => S().InvertStickY = !S().InvertStickY,
                Note = () => "stick up brakes, down accelerates",
            },
            new SettingRow
            {
                Name = "pause_on_focus_loss", Label = "Pause when in background",
                Value = () => OnOff(S().PauseOnFocusLoss),
                Next = () => S().PauseOnFocusLoss = !S().PauseOnFocusLoss,
                Note = () => "a level pauses when the window loses the focus",
            },
        };
    }

    private static bool Smaller((int W, int H) a, (int W, int H) b) => (long)a.W * a.H < (long)b.W * b.H || ((long)a.W * a.H == (long)b.W * b.H && a.W < b.W);

    private static string Join(string a, string b) => b.Length == 0 ? a : $"{a} · {b}";
}
