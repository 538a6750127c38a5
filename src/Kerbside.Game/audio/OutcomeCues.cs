using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Game.Level;

namespace Kerbside.Game.Audio;

/// <summary>
/// The sound player's cues at a level's outcome, at the moment it happens: the bell of the last stop when the
/// level is completed, the buzzer when it is lost. The result panels bring the level's own jingles a few seconds
/// later (the level manager's outcome sounds), so each outcome is heard as a cue and then its jingle, never the
/// same sound twice. A level won at a finish line has its cue already: the line's own chime; so has a level lost
/// in the water: the splash (the buzzer on top of it would only pile the two up). Each cue sounds once per level,
/// however often the outcome is asked for.
/// </summary>
public sealed class OutcomeCues : Component
{
    private bool _completed, _failed;

    /// <summary>A finish line rings its own chime as the bus crosses it: that is the completion's cue then.</summary>
    private bool FinishLineRinging()
    {
        foreach (var f in Scene.ComponentsOf<Finishpoint>())
            if (f.Object.Get<AudioSource>() is { IsSounding: true }) return true;
        return false;
    }

    /// <summary>The bus went into the water just now: the splash is the failure's cue.</summary>
    private static bool Splashing() => Camera.Water_collision.playsound is { IsSounding: true } s && s.LastOneShot != null;

    protected override void OnLateFrame()
    {
        var gm = G_manager.instance;
        var player = PlaySound.Current;
        if (Gone.Is(gm) || player == null) return;
        if (!_failed && gm!.islevel_failed)
        {
            _failed = true;
            if (!Splashing()) player.PlayFailedSound();
        }
        if (!_completed && !_failed && gm!.countdownStopped)
        {
            _completed = true;
            if (!FinishLineRinging()) player.PlayCompleteSound();
        }
    }
}
