using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Level;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Autopilot;

/// <summary>A slow move of the bus off its path: back up so far (or for so long), then drive on or plan again.</summary>
internal sealed class Manoeuvre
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

/// <summary>
/// The autopilot's hands and feet: it works the pedals ("Vertical"), the wheel ("Horizontal"), the handbrake
/// ("Jump") and the buttons on the screen. It follows a path with pure-pursuit steering from the rear axle at the
/// speed the bends, the stop at the end and the traffic ahead allow, changes gear the way a player does, and
/// carries out a manoeuvre (backing up) when asked.
/// </summary>
internal sealed class Driving
{
    private readonly IDriverControls _controls;
    private int _clickWait;
    private int _gearWait;

    public Driving(IDriverControls controls) => _controls = controls;

    /// <summary>The manoeuvre under way, or null while following the path.</summary>
    public Manoeuvre? Manoeuvre;

    public void Reset()
    {
        _clickWait = 0;
        Manoeuvre = null;
        _gearWait = 0;
    }

    /// <summary>Once a frame: a click pressed a few frames ago may press again.</summary>
    public void Tick()
    {
        if (_clickWait > 0) _clickWait--;
    }

    /// <summary>
    /// Follows the path at distance <paramref name="s"/> along it: steering for the point ahead of the rear axle,
    /// the speed the lowest of the top speed, the bends ahead, the stop at the end and <paramref name="clear"/>
    /// (metres free ahead). True when the bus is still rolling at its stand point at the end of a bay.
    /// </summary>
    public bool Follow(SceneObject bus, BusController ctl, DrivePath path, float s, float remaining, float clear,
        float speedLimit, float lateralLimit, float plannedBraking)
    {
        var fwd = Perception.Forward(bus);
        float v = ctl.ForwardSpeed;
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
        float lockNow = spec.SteerLockAt(speed);
        float steer = Math.Clamp(delta / MathF.Max(1f, lockNow), -1f, 1f);

        // Speed: for the bends ahead and the stop at the end, and for anything in the way.
        float top = MathF.Min(speedLimit, spec.TopSpeed * 0.92f);
        float want = path.SpeedAt(s, top, lateralLimit, plannedBraking, horizon: 80f);
        if (clear < float.MaxValue) want = MathF.Min(want, MathF.Sqrt(2 * plannedBraking * 1.5f * MathF.Max(0, clear - 5f)));
        // Steering hard at speed: ease off.
        want = MathF.Min(want, MathF.Max(3f, top * (1f - 0.6f * MathF.Abs(steer))));
        if (path.EndsInStop && remaining < 6f) want = MathF.Min(want, MathF.Max(0.6f, remaining * 0.45f));

        bool stopHere = path.EndsInStop && remaining < 0.4f;
        if (stopHere || want < 0.05f)
        {
            _controls.SetAxis("Horizontal", steer);
            Brake(v, ctl.reverse);
            return stopHere && MathF.Abs(v) >= 0.2f;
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
        return false;
    }

    /// <summary>
    /// One frame of the manoeuvre under way: into reverse, back up its distance (or for its time), stop, back into
    /// drive. True once it is over (<see cref="Manoeuvre"/> is then null); <paramref name="replan"/> says whether
    /// the path should be planned again from here.
    /// </summary>
    public bool RunManoeuvre(GameRuntime runtime, G_manager gm, SceneObject bus, BusController ctl, out bool replan)
    {
        replan = false;
        float v = ctl.ForwardSpeed;
        var m = Manoeuvre!;
        double now = runtime.Time.Now;
        if (!m.Reversing)
        {
            if (!ctl.reverse)
            {
                ShiftTo(runtime, gm, ctl, v, reverse: true);
                m.Started = now;
                return false;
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
            return false;
        }
        if (MathF.Abs(v) > 0.3f)
        {
            Brake(v, ctl.reverse);
            return false;
        }
        if (ctl.reverse)
        {
            ShiftTo(runtime, gm, ctl, v, reverse: false);
            return false;
        }
        Manoeuvre = null;
        replan = m.Replan;
        return true;
    }

    /// <summary>Changes gear the way a player does: stop, then press the dashboard's gear button.</summary>
    public void ShiftTo(GameRuntime runtime, G_manager gm, BusController ctl, float v, bool reverse)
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

    /// <summary>
    /// Brakes in either gear: the brake is the down pedal in drive and the up pedal in reverse. Near a standstill
    /// it presses less than half way, because a pedal held at a standstill changes gear.
    /// </summary>
    public void Brake(float v, bool reverse = false)
    {
        float press = MathF.Abs(v) > 0.6f ? 1f : 0.45f;
        _controls.SetAxis("Vertical", reverse ? press : -press);
        _controls.SetButton("Jump", MathF.Abs(v) < 1.5f);
    }

    /// <summary>Hands off the wheel and pedals, handbrake on.</summary>
    public void Hold()
    {
        _controls.SetAxis("Vertical", 0);
        _controls.SetAxis("Horizontal", 0);
        _controls.SetButton("Jump", true);
    }

    /// <summary>Hands off everything, the handbrake too.</summary>
    public void Neutral()
    {
        _controls.SetAxis("Vertical", 0);
        _controls.SetAxis("Horizontal", 0);
        _controls.SetButton("Jump", false);
    }

    /// <summary>Clicks the shown button bound to an operation (with an argument), where a player would click.</summary>
    public void Press(GameRuntime runtime, string operation, string? argument)
    {
        if (_clickWait > 0) return;
        var ui = UiSystem.Of(runtime);
        var button = ui.FindButton(operation, argument);
        if (button != null && ClickButton(runtime, button)) _clickWait = 4;
    }

    /// <summary>Clicks a button at its centre when it is usable and topmost there; false when it is not.</summary>
    public bool ClickButton(GameRuntime runtime, UiButton button)
    {
        var ui = UiSystem.Of(runtime);
        if (!button.IsUsable) return false;
        var at = ui.CenterOf(button.Object);
        if (at is not Vector2 p || ui.ButtonAt(p) != button) return false;
        _controls.Click(p);
        return true;
    }
}
