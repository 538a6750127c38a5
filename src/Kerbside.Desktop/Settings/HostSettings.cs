using Kerbside.Desktop.Input;

namespace Kerbside.Desktop.Settings;

/// <summary>The graphics quality presets; Custom is any other mix of the three settings they set.</summary>
public enum QualityPreset { Low, Medium, High, Custom }

/// <summary>
/// The desktop's own settings, kept in the settings file of the config folder (not in the game's store): the
/// window, the graphics, the steering's feel and the key and pad bindings.
/// </summary>
public sealed class HostSettings
{
    public const int MinWidth = 320, MinHeight = 240, MaxSide = 8192;
    public const int MinViewDistance = 50, MaxViewDistance = 5000;
    public const float MinSensitivity = 0.25f, MaxSensitivity = 4f;

    public bool Fullscreen { get; set; }

    /// <summary>The window's size when windowed (kept from one run to the next).</summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    public bool VSync { get; set; } = true;

    /// <summary>Frames a second at most; null: the display's refresh rate, 0: no cap.</summary>
    public int? FpsCap { get; set; }

    public bool Shadows { get; set; }
    public int ViewDistance { get; set; } = 420;
    /// <summary>Anti-aliasing: the edge filter over the 3D picture (the key keeps the name of the multisampling it replaced).</summary>
    public bool Msaa { get; set; }

    /// <summary>Scales how fast the steering keys turn the wheel (1 = as made).</summary>
    public float SteeringSensitivity { get; set; } = 1f;
    public bool InvertSteering { get; set; }

    /// <summary>The pad's stick up brakes and down accelerates.</summary>
    public bool InvertStickY { get; set; }

    /// <summary>A real loss of the window's focus pauses a level being driven.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    public Bindings Bindings { get; set; } = Bindings.Defaults();

    /// <summary>The three settings each preset sets: shadows, metres of view, anti-aliasing.</summary>
    public static (bool Shadows, int ViewDistance, bool Msaa) PresetValues(QualityPreset p) => p switch
    {
        QualityPreset.Low => (false, 250, false),
        QualityPreset.High => (true, 800, true),
        _ => (false, 420, false),
    };

    /// <summary>The preset the three settings make, or Custom.</summary>
    public QualityPreset Preset
    {
        get
        {
            foreach (var p in new[] { QualityPreset.Low, QualityPreset.Medium, QualityPreset.High })
                if (PresetValues(p) == (Shadows, ViewDistance, Msaa)) return p;
            return QualityPreset.Custom;
        }
    }

    public void ApplyPreset(QualityPreset p)
    {
        if (p == QualityPreset.Custom) return;
        (Shadows, ViewDistance, Msaa) = PresetValues(p);
    }

    public HostSettings Clone()
    {
        var c = (HostSettings)MemberwiseClone();
        c.Bindings = Bindings.Clone();
        return c;
    }
}
