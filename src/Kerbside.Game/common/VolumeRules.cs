using Kerbside.Engine;

namespace Kerbside.Game.Common;

/// <summary>
/// The two listener volumes of the level scene. "Sound" and "Music" use 0 = on and 1 = off; when both read
/// non-zero (both switches off) the rules are inverted: silence gives 1 and play gives 0.
/// </summary>
public static class VolumeRules
{
    public static bool BothSwitchesOff(IPreferences store) =>
        store.GetInt(PrefKeys.Sound) != 0 && store.GetInt(PrefKeys.Music) != 0;

    /// <summary>Listener volume of the silence rule.</summary>
    public static float SilenceVolume(IPreferences store) => BothSwitchesOff(store) ? 1f : 0f;

    /// <summary>Listener volume of the play rule.</summary>
    public static float PlayVolume(IPreferences store) => BothSwitchesOff(store) ? 0f : 1f;
}
