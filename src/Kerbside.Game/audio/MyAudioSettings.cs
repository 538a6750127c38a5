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
    public static int soundEffects
    {
        get => GameRun.Current.soundEffects;
        set => GameRun.Current.soundEffects = value;
    }

    /// <summary>1: background sources on; any other value: off.</summary>
    public static int background
    {
        get => GameRun.Current.background;
        set => GameRun.Current.background = value;
    }

    protected override void OnCreate()
    {
        var listener = AudioSystem.Of(Runtime);
        GameRun.Of(Runtime).audioStore = Store;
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
        var s = prefs ?? GameRun.Current.audioStore ?? throw new InvalidOperationException($"No store to write \"{key}\" to: pass one, or create a {nameof(MyAudioSettings)} component first.");
        s.SetInt(key, 1 - flag);
        s.Save();
        return s.GetInt(key);
    }
}
