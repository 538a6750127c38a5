using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Traffic;

/// <summary>
/// A small rear-wheel-drive car on four wheel colliders. Every physics step it reads the axes "Vertical" (drive) and
/// "Horizontal" (steering) and the button "Jump" (handbrake): drive torque on the back wheels below its top and
/// reverse speeds, a light brake on them whenever no drive key is held, steering that narrows with speed, and the
/// handbrake overriding all of it. Every frame it spins the wheel meshes from their colliders' rpm and lights the
/// rear lights for idle, braking or reversing.
/// </summary>
public sealed class Basicmovement : Component
{
    public WheelCollider rfw = null!, rbw = null!, lfw = null!, lbw = null!;
    public SceneObject flw = null!, frw = null!, blw = null!, brw = null!;
    public SceneObject? car;

    private const float loweststeeratspeed = 50f;
    private const float lowspeedsteerangle = 50f;
    private const float highspeedsteerangle = 5f;
    private const float decelarationspeed = 20f;
    private const float topspeed = 350f;
    private const float maxreversespeed = 100f;
    private const float maxTorque = 350f;
    private const float maxbraketorque = 100f;

    /// <summary>Speed from the left back wheel (radius × 6 × rpm × 60 ÷ 1000), a whole number, halves to even.</summary>
    public float currentspeed;

    /// <summary>The handbrake was held at the last physics step.</summary>
    public bool braked;

    public SceneObject lightp = null!, lightp1 = null!;
    public Rgba ibl = Rgba.Hex("#5a1010"), bbl = Rgba.Hex("#ff2a1a"), rbl = Rgba.Hex("#f4f6f7");

    private RigidBody? _body;

    protected override void OnStart() => _body = Object.Get<RigidBody>();

    protected override void OnPhysicsStep()
    {
        control();
        handbrake();
    }

    protected override void OnFrame()
    {
        Spin(flw, lfw);
        Spin(frw, rfw);
        Spin(blw, lbw);
        Spin(brw, rbw);
        backlight();
    }

    public static float SpeedOf(float radius, float rpm) => MathF.Round(radius * 6f * rpm * 60f / 1000f, MidpointRounding.ToEven);

    public void control() => control(lbw.Rpm, _body?.Velocity.Length() ?? 0f, Input.Axis("Vertical"), Input.Button("Vertical"), Input.Axis("Horizontal"));

    /// <summary>One step of driving with the given readings (the platform's, or a test's).</summary>
    public void control(float lbwRpm, float bodySpeed, float vertical, bool verticalHeld, float horizontal)
    {
        currentspeed = SpeedOf(lbw.Radius, lbwRpm);
        if (currentspeed <= topspeed && currentspeed > -maxreversespeed && !braked)
        {
            rbw.MotorTorque = maxTorque * vertical;
            lbw.MotorTorque = maxTorque * vertical;
        }
        else
        {
            rbw.MotorTorque = 0;
            lbw.MotorTorque = 0;
        }
        float brake = verticalHeld ? 0f : decelarationspeed;
        rbw.BrakeTorque = brake;
        lbw.BrakeTorque = brake;
        float blend = Math.Clamp(bodySpeed / loweststeeratspeed, 0f, 1f);
        float angle = lowspeedsteerangle + (highspeedsteerangle - lowspeedsteerangle) * blend;
        lfw.SteerAngle = angle * horizontal;
        rfw.SteerAngle = angle * horizontal;
    }

    public void handbrake() => handbrake(Input.Button("Jump"));

    public void handbrake(bool held)
    {
        braked = held;
        if (!held) return;
        rbw.BrakeTorque = maxbraketorque;
        lbw.BrakeTorque = maxbraketorque;
        rbw.MotorTorque = 0;
        lbw.MotorTorque = 0;
    }

    private void Spin(SceneObject mesh, WheelCollider wheel)
    {
        float deg = wheel.Rpm / 60f * 360f * Time.FrameTime;
        mesh.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathUtil.Deg2Rad);
    }

    public void backlight() => backlight(Input.Axis("Vertical"));

    /// <summary>The rear lights' colour for the drive axis <paramref name="v"/> and the speed now.</summary>
    public void backlight(float v)
    {
        var c = LightFor(currentspeed, v, braked, ibl, bbl, rbl);
        Paint(lightp, c);
        Paint(lightp1, c);
    }

    private static void Paint(SceneObject light, Rgba c)
    {
        var r = light.Get<MeshRenderer>();
        if (r != null) r.Color = c;
    }

    public static Rgba LightFor(float s, float v, bool braked, Rgba idle, Rgba brake, Rgba reverse)
    {
        if (s > 0 && v < 0) return brake;
        if (s <= 0 && v > 0 && braked) return brake;
        if (s < 0 && v < 0) return reverse;
        return idle;
    }
}
