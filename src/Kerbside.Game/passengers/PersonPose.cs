using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;

namespace Kerbside.Game.Passengers;

/// <summary>Poses a person's limbs from its animation controller: legs and arms swing, the body bobs.</summary>
public sealed class PersonPose : Component
{
    private Animator? _animator;

    public Animator? Animator
    {
        get => _animator;
        set
        {
            _animator = value;
            Wake();
        }
    }

    private SceneObject? _body, _armL, _armR, _legL, _legR;

    // The pose last put on the limbs: a person standing still keeps it frame after frame, and the limbs are only
    // touched again when it changes.
    private float _leg, _arm, _bob;
    private bool _posed;
    private int _poseVersion;

    protected override void OnStart()
    {
        _body = Object.Child("Body");
        _armL = _body?.Child("ArmL");
        _armR = _body?.Child("ArmR");
        _legL = _body?.Child("LegL");
        _legR = _body?.Child("LegR");
    }

    protected override void OnLateFrame()
    {
        if (Animator == null || _body == null) return;
        if (_posed && Animator.PoseVersion == _poseVersion)
        {
            // Nothing new: out of the frames until the pose changes, as for a person standing still.
            Animator.WakeOnPoseChange(this);
            Sleep();
            return;
        }
        _poseVersion = Animator.PoseVersion;
        float leg = Animator.Pose("leg") * MathUtil.Deg2Rad;
        float arm = Animator.Pose("arm") * MathUtil.Deg2Rad;
        float bob = Animator.Pose("bob");
        if (_posed && bob == _bob && leg == _leg && arm == _arm) return;
        _posed = true;
        _bob = bob;
        _leg = leg;
        _arm = arm;
        _body.LocalPosition = new Vector3(0, bob, 0);
        // The right limbs swing the other way: the same turn undone (the conjugate is the turn by the opposite
        // angle, to the bit, with half the sines and cosines).
        var legTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, leg);
        var armTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, arm);
        Swing(_legL, legTurn);
        Swing(_legR, Quaternion.Conjugate(legTurn));
        Swing(_armL, armTurn);
        Swing(_armR, Quaternion.Conjugate(armTurn));
    }

    private static void Swing(SceneObject? limb, Quaternion turn)
    {
        if (limb != null) limb.LocalRotation = turn;
    }
}
