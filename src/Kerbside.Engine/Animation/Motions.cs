namespace Kerbside.Engine.Animation;

/// <summary>
/// A person walking or standing. Reads "MoveSpeed" (or "speed", whichever is larger) and "Grounded". Writes:
/// "walk" (0 standing … 1 walking, eased), "phase" (0 … 1 through a stride cycle, advancing with the speed),
/// "leg" and "arm" (swing angles in degrees, opposite signs for left and right), "bob" (body lift in metres),
/// "airborne" (1 when not grounded).
/// </summary>
public sealed class PersonMotion : AnimationMotion
{
    /// <summary>Stride cycles per second per unit of speed.</summary>
    public float CyclesPerSpeed = 1.2f;

    /// <summary>Largest leg swing in degrees.</summary>
    public float LegSwing = 32f;

    /// <summary>Seconds to blend between standing and walking.</summary>
    public float Blend = 0.2f;

    public static readonly PersonMotion Default = new();

    public override void Update(Animator a, float dt)
    {
        float speed = MathF.Max(a.GetFloat("MoveSpeed"), a.GetFloat("speed"));
        bool grounded = a.GetBool("Grounded") || !a.HasParameter("Grounded");
        float target = speed > 0.05f && grounded ? 1f : 0f;
        float walk = a.Pose("walk");
        // Standing, fully settled and not moving at all: the stride holds its phase and every channel would be written
        // with the value it has.
        if (walk == 0f && target == 0f && !(speed > 0f) && a.HasPose("leg") && a.Pose("airborne") == (grounded ? 0f : 1f))
        {
            a.Settled(this);
            return;
        }
        float k = Blend > 0 ? dt / Blend : 1f;
        walk += Math.Clamp(target - walk, -k, k);
        float phase = a.Pose("phase") + dt * CyclesPerSpeed * MathF.Max(speed, 0f);
        phase -= MathF.Floor(phase);
        float sine = MathF.Sin(phase * MathF.Tau);
        float swing = sine * LegSwing * walk;
        a.SetPose("walk", walk);
        a.SetPose("phase", phase);
        a.SetPose("leg", swing);
        a.SetPose("arm", -swing * 0.8f);
        a.SetPose("bob", MathF.Abs(sine) * 0.04f * walk);
        a.SetPose("airborne", grounded ? 0f : 1f);
    }
}

/// <summary>
/// A barrier arm that lifts while its animator is on: "arm" goes from <see cref="ClosedAngle"/> to
/// <see cref="OpenAngle"/> degrees over <see cref="LiftSeconds"/>, eased, and stays up. "open" is the share 0 … 1.
/// </summary>
public sealed class BarrierMotion : AnimationMotion
{
    public float ClosedAngle = 0f;
    public float OpenAngle = 85f;
    public float LiftSeconds = 1.5f;

    public static readonly BarrierMotion Default = new();

    public override void Begin(Animator a)
    {
        a.SetPose("open", 0f);
        a.SetPose("arm", ClosedAngle);
    }

    public override void Update(Animator a, float dt)
    {
        float open = Math.Clamp(a.Pose("open") + (LiftSeconds > 0 ? dt / LiftSeconds : 1f), 0f, 1f);
        float eased = open * open * (3f - 2f * open);
        a.SetPose("open", open);
        a.SetPose("arm", ClosedAngle + (OpenAngle - ClosedAngle) * eased);
    }
}

/// <summary>A looping clip: "phase" runs 0 … 1 every <see cref="Period"/> seconds, times the "speed" parameter when it is set.</summary>
public sealed class LoopMotion : AnimationMotion
{
    public float Period = 1f;

    public override void Update(Animator a, float dt)
    {
        float rate = a.HasParameter("speed") ? a.GetFloat("speed") : 1f;
        float phase = a.Pose("phase") + (Period > 0 ? dt * rate / Period : 0f);
        a.SetPose("phase", phase - MathF.Floor(phase));
    }
}
