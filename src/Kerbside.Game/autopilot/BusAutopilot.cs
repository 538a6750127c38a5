using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Passengers;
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
/// tries it stops and writes where and why to the log.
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

    private readonly IDriverControls _controls;
    private readonly RoutePlanner _planner;

    // Per level.
    private G_manager? _gm;
    private int _level;
    private int _clickWait;
    private SceneObject? _target;
    private DrivePath? _path;
    private float _s;
    private float _best;
    private double _progressAt;
    private Vector3 _stuckAt;
    private int _tries;
    private float _standOffset;
    private bool _standOffsetKnown;
    private Manoeuvre? _manoeuvre;
    private int _gearWait;
    private double _drivingSince = -1;
    private string _lastBlocker = "";
    private readonly List<SceneObject> _bodies = new();
    private Scene? _bodiesScene;
    private double _bodiesAt;
    private BusStop? _targetOf;
    private int _targetPoint = -1;
    private SceneObject? _cachedTarget;
    private bool _cachedIsBay;
    private int? _avoidLane;

    public BusAutopilot(IDriverControls controls, RoutePlanner? planner = null)
    {
        _controls = controls;
        _planner = planner ?? RoutePlanner.ForCity();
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
    public DrivePath? CurrentPath => _path;

    /// <summary>Raised when the outcome panel of a level shows: the level number and the outcome.</summary>
    public event Action<int, AutopilotOutcome>? LevelEnded;

    /// <summary>Looks at the game and sets the controls for the coming frame.</summary>
    public void BeforeFrame(GameRuntime runtime)
    {
        var gm = G_manager.instance;
        var scene = runtime.Scenes.Current;
        var bus = G_manager.car;
        if (gm == null || gm.IsGone || scene == null || scene.Index != KerbsideGame.CityScene || bus == null || bus.IsGone
            || gm.Object.Scene != scene)
        {
            if (_gm != null) Release();
            _gm = null;
            return;
        }
        if (gm != _gm) StartLevel(runtime, gm);

        if (Outcome != AutopilotOutcome.None)
        {
            Hold();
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
            Hold();
            LevelEnded?.Invoke(_level, Outcome);
            return;
        }

        if (_clickWait > 0) _clickWait--;
        if (gm.objectives.ActiveInHierarchy)
        {
            Hold();
            Press(runtime, "SkipObjectives", null);
            return;
        }
        if (gm.controlSelection.ActiveInHierarchy)
        {
            Hold();
            Press(runtime, "Control_options", SteeringOption.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (_drivingSince < 0) _drivingSince = runtime.Time.Now;
        if (GaveUp)
        {
            Hold();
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
        _clickWait = 0;
        _target = null;
        _path = null;
        _manoeuvre = null;
        _tries = 0;
        _standOffsetKnown = false;
        _drivingSince = -1;
        _gearWait = 0;
        Say(runtime, $"driving level {_level}");
    }

    private void Drive(GameRuntime runtime, Scene scene, G_manager gm, SceneObject bus)
    {
        var body = bus.Get<RigidBody>();
        var ctl = bus.Get<BusController>();
        if (body == null || ctl == null)
        {
            Hold();
            return;
        }
        double now = runtime.Time.Now;
        if (body.Constraints != RigidBodyConstraints.None || !ctl.IsActiveAndEnabled)
        {
            // Held at a stop while the passengers change (or at the end): hands off, the clock of progress waits.
            Neutral();
            _progressAt = now;
            return;
        }

        var target = CachedTarget(scene, out bool isBay);
        if (target == null)
        {
            // Between stops: the next one is not switched on yet.
            Hold();
            _progressAt = now;
            return;
        }
        if (target != _target || _path == null)
        {
            _target = target;
            _tries = 0;
            _avoidLane = null;
            _manoeuvre = null;
            Plan(runtime, bus, ctl, target, isBay);
            if (_path == null) return;
        }

        var fwd = Forward(bus);
        float v = ctl.ForwardSpeed;
        if (_manoeuvre != null)
        {
            RunManoeuvre(runtime, gm, bus, ctl, v);
            return;
        }

        var path = _path!;
        var (s, offset) = path.Project(bus.Position, _s);
        _s = s;
        float remaining = path.Length - s;

        // Far off the path (pushed aside, or a wild swing): plan again from here.
        if (MathF.Abs(offset) > 9f)
        {
            Plan(runtime, bus, ctl, target, isBay);
            return;
        }

        // Progress and being stuck.
        if (s > _best + 1f)
        {
            _best = s;
            _progressAt = now;
            if (_tries > 0 && Vector3.Distance(bus.Position, _stuckAt) > 40f)
            {
                _tries = 0;
                _avoidLane = null;
            }
        }
        if (now - _progressAt > StuckSeconds)
        {
            Stuck(runtime, gm, bus, ctl, remaining);
            return;
        }

        // A gear left in reverse: back to drive first.
        if (ctl.reverse)
        {
            ShiftTo(runtime, gm, ctl, v, reverse: false);
            return;
        }

        // Overshot the stand point: back up a little.
        if (path.EndsInStop && remaining < -1.2f && MathF.Abs(v) < 0.5f)
        {
            _manoeuvre = new Manoeuvre(now, bus.Position, MathF.Min(-remaining, 4f), 6f, replan: false, why: "overshot the bay");
            return;
        }

        // Steering: pure pursuit from the rear axle.
        var spec = ctl.Spec;
        var rear = bus.Position + fwd * spec.RearAxleZ;
        float speed = MathF.Max(0, v);
        float look = Math.Clamp(5f + 0.7f * speed, 6f, 18f);
        // Into a bay: looking further ahead, the more the longer the wheelbase, keeps a long bus from swinging past
        // the bay's line (and its nose into the posts on the pavement).
        if (path.EndsInStop && remaining < 35f) look = MathF.Max(look, Math.Clamp(1.2f * spec.Wheelbase + 0.6f * speed, 6f, 20f));
        var aim = path.PointAt(s + spec.RearAxleZ + look);
        var toAim = DrivePath.Flat(aim - rear);
        float alpha = DrivePath.SignedAngle(fwd, toAim);
        float dist = MathF.Max(1f, toAim.Length());
        float delta = MathF.Atan(2f * spec.Wheelbase * MathF.Sin(alpha) / dist) * 180f / MathF.PI;
        float lockNow = spec.MaxSteerAngle / (1f + MathF.Pow(speed / 9f, 2) * 1.3f);
        float steer = Math.Clamp(delta / MathF.Max(1f, lockNow), -1f, 1f);

        // Speed: for the bends ahead and the stop at the end, and for anything in the way.
        float top = MathF.Min(SpeedLimit, spec.TopSpeed * 0.92f);
        float want = path.SpeedAt(s, top, LateralLimit, PlannedBraking, horizon: 80f);
        float clear = ClearAhead(scene, bus, body, path, s, speed, spec);
        if (clear < float.MaxValue) want = MathF.Min(want, MathF.Sqrt(2 * PlannedBraking * 1.5f * MathF.Max(0, clear - 5f)));
        // Steering hard at speed: ease off.
        want = MathF.Min(want, MathF.Max(3f, top * (1f - 0.6f * MathF.Abs(steer))));
        if (path.EndsInStop && remaining < 6f) want = MathF.Min(want, MathF.Max(0.6f, remaining * 0.45f));

        bool stopHere = path.EndsInStop && remaining < 0.4f;
        if (stopHere || want < 0.05f)
        {
            _controls.SetAxis("Horizontal", steer);
            Brake(v, ctl.reverse);
            if (stopHere) _progressAt = MathF.Abs(v) < 0.2f ? _progressAt : now;
            return;
        }
        float err = want - v;
        float pedal;
        if (err > 0) pedal = Math.Clamp(0.25f + 0.45f * err, 0f, 1f);
        else if (err < -0.6f) pedal = -Math.Clamp(0.2f - 0.35f * err, 0f, 1f);
        else pedal = 0;
        if (pedal < 0 && MathF.Abs(v) < 0.6f) pedal = MathF.Max(pedal, -0.45f);
        _controls.SetAxis("Vertical", pedal);
        _controls.SetAxis("Horizontal", steer);
        _controls.SetButton("Jump", false);
    }

    private void Plan(GameRuntime runtime, SceneObject bus, BusController ctl, SceneObject target, bool isBay)
    {
        string name = target.Parent?.Name ?? target.Name;
        if (isBay)
        {
            var (stand, dir) = StandPoint(bus, target);
            _path = _planner.ToBay(bus.Position, bus.Yaw, stand, dir, name, _avoidLane, ctl.Spec.Length);
        }
        else
        {
            _path = _planner.ThroughPoint(bus.Position, bus.Yaw, target.Position, "the finish", _avoidLane);
        }
        _s = 0;
        _best = 0;
        _progressAt = runtime.Time.Now;
        _ = ctl;
        if (_path == null)
        {
            GiveUp(runtime, bus, $"no lane leads to {name}");
            return;
        }
        Say(runtime, $"heading for {_path.Description}, {F(_path.Length)} m");
    }

    /// <summary>Where the bus's origin must stand in a bay so that its parking collider is centred between the markers.</summary>
    private (Vector3 stand, Vector3 dir) StandPoint(SceneObject bus, SceneObject parking)
    {
        var c1 = parking.Child(Tags.Cube1) ?? parking.Child(0);
        var c2 = parking.Child(Tags.Cube2) ?? parking.Child(1);
        var mid = (c1.Position + c2.Position) / 2f;
        var dir = DrivePath.Flat(c1.Position - c2.Position);
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Forward(parking);
        if (!_standOffsetKnown)
        {
            _standOffsetKnown = true;
            _standOffset = 0;
            foreach (var o in bus.AllDescendants())
            {
                if (o.Tag != Tags.ParkingCollider) continue;
                var box = o.Get<BoxCollider>();
                var centre = o.TransformPoint(box?.Center ?? Vector3.Zero);
                _standOffset = Vector3.Dot(centre - bus.Position, Forward(bus));
                break;
            }
        }
        var stand = new Vector3(mid.X, bus.Position.Y, mid.Z) - dir * _standOffset;
        return (stand, dir);
    }

    /// <summary>The current target, looked up again only when the stop list moves on or the target is gone.</summary>
    private SceneObject? CachedTarget(Scene scene, out bool isBay)
    {
        var stops = BusStop.instance;
        if (_cachedTarget != null && !_cachedTarget.IsGone && _cachedTarget.ActiveInHierarchy && stops == _targetOf
            && stops != null && stops.current_point == _targetPoint)
        {
            isBay = _cachedIsBay;
            return _cachedTarget;
        }
        _cachedTarget = CurrentTarget(scene, out isBay);
        _cachedIsBay = isBay;
        _targetOf = stops;
        _targetPoint = stops?.current_point ?? -1;
        return _cachedTarget;
    }

    /// <summary>
    /// The current stop's parking object (the active element of the level's stop list), or the finish line once
    /// that is the current element; null between two stops (the next one is not switched on yet).
    /// </summary>
    private static SceneObject? CurrentTarget(Scene scene, out bool isBay)
    {
        isBay = true;
        var stops = BusStop.instance;
        if (stops != null && !stops.IsGone && stops.Object.Scene == scene && stops.IsActiveAndEnabled
            && stops.current_point >= 0 && stops.current_point < stops.points.Length)
        {
            var point = stops.points[stops.current_point];
            if (point == null || point.IsGone || !point.ActiveInHierarchy) return null;
            var parking = point.Tag == Tags.ParkingObj ? point : FindActiveTagged(point, Tags.ParkingObj);
            if (parking != null) return parking.ChildCount >= 2 ? parking : null;
            isBay = false;
            return FinishLine(point);
        }
        // A scene without a stop list: the first active stop, as the markers themselves find it.
        var any = scene.FindWithTag(Tags.ParkingObj);
        if (any != null && any.ChildCount >= 2) return any;
        return null;
    }

    /// <summary>The trigger volume of a finish point (or the point itself); null when the point holds no finish.</summary>
    private static SceneObject? FinishLine(SceneObject point)
    {
        foreach (var o in point.ActiveDescendants())
        {
            if (o.Get<DropOffZone>() != null) return o;
        }
        return null;
    }

    private static SceneObject? FindActiveTagged(SceneObject root, string tag)
    {
        foreach (var o in root.ActiveDescendants()) if (o.Tag == tag) return o;
        return null;
    }

    /// <summary>
    /// Distance to the nearest moving thing in the way (a vehicle, a person with a body), or float.MaxValue: what
    /// a driver sees through the windscreen, in a corridor as wide as the bus along the path ahead. It only looks
    /// at where things are; it never queries the physics world, so it leaves the simulation exactly as it is.
    /// </summary>
    private float ClearAhead(Scene scene, SceneObject bus, RigidBody own, DrivePath path, float s, float speed, BusSpec spec)
    {
        float range = Math.Clamp(speed * speed / (2 * PlannedBraking) + 14f, 14f, 60f);
        float half = spec.Width / 2 + 0.6f;
        float nearest = float.MaxValue;
        var busFlat = DrivePath.Flat(bus.Position);
        // The list of bodies is looked up a few times a second, not every frame: a scene holds thousands of components.
        double now = scene.Runtime.Time.Now;
        if (_bodiesScene != scene || now - _bodiesAt > 0.5 || now < _bodiesAt)
        {
            _bodies.Clear();
            foreach (var c in scene.ComponentsOf<RigidBody>()) if (c != own) _bodies.Add(c.Object);
            // Vehicles and people steered by the navigation agents, with or without a body of their own.
            foreach (var a in scene.ComponentsOf<NavAgent>()) if (!_bodies.Contains(a.Object)) _bodies.Add(a.Object);
            _bodiesScene = scene;
            _bodiesAt = now;
        }
        foreach (var o in _bodies)
        {
            if (o.IsGone || !o.ActiveInHierarchy || o == bus) continue;
            var p = DrivePath.Flat(o.Position);
            float d = Vector3.Distance(p, busFlat);
            if (d > range + spec.Length || d < 0.5f) continue;
            // Project on the path from the bus onwards; only what lies on the path ahead counts.
            var (bs, off) = path.Project(o.Position, s, range + spec.Length);
            float ahead = bs - s - spec.Length / 2;
            if (ahead < -1f || ahead > range || MathF.Abs(off) > half + 1.2f) continue;
            if (ahead < nearest)
            {
                nearest = MathF.Max(0, ahead);
                _lastBlocker = o.Name;
            }
        }
        return nearest;
    }

    // ------------------------------------------------------------------ stuck, reversing, giving up

    private sealed class Manoeuvre
    {
        public Manoeuvre(double started, Vector3 from, float distance, float seconds, bool replan, string why)
        {
            Started = started;
            From = from;
            Distance = distance;
            Seconds = seconds;
            Replan = replan;
            Why = why;
        }

        public double Started;
        public Vector3 From;
        public float Distance;
        public float Seconds;
        public bool Replan;
        public string Why;
        public bool Reversing;
    }

    private void Stuck(GameRuntime runtime, G_manager gm, SceneObject bus, BusController ctl, float remaining)
    {
        _stuckAt = bus.Position;
        string why = Blocker(bus, remaining);
        if (_tries >= MaxTries)
        {
            GiveUp(runtime, bus, $"no progress for {F(StuckSeconds)} s after {MaxTries} tries, {F(remaining)} m short of {_path?.Description}: {why}");
            return;
        }
        _tries++;
        // Try the other lane next time: a stopped vehicle or an obstacle may block only this one.
        int here = _planner.Lanes.Nearest(bus.Position, bus.Yaw);
        _avoidLane = here >= 0 ? _planner.Lanes.Nodes[here].Lane : null;
        Say(runtime, $"stuck at {Where(bus)} ({why}); backing up, try {_tries} of {MaxTries}");
        _manoeuvre = new Manoeuvre(runtime.Time.Now, bus.Position, 12f + 4f * _tries, 10f, replan: true, why);
        _ = gm;
        _ = ctl;
    }

    private void RunManoeuvre(GameRuntime runtime, G_manager gm, SceneObject bus, BusController ctl, float v)
    {
        var m = _manoeuvre!;
        double now = runtime.Time.Now;
        if (!m.Reversing)
        {
            if (!ctl.reverse)
            {
                ShiftTo(runtime, gm, ctl, v, reverse: true);
                m.Started = now;
                return;
            }
            m.Reversing = true;
            m.Started = now;
        }
        float moved = DrivePath.Flat(bus.Position - m.From).Length();
        if (moved < m.Distance && now - m.Started < m.Seconds)
        {
            // In reverse the down pedal drives backwards (and up brakes).
            _controls.SetAxis("Vertical", v < -2.5f ? 0f : -0.7f);
            _controls.SetAxis("Horizontal", 0);
            _controls.SetButton("Jump", false);
            return;
        }
        if (MathF.Abs(v) > 0.3f)
        {
            Brake(v, ctl.reverse);
            return;
        }
        if (ctl.reverse)
        {
            ShiftTo(runtime, gm, ctl, v, reverse: false);
            return;
        }
        _manoeuvre = null;
        _progressAt = now;
        if (m.Replan && _target != null) Plan(runtime, bus, ctl, _target, _target.Tag == Tags.ParkingObj);
    }

    /// <summary>Changes gear the way a player does: stop, then press the dashboard's gear button.</summary>
    private void ShiftTo(GameRuntime runtime, G_manager gm, BusController ctl, float v, bool reverse)
    {
        if (ctl.reverse == reverse) return;
        if (MathF.Abs(v) > 0.3f)
        {
            Brake(v, ctl.reverse);
            return;
        }
        Hold();
        if (_gearWait > 0)
        {
            _gearWait--;
            return;
        }
        var button = gm.gearbtn.Get<UiButton>();
        if (button != null && ClickButton(runtime, button))
        {
            _gearWait = 6;
            return;
        }
        // No gear button on the screen: hold the pedal against the standstill, as with the keyboard.
        _controls.SetButton("Jump", false);
        _controls.SetAxis("Vertical", reverse ? -1f : 1f);
    }

    private void GiveUp(GameRuntime runtime, SceneObject bus, string why)
    {
        if (GaveUp) return;
        GaveUp = true;
        _manoeuvre = null;
        Say(runtime, $"gave up at {Where(bus)} in level {_level}: {why}");
        Hold();
    }

    private string Blocker(SceneObject bus, float remaining)
    {
        var spec = bus.Get<BusController>()!.Spec;
        var fwd = Forward(bus);
        var side = new Vector3(fwd.Z, 0, -fwd.X) * (spec.Width / 2);
        var front = bus.Position + fwd * (spec.Length / 2 + 0.8f) + new Vector3(0, 1.2f, 0);
        var scene = bus.Scene;
        if (scene != null)
        {
            foreach (var (probe, where) in new[] { (front, "right in front of"), (front + side, "at the right front corner of"), (front - side, "at the left front corner of") })
            {
                foreach (var box in scene.ComponentsOf<BoxCollider>())
                {
                    if (box.IsTrigger || box.Object == bus || box.Object.Parent == bus) continue;
                    var local = box.Object.InverseTransformPoint(probe) - box.Center;
                    var h = box.Size / 2 + new Vector3(0.6f, 0.6f, 0.6f);
                    if (MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z)
                        return $"'{box.Object.Name}' {where} the bus";
                }
            }
        }
        if (_path != null && _path.EndsInStop && remaining < 2f)
            return _target != null && _target.Tag != Tags.ParkingObj
                ? "crossed the finish line but the level did not complete"
                : "standing in the bay but the stop does not take the bus";
        return _lastBlocker.Length > 0 ? $"last saw '{_lastBlocker}' in the way" : "the bus does not move";
    }

    // ------------------------------------------------------------------ controls

    /// <summary>
    /// Brakes in either gear: the brake is the down pedal in drive and the up pedal in reverse. Near a standstill
    /// it presses less than half way, because a pedal held at a standstill changes gear.
    /// </summary>
    private void Brake(float v, bool reverse = false)
    {
        float press = MathF.Abs(v) > 0.6f ? 1f : 0.45f;
        _controls.SetAxis("Vertical", reverse ? press : -press);
        _controls.SetButton("Jump", MathF.Abs(v) < 1.5f);
    }

    private void Hold()
    {
        _controls.SetAxis("Vertical", 0);
        _controls.SetAxis("Horizontal", 0);
        _controls.SetButton("Jump", true);
    }

    private void Neutral()
    {
        _controls.SetAxis("Vertical", 0);
        _controls.SetAxis("Horizontal", 0);
        _controls.SetButton("Jump", false);
    }

    private void Release() => Neutral();

    /// <summary>Clicks the shown button bound to an operation (with an argument), where a player would click.</summary>
    private void Press(GameRuntime runtime, string operation, string? argument)
    {
        if (_clickWait > 0) return;
        var ui = UiSystem.Of(runtime);
        var button = ui.FindButton(operation, argument);
        if (button != null && ClickButton(runtime, button)) _clickWait = 4;
    }

    private bool ClickButton(GameRuntime runtime, UiButton button)
    {
        var ui = UiSystem.Of(runtime);
        if (!button.IsUsable) return false;
        var at = ui.CenterOf(button.Object);
        if (at is not Vector2 p || ui.ButtonAt(p) != button) return false;
        _controls.Click(p);
        return true;
    }

    // ------------------------------------------------------------------ helpers

    private static Vector3 Forward(SceneObject o)
    {
        var f = DrivePath.Flat(o.Forward);
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    private static string Where(SceneObject bus) =>
        $"({F(bus.Position.X)}, {F(bus.Position.Z)}) heading {((int)MathF.Round(bus.Yaw) % 360 + 360) % 360}°";

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    private static void Say(GameRuntime runtime, string text) => runtime.Log.Line(LogPrefix + text);
}
