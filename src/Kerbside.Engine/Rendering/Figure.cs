using System.Numerics;

using Kerbside.Engine.Animation;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// A person assembled from parts: torso, head, two arms and two legs hung from shoulder and hip pivots, and a
/// <see cref="WalkCycle"/> that swings the limbs. Origin at the feet, facing +Z, about 1.75 m tall.
/// Child names: "Hips" (with "Torso", "Head", "ArmL", "ArmR") and "LegL", "LegR".
/// </summary>
public static class Figure
{
    public const float HipHeight = 0.88f;

    private static readonly Dictionary<(Rgba, Rgba), (Mesh torso, Mesh arm, Mesh leg)> Parts = new();
    private static Mesh? _head;
    private static readonly object Gate = new();

    public static SceneObject Build(string name, Rgba shirt, Rgba trousers, string tag = "Untagged")
    {
        Mesh torso, arm, leg, head;
        lock (Gate)
        {
            if (!Parts.TryGetValue((shirt, trousers), out var p))
            {
                p = (MeshFactory.PersonTorso(shirt), MeshFactory.PersonArm(shirt, MeshFactory.Skin), MeshFactory.PersonLeg(trousers, new Rgba(0.12f, 0.1f, 0.1f)));
                Parts[(shirt, trousers)] = p;
            }
            (torso, arm, leg) = p;
            head = _head ??= MeshFactory.PersonHead(MeshFactory.Skin, new Rgba(0.2f, 0.14f, 0.1f));
        }
        var root = new SceneObject(name, tag);
        var hips = root.AddChild("Hips");
        hips.LocalPosition = new Vector3(0, HipHeight, 0);
        Part(hips, "Torso", torso, Vector3.Zero);
        Part(hips, "Head", head, new Vector3(0, 0.68f, 0));
        Part(hips, "ArmL", arm, new Vector3(-0.27f, 0.6f, 0));
        Part(hips, "ArmR", arm, new Vector3(0.27f, 0.6f, 0));
        Part(root, "LegL", leg, new Vector3(-0.1f, HipHeight, 0));
        Part(root, "LegR", leg, new Vector3(0.1f, HipHeight, 0));
        root.Add<WalkCycle>();
        return root;
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Vector3 at)
    {
        var o = parent.AddChild(name);
        o.LocalPosition = at;
        o.Add<MeshRenderer>().Mesh = mesh;
    }
}

/// <summary>
/// Poses a <see cref="Figure"/>: walking when its move speed is above 0 and it stands on the ground (arms and
/// legs swing in opposite pairs, faster with speed, the body bobs), standing otherwise (limbs ease back to
/// rest). With an <see cref="Animator"/> on the figure or above it, the pose channels its motion works out from
/// "MoveSpeed" and "Grounded" ("leg", "arm", "bob") are used; without one, the fields below drive it.
/// </summary>
public sealed class WalkCycle : Component
{
    /// <summary>Metres a second (read from the animator when there is one).</summary>
    public float MoveSpeed;
    public bool Grounded = true;

    /// <summary>Largest swing of a leg in degrees (at a brisk walk).</summary>
    public float LegSwing = 32f;
    public float ArmSwing = 28f;

    /// <summary>Metres covered by one stride (two steps).</summary>
    public float StrideLength = 1.5f;

    /// <summary>Where in the stride the figure is, 0 … 1.</summary>
    public float Phase { get; private set; }

    /// <summary>How much of the walking pose is applied, 0 (standing) … 1.</summary>
    public float Blend { get; private set; }

    public Func<(float speed, bool grounded)>? Source;

    private SceneObject? _armL, _armR, _legL, _legR, _hips;

    protected internal override void OnStart()
    {
        _hips = Object.Child("Hips");
        _armL = _hips?.Child("ArmL");
        _armR = _hips?.Child("ArmR");
        _legL = Object.Child("LegL");
        _legR = Object.Child("LegR");
    }

    public static bool IsWalking(float speed, bool grounded) => grounded && speed > 0f;

    /// <summary>Swing angles in degrees (left leg, right leg, left arm, right arm) at a phase, fully blended.</summary>
    public (float legL, float legR, float armL, float armR) Angles(float phase, float amount)
    {
        float s = MathF.Sin(phase * MathF.Tau);
        float leg = LegSwing * s * amount;
        float arm = ArmSwing * s * amount;
        // An arm swings with the opposite leg.
        return (leg, -leg, -arm, arm);
    }

    protected internal override void OnLateFrame()
    {
        var animator = Object.GetInParents<Animator>();
        if (animator != null && animator.Motion != null)
        {
            float leg = animator.Pose("leg"), arm = animator.Pose("arm");
            Blend = animator.Pose("walk");
            Phase = animator.Pose("phase");
            Swing(_legL, leg);
            Swing(_legR, -leg);
            Swing(_armL, arm);
            Swing(_armR, -arm);
            if (_hips != null) _hips.LocalPosition = new Vector3(0, Figure.HipHeight + animator.Pose("bob"), 0);
            return;
        }
        var (speed, grounded) = Source?.Invoke() ?? (MoveSpeed, Grounded);
        bool walking = IsWalking(speed, grounded);
        float dt = Time.FrameTime;
        Blend = MathUtil.MoveTowards(Blend, walking ? 1f : 0f, dt * 5f);
        if (walking) Phase = (Phase + speed / StrideLength * dt) % 1f;
        float amount = Blend * Math.Clamp(speed / 1.6f, 0.35f, 1.2f);
        if (!walking) amount = Blend * 0.5f;
        var (ll, lr, al, ar) = Angles(Phase, amount);
        Swing(_legL, ll);
        Swing(_legR, lr);
        Swing(_armL, al);
        Swing(_armR, ar);
        if (_hips != null)
        {
            float bob = MathF.Abs(MathF.Sin(Phase * MathF.Tau)) * 0.04f * Blend;
            _hips.LocalPosition = new Vector3(0, Figure.HipHeight + bob, 0);
        }
    }

    private static void Swing(SceneObject? limb, float degrees)
    {
        if (limb == null) return;
        // Positive: the limb's lower end moves forward (+Z).
        limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathUtil.Deg2Rad);
    }
}

/// <summary>
/// Turns its object about a local axis by an animator's pose channel (degrees): a barrier arm lifting, a prop
/// swinging. The animator is looked for on the object and above it.
/// </summary>
public sealed class PoseRotation : Component
{
    public string Channel = "arm";

    /// <summary>Local axis of the turn; a positive angle turns clockwise looking along the axis.</summary>
    public Vector3 Axis = Vector3.UnitX;

    /// <summary>Degrees per unit of the channel.</summary>
    public float Scale = 1f;

    private Quaternion _rest = Quaternion.Identity;
    private Animator? _animator;

    protected internal override void OnStart()
    {
        _rest = Object.LocalRotation;
        _animator = Object.GetInParents<Animator>();
    }

    protected internal override void OnLateFrame()
    {
        if (_animator == null || _animator.IsGone) _animator = Object.GetInParents<Animator>();
        if (_animator == null) return;
        var axis = Axis.LengthSquared() > 0 ? Vector3.Normalize(Axis) : Vector3.UnitX;
        float deg = _animator.Pose(Channel) * Scale;
        Object.LocalRotation = _rest * Quaternion.CreateFromAxisAngle(axis, deg * MathUtil.Deg2Rad);
    }
}
