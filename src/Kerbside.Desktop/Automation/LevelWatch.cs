using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.Common;
using Kerbside.Game.Level;

namespace Kerbside.Desktop.Automation;

/// <summary>
/// Under the autopilot, a level that cannot go anywhere ends the run instead of running for ever: one that shows
/// its error panel, one that has not reached its briefing (the bus in place) within <see cref="BriefingWithin"/>
/// seconds of frames, and one whose countdown is over by more than its own length with no outcome.
/// </summary>
public sealed class LevelWatch
{
    /// <summary>Real seconds of frames a level may take to show its briefing with its bus in place.</summary>
    public const double BriefingWithin = 10.0;

    private G_manager? _gm;
    private double _waited;
    private bool _briefed;
    private float _length;

    /// <summary>Null while the level can still end by itself; else the line that says why it cannot.</summary>
    public string? Check(GameRuntime runtime, float dt)
    {
        var scene = runtime.Scenes.Current;
        if (scene == null || scene.Index != KerbsideGame.CityScene)
        {
            _gm = null;
            return null;
        }
        var gm = G_manager.instance;
        if (gm == null || gm.IsGone || gm.Object.Scene != scene) gm = null;
        if (gm != _gm)
        {
            _gm = gm;
            _waited = 0;
            _briefed = false;
        }
        int level = runtime.Store.GetInt(PrefKeys.LevelLoad);
        if (gm?.StartError is { } error) return $"Autopilot: level {level} cannot start ({error}), exit {AutopilotDriver.LevelFailedExit}";
        if (!_briefed)
        {
            var bus = G_manager.car;
            if (gm != null && bus != null && !bus.IsGone && (gm.objectives.ActiveInHierarchy || gm.gamePlay.ActiveInHierarchy))
            {
                _briefed = true;
                _length = gm.set_time;
                return null;
            }
            _waited += dt;
            return _waited > BriefingWithin
                ? string.Create(CultureInfo.InvariantCulture, $"Autopilot: level {level} did not reach its briefing within {BriefingWithin:0} s, exit {AutopilotDriver.LevelFailedExit}")
                : null;
        }
        bool outcome = gm!.levelcomplete_panel.ActiveInHierarchy || gm.levelfailed_panel.ActiveInHierarchy || gm.rateUsPanel.ActiveInHierarchy;
        if (!outcome && _length > 0 && gm.set_time < -_length)
            return string.Create(CultureInfo.InvariantCulture,
                $"Autopilot: level {level} never ended: its countdown is over by more than its own {_length:0} s, exit {AutopilotDriver.LevelFailedExit}");
        return null;
    }
}
