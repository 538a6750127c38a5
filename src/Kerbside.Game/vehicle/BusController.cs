using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// The bus package's vehicle controller. It drives the bus on four wheel colliders: throttle and brake pedals, a
/// D/R gear (the dashboard's gear button, the R key near a standstill; with keyboard or gamepad holding down at a
/// standstill for <see cref="autoGearDelay"/> engages reverse and holding up engages drive again, each with the same
/// blinking and beeping meanwhile), a handbrake on the rear wheels, rear-wheel drive, and front-wheel steering whose
/// lock falls with speed. The keys keep their direction in both gears: up moves the bus forwards and down backwards,
/// so in reverse down drives and up brakes. Top speed, pull and steering come from the bus's
/// <see cref="BusSpec"/>. Keyboard and gamepad ("Vertical", "Horizontal", "Jump") always work; the on-screen
/// controls add to them in the steering mode the package's switches choose.
/// Switched off, the bus holds still on its brakes.
/// </summary>
public sealed class BusController : Component
{
    /// <summary>Bus number (0 … 3): which <see cref="BusModels.Specs"/> entry drives it.</summary>
    public int busNumber;

    /// <summary>Wheels front left, front right, rear left, rear right.</summary>
    public WheelCollider[] wheels = Array.Empty<WheelCollider>();

    /// <summary>Drawn wheels, in the same order (turned and spun to match the wheel colliders).</summary>
    public SceneObject[] wheelModels = Array.Empty<SceneObject>();

    /// <summary>Reverse gear engaged (the gear button shows "R").</summary>
    public bool reverse;

    /// <summary>Top speed in reverse, m/s.</summary>
    public float reverseTopSpeed = 15f / 3.6f;

    /// <summary>Seconds a standstill with the pedal held takes to change gear from the keyboard or gamepad: long
    /// enough to be meant, never a side effect of waiting on the brake.</summary>
    public float autoGearDelay = 1.2f;

    /// <summary>Seconds of that hold before the gear display blinks and the beeper warns: an ordinary stop on the
    /// brake shows and sounds nothing; a hold meant to change gear gets the warning from here to the change.</summary>
    public float gearWarningFrom = 0.4f;

    /// <summary>Below this speed (m/s) the gear key changes gear; faster, it does nothing.</summary>
    public const float GearKeySpeed = 1.5f;

    /// <summary>The keyboard's gear key (R), a button of the standard input.</summary>
    public const string GearKey = "R";

    private RigidBody? _body;
    private float _gearHold;

    /// <summary>The pedals and steering of the last physics step, for the dashboard and tests.</summary>
    public float Throttle { get; private set; }
    public float Brake { get; private set; }
    public float Steer { get; private set; }
    public bool Handbrake { get; private set; }

    /// <summary>How far the warning of a held pedal at a standstill has gone toward changing gear: 0 when it
    /// starts (<see cref="gearWarningFrom"/> into the hold), 1 at the change; the gear display blinks faster and the
    /// beeper with it.</summary>
    public float GearChangeProgress
    {
        get
        {
            float span = autoGearDelay - WarningFrom;
            return span <= 0 ? (GearChangePending ? 1 : 0) : Math.Clamp((_gearHold - WarningFrom) / span, 0, 1);
        }
    }

    private float WarningFrom => Math.Clamp(gearWarningFrom, 0, autoGearDelay);

    /// <summary>Reverse is about to be engaged by the held brake (the warning is on).</summary>
    public bool ReversePending => !reverse && GearChangePending;

    /// <summary>A key held at a standstill long enough to be meant is about to change the gear, either way (down
    /// into reverse, up into drive): the gear display and the beeper warn.</summary>
    public bool GearChangePending => _gearHold > 0 && _gearHold >= WarningFrom;

    /// <summary>Current steer angle of the front wheels, degrees (positive right).</summary>
    public float SteerAngle { get; private set; }

    public BusSpec Spec => BusModels.Spec(busNumber);

    /// <summary>Speed along the bus's heading, m/s (negative backwards).</summary>
    public float ForwardSpeed => _body == null ? 0 : Vector3.Dot(_body.Velocity, Object.Forward);

    public float SpeedKmh => MathF.Abs(ForwardSpeed) * 3.6f;

    /// <summary>The current level's player bus's speed in km/h (0 outside a level), for the host's steering keys.</summary>
    public static float PlayerSpeedKmh(GameRuntime runtime)
    {
        var car = Common.GameRun.Of(runtime).Level.car;
        return car == null || car.IsGone ? 0 : car.Get<BusController>()?.SpeedKmh ?? 0;
    }

    protected override void OnStart() => _body = Object.Get<RigidBody>();

    /// <summary>Changes between drive and reverse (the gear button).</summary>
    public void ToggleGear() => reverse = !reverse;

    protected override void OnSwitchOff()
    {
        foreach (var w in wheels)
        {
            w.MotorTorque = 0;
            w.BrakeTorque = HoldTorque();
        }
        Throttle = Brake = Steer = 0;
    }

    protected override void OnFrame()
    {
        if (Input.ButtonPressed(GearKey) && MathF.Abs(ForwardSpeed) < GearKeySpeed)
        {
            reverse = !reverse;
            _gearHold = 0;
        }
    }

    private float HoldTorque() => Spec.Mass * 9.81f * Spec.WheelRadius;

    protected override void OnPhysicsStep()
    {
        if (_body == null || wheels.Length < 4) return;
        var spec = Spec;
        float dt = Time.FrameTime;

        // Pedals and steering from every source.
        var pad = BusControls.current is { } c && c.IsActiveAndEnabled ? c : null;
        // The keyboard's up and down keys are throttle and brake in drive, and the other way round in reverse.
        float vertical = Input.Axis("Vertical");
        float keyAccel = MathF.Max(0, reverse ? -vertical : vertical);
        float keyBrake = MathF.Max(0, reverse ? vertical : -vertical);
        float accel = Math.Clamp(keyAccel + (pad?.Accelerator ?? 0), 0, 1);
        float brake = Math.Clamp(keyBrake + (pad?.BrakePedal ?? 0), 0, 1);
        float steer = Math.Clamp(Input.Axis("Horizontal") + (pad?.SteerInput(BusSettings.Mode) ?? 0), -1, 1);
        bool handbrake = Input.Button("Jump");

        float v = ForwardSpeed;
        // Keyboard and gamepad: holding brake at a standstill engages reverse, holding throttle engages drive.
        bool stopped = MathF.Abs(v) < 0.4f;
        bool wantsOther = stopped && (reverse ? vertical > 0.5f : vertical < -0.5f);
        _gearHold = wantsOther ? _gearHold + dt : 0;
        if (_gearHold >= autoGearDelay)
        {
            reverse = !reverse;
            _gearHold = 0;
        }

        // In reverse the accelerator drives backwards; the brake pedal always brakes.
        float drive = accel * (reverse ? -1 : 1);
        float top = reverse ? reverseTopSpeed : spec.TopSpeed;
        float along = reverse ? -v : v; // speed in the gear's direction
        float torque = 0;
        if (drive != 0 && along < top)
        {
            float pull = spec.Mass * spec.PullAcceleration * spec.WheelRadius / 2f;
            float fade = 1f - Math.Clamp(along / top, 0, 1) * 0.65f;
            torque = pull * fade * drive;
            if (along > top * 0.97f) torque *= (top - along) / (top * 0.03f);
        }
        // Rolling the other way than the gear with the accelerator held: brake first.
        float brakeShare = brake;
        if (drive != 0 && along < -0.5f)
        {
            brakeShare = MathF.Max(brakeShare, accel);
            torque = 0;
        }
        float fullBrake = spec.Mass * 7.5f * spec.WheelRadius / 4f;
        float coast = accel == 0 && brake == 0 ? spec.Mass * 0.25f * spec.WheelRadius / 4f : 0;
        for (int i = 0; i < 4; i++)
        {
            bool rear = i >= 2;
            var w = wheels[i];
            w.MotorTorque = rear ? torque : 0;
            float b = brakeShare * fullBrake + coast;
            if (rear && handbrake) b = MathF.Max(b, HoldTorque());
            w.BrakeTorque = b;
        }

        // Steering: the lock falls with speed; the wheels turn toward it at the bus's steering rate.
        float target = steer * spec.SteerLockAt(MathF.Abs(v));
        SteerAngle = MathUtil.MoveTowards(SteerAngle, target, spec.SteerRate * dt);
        wheels[0].SteerAngle = SteerAngle;
        wheels[1].SteerAngle = SteerAngle;

        Throttle = accel;
        Brake = brakeShare;
        Steer = steer;
        Handbrake = handbrake;
    }

    protected override void OnLateFrame()
    {
        // Drawn wheels follow their suspension, steer and spin.
        var inv = Quaternion.Inverse(Object.Rotation);
        for (int i = 0; i < wheelModels.Length && i < wheels.Length; i++)
        {
            var w = wheels[i];
            var m = wheelModels[i];
            var anchor = w.Object.LocalPosition;
            m.LocalPosition = anchor - new Vector3(0, w.SuspensionDistance * (1 - w.Compression), 0);
            m.LocalRotation = inv * w.WheelRotation;
        }
    }

    /// <summary>Freezes every position and rotation axis of a bus's rigid body.</summary>
    public static void FreezeAll(SceneObject bus)
    {
        var body = bus.Get<RigidBody>();
        if (body != null) body.Constraints = RigidBodyConstraints.FreezeAll;
    }
}
