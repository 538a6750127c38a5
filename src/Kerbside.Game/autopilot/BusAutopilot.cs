using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.AdNetworks;
using Kerbside.Engine.Physics;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Autopilot;

/// <summary>How the level the autopilot drove ended.</summary>
public enum AutopilotOutcome
{
    None,
    Completed,
    Failed,
}

/// <summary>
/// A driver for the levels of the city that uses only what a player has. Before every frame it looks at the
/// screen (which panel shows, where the current stop is, the speedometer and the gear) and works the
/// controls: it presses the briefing's and the steering choice's buttons through the UI's hit-testing, then
/// drives with the axes "Vertical" and "Horizontal", the handbrake "Jump" and the dashboard's gear button. It
/// plans over the lane graph to the current stop, follows the path with its speed chosen for the bends ahead,
/// pulls into the bay so that the bus stands between the two markers, waits there while the passengers change,
/// and goes on to the next stop or the finish. It brakes for anything moving in its way; when it makes no
/// progress for <see cref="StuckSeconds"/> it backs up and tries again, and after <see cref="MaxTries"/> failed
/// tries it stops and writes where and why to the log. Its pieces: <see cref="Perception"/> (what it sees),
/// <see cref="TripPlanner"/> (where it goes and how far it came) and <see cref="Driving"/> (the controls).
/// </summary>
public sealed class BusAutopilot
{
    public const string LogPrefix = "Autopilot: ";
    public const float StuckSeconds = 10f;
    public const int MaxTries = 3;

    /// <summary>Sideways acceleration it allows itself in bends, m/s².</summary>
    public float LateralLimit = 2.0f;

    /// <summary>Deceleration it plans with, m/s² (the brakes give about three times as much).</summary>
    public float PlannedBraking = 2.2f;

    /// <summary>Speed it never goes over, m/s (about 58 km/h).</summary>
    public float SpeedLimit = 16f;

    /// <summary>The steering choice it makes (1: on-screen buttons, which leaves the keyboard axes in charge).</summary>
    public int SteeringOption = 1;

    private readonly Perception _sight = new();
    private readonly TripPlanner _trip;
    private readonly Driving _hands;

    // Per level.
    private G_manager? _gm;
    private int _level;
    private double _drivingSince = -1;

    public BusAutopilot(IDriverControls controls, RoutePlanner? planner = null)
    {
        _hands = new Driving(controls);
        _trip = new TripPlanner(planner ?? RoutePlanner.ForCity());
    }

    /// <summary>How the current (or last) level ended, once its completion or failure panel showed.</summary>
    public AutopilotOutcome Outcome { get; private set; }

    /// <summary>Game time at which that panel first showed.</summary>
    public double OutcomeShownAt { get; private set; }

    /// <summary>It stopped trying in the current level (the log says where and why).</summary>
    public bool GaveUp { get; private set; }

    /// <summary>Levels it has finished (completed or failed) since it was made.</summary>
    public int LevelsEnded { get; private set; }

    /// <summary>Game seconds from the start of driving to the completion, of the last completed level.</summary>
    public double LastDrivingSeconds { get; private set; }

    /// <summary>The path it follows now (for drawing and tests).</summary>
    public DrivePath? CurrentPath => _trip.Path;

    /// <summary>Raised when the outcome panel of a level shows: the level number and the outcome.</summary>
    public event Action<int, AutopilotOutcome>? LevelEnded;

    /// <summary>Looks at the game and sets the controls for the coming frame.</summary>
    public void BeforeFrame(GameRuntime runtime)
    {
        if (AdInFront(runtime))
        {
            if (_gm != null) _hands.Hold();
            return;
        }
        var gm = G_manager.instance;
        var scene = runtime.Scenes.Current;
        var bus = G_manager.car;
        if (gm == null || gm.IsGone || scene == null || scene.Index != KerbsideGame.CityScene || bus == null || bus.IsGone
            || gm.Object.Scene != scene)
        {
            if (_gm != null) _hands.Neutral();
            _gm = null;
            return;
        }
        if (gm != _gm) StartLevel(runtime, gm);

        if (Outcome != AutopilotOutcome.None)
        {
            _hands.Hold();
            return;
        }
        bool completed = gm.levelcomplete_panel.ActiveInHierarchy || gm.rateUsPanel.ActiveInHierarchy;
        bool failed = gm.levelfailed_panel.ActiveInHierarchy;
        if (completed || failed)
        {
            Outcome = failed && !completed ? AutopilotOutcome.Failed : AutopilotOutcome.Completed;
            OutcomeShownAt = runtime.Time.Now;
            LevelsEnded++;
            if (Outcome == AutopilotOutcome.Completed && _drivingSince >= 0) LastDrivingSeconds = runtime.Time.Now - _drivingSince;
            Say(runtime, $"level {_level} {(Outcome == AutopilotOutcome.Completed ? "completed" : "failed")}, {F(gm.set_time)} s left on the countdown");
            _hands.Hold();
            LevelEnded?.Invoke(_level, Outcome);
            return;
        }

        _hands.Tick();
        if (gm.objectives.ActiveInHierarchy)
        {
            _hands.Hold();
            _hands.Press(runtime, "SkipObjectives", null);
            return;
        }
        if (gm.controlSelection.ActiveInHierarchy)
        {
            _hands.Hold();
            _hands.Press(runtime, "Control_options", SteeringOption.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (_drivingSince < 0) _drivingSince = runtime.Time.Now;
        if (GaveUp)
        {
            _hands.Hold();
            return;
        }
        Drive(runtime, scene, gm, bus);
    }

    // ------------------------------------------------------------------ the level's frame

    private void StartLevel(GameRuntime runtime, G_manager gm)
    {
        _gm = gm;
        _level = runtime.Store.GetInt(PrefKeys.LevelLoad);
        Outcome = AutopilotOutcome.None;
        OutcomeShownAt = 0;
        GaveUp = false;
        _trip.Reset();
        _hands.Reset();
        _drivingSince = -1;
        Say(runtime, $"driving level {_level}");
    }

    private void Drive(GameRuntime runtime, Scene scene, G_manager gm, SceneObject bus)
    {
        var body = bus.Get<RigidBody>();
        var ctl = bus.Get<BusController>();
        if (body == null || ctl == null)
        {
            _hands.Hold();
            return;
        }
        double now = runtime.Time.Now;
        if (body.Constraints != RigidBodyConstraints.None || !ctl.IsActiveAndEnabled)
        {
            // Held at a stop while the passengers change (or at the end): hands off, the clock of progress waits.
            _hands.Neutral();
            _trip.ProgressAt = now;
            return;
        }

        var target = _sight.Target(scene, out bool isBay);
        if (target == null)
        {
            // Between stops: the next one is not switched on yet.
            _hands.Hold();
            _trip.ProgressAt = now;
            return;
        }
        if (target != _trip.Target || _trip.Path == null)
        {
            _trip.NewTarget(target);
            _hands.Manoeuvre = null;
            Plan(runtime, bus, ctl, target, isBay);
            if (_trip.Path == null) return;
        }

        float v = ctl.ForwardSpeed;
        if (_hands.Manoeuvre != null)
        {
            if (_hands.RunManoeuvre(runtime, gm, bus, ctl, out bool replan))
            {
                _trip.ProgressAt = now;
                if (replan && _trip.Target != null) Plan(runtime, bus, ctl, _trip.Target, _trip.Target.Tag == Tags.ParkingObj);
            }
            return;
        }

        var path = _trip.Path!;
        var (s, offset) = _trip.Locate(bus.Position);
        float remaining = path.Length - s;

        // Far off the path (pushed aside, or a wild swing): plan again from here.
        if (MathF.Abs(offset) > 9f)
        {
            Plan(runtime, bus, ctl, target, isBay);
            return;
        }

        // Progress and being stuck.
        _trip.TrackProgress(bus.Position, now);
        if (_trip.IsStuck(now, StuckSeconds))
        {
            Stuck(runtime, bus, remaining);
            return;
        }

        // A gear left in reverse: back to drive first.
        if (ctl.reverse)
        {
            _hands.ShiftTo(runtime, gm, ctl, v, reverse: false);
            return;
        }

        // Overshot the stand point: back up a little.
        if (path.EndsInStop && remaining < -1.2f && MathF.Abs(v) < 0.5f)
        {
            _hands.Manoeuvre = new Manoeuvre(now, bus.Position, MathF.Min(-remaining, 4f), 6f, replan: false, why: "overshot the bay");
            return;
        }

        float clear = _sight.ClearAhead(scene, bus, body, path, s, MathF.Max(0, v), ctl.Spec, PlannedBraking);
        if (_hands.Follow(bus, ctl, path, s, remaining, clear, SpeedLimit, LateralLimit, PlannedBraking)) _trip.ProgressAt = now;
    }

    private void Plan(GameRuntime runtime, SceneObject bus, BusController ctl, SceneObject target, bool isBay)
    {
        var path = _trip.Plan(bus, ctl.Spec.Length, target, isBay, runtime.Time.Now);
        if (path == null)
        {
            GiveUp(runtime, bus, $"no lane leads to {TripPlanner.TargetName(target)}");
            return;
        }
        Say(runtime, $"heading for {path.Description}, {F(path.Length)} m");
    }

    // ------------------------------------------------------------------ stuck, giving up

    private void Stuck(GameRuntime runtime, SceneObject bus, float remaining)
    {
        _trip.StuckAt = bus.Position;
        string why = _sight.Blocker(bus, remaining, _trip.Path, _trip.Target);
        if (_trip.Tries >= MaxTries)
        {
            GiveUp(runtime, bus, $"no progress for {F(StuckSeconds)} s after {MaxTries} tries, {F(remaining)} m short of {_trip.Path?.Description}: {why}");
            return;
        }
        _trip.OneMoreTry(bus);
        Say(runtime, $"stuck at {Where(bus)} ({why}); backing up, try {_trip.Tries} of {MaxTries}");
        _hands.Manoeuvre = new Manoeuvre(runtime.Time.Now, bus.Position, 12f + 4f * _trip.Tries, 10f, replan: true, why);
    }

    /// <summary>
    /// A full-screen ad is on the screen: it waits for the ad's close button to become usable and presses it, as a
    /// player would (whatever the scene). Nothing else is done meanwhile.
    /// </summary>
    private bool AdInFront(GameRuntime runtime)
    {
        // Only the game's ad screen puts up that button, and only while it shows a full-screen ad: with none on it the
        // UI's buttons are not searched (a pass over every laid-out node, every frame).
        if (runtime.TryService<AdNetworkOptions>() is not { } ads || ads.Screen is null or AdScreen { FullScreenCount: 0 }) return false;
        var close = Kerbside.Engine.UI.UiSystem.Of(runtime).FindButton(AdScreen.CloseButton);
        if (close == null) return false;
        if (_adClickWait > 0) _adClickWait--;
        else if (_hands.ClickButton(runtime, close))
        {
            _adClickWait = 4;
            Say(runtime, "closing the ad on the screen");
        }
        return true;
    }

    private int _adClickWait;

    private void GiveUp(GameRuntime runtime, SceneObject bus, string why)
    {
        if (GaveUp) return;
        GaveUp = true;
        _hands.Manoeuvre = null;
        Say(runtime, $"gave up at {Where(bus)} in level {_level}: {why}");
        _hands.Hold();
    }

    // ------------------------------------------------------------------ helpers

    private static string Where(SceneObject bus) =>
        $"({F(bus.Position.X)}, {F(bus.Position.Z)}) heading {((int)MathF.Round(bus.Yaw) % 360 + 360) % 360}°";

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    private static void Say(GameRuntime runtime, string text) => runtime.Log.Line(LogPrefix + text);
}
