using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Game.Common;

namespace Kerbside.Game.Audio;

/// <summary>
/// The effect and background flags of the sound player, saved under "SFX" and "BackgroundSound" with 1 = on
/// (the opposite encoding of the player's "Sound" and "Music" switches; nothing converts between them).
/// A component loads both flags when it is created.
/// </summary>
public sealed class MyAudioSettings : Component
{
    /// <summary>1: sound effects on; any other value: off.</summary>
    public static int soundEffects = 1;

    /// <summary>1: background sources on; any other value: off.</summary>
    public static int background = 1;

    /// <summary>The store the two toggles write to (that of the run's last created component).</summary>
    private static IPreferences? store;

    protected override void OnCreate()
    {
        var listener = AudioSystem.Of(Runtime);
        store = Store;
        listener.Volume = 0f;
        if (Store.HasKey(PrefKeys.SFX)) soundEffects = Store.GetInt(PrefKeys.SFX);
        if (Store.HasKey(PrefKeys.BackgroundSound)) background = Store.GetInt(PrefKeys.BackgroundSound);
        listener.Volume = 1f;
    }

    /// <summary>
    /// Writes "SFX" := 1 − the loaded flag, writes the store out at once, and returns the stored value. The store
    /// is <paramref name="prefs"/>, or that of the last created component.
    /// </summary>
    public static int ToggleSaveSoundEffectsSettings(IPreferences? prefs = null) => Toggle(prefs, PrefKeys.SFX, soundEffects);

    /// <summary>The same as <see cref="ToggleSaveSoundEffectsSettings"/> for "BackgroundSound".</summary>
    public static int ToggleSaveBackgroundSoundSettings(IPreferences? prefs = null) => Toggle(prefs, PrefKeys.BackgroundSound, background);

    /// <summary>The flag in memory keeps its old value until a component is next created.</summary>
    private static int Toggle(IPreferences? prefs, string key, int flag)
    {
        var s = prefs ?? store ?? throw new InvalidOperationException($"No store to write \"{key}\" to: pass one, or create a {nameof(MyAudioSettings)} component first.");
        s.SetInt(key, 1 - flag);
        s.Save();
        return s.GetInt(key);
    }

    /// <summary>Forgets the flags of a previous run (tests start every run afresh).</summary>
    internal static void ResetStatics()
    {
        soundEffects = 1;
        background = 1;
        store = null;
    }
}
