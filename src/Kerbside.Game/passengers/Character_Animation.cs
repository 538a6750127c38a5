using System.Collections;
using System.Numerics;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Engine;
using Kerbside.Game.Audio;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Passengers;

/// <summary>
/// The passenger waiting at a stop. When the bus has arrived (the level manager's <c>isAnimation</c>) it walks
/// straight to the bus; within 1 unit it boards: the screen fades to black, its figure is hidden, and 2 s later
/// <see cref="Pickupdone"/> hands the camera and the controls back and releases the bus.
/// </summary>
public sealed class Character_Animation : Component
{
    /// <summary>Walking pace toward the bus, units per second.</summary>
    public const float WalkPace = 0.3f;

    /// <summary>Distance to the bus's origin under which the passenger boards.</summary>
    public const float BoardingDistance = 1f;

    /// <summary>The passenger component created last.</summary>
    public static Character_Animation? instance
    {
        get => GameRun.Current.Level.passenger;
        set => GameRun.Current.Level.passenger = value;
    }

    /// <summary>The bus package's camera object, moved back to the driving view when boarding ends.</summary>
    public SceneObject? drive_cam;

    /// <summary>Carries the bus package's camera component, switched back on when boarding ends.</summary>
    public SceneObject? car_cam_pos;

    private SceneObject? campos;

    /// <summary>The passenger's animation controller (set in the scene).</summary>
    public Animator? m_animator;

    /// <summary>Value of "MoveSpeed" while walking (it does not set the pace).</summary>
    public float speed = 1f;

    private bool m_isGrounded;

    /// <summary>The full-screen fading image.</summary>
    public UiImage? fadingImage;

    private bool isdone;

    /// <summary>The fading routine has been started (once per component).</summary>
    public bool FadeStarted => isdone;

    protected override void OnCreate()
    {
        GameRun.Of(Runtime).LevelOf(Scene).passenger = this;
        m_animator ??= Object.GetInTree<Animator>(includeInactive: true);
    }

    protected override void OnStart() => m_isGrounded = true;

    protected override void OnFrame()
    {
        var gm = G_manager.Instance;
        if (gm.isAnimation)
        {
            m_animator!.SetBool("Grounded", m_isGrounded);
            m_animator.SetFloat("MoveSpeed", speed);

            var target = G_manager.car!.Position;
            var from = Object.Position;
            Object.Position = MathUtil.MoveTowards(from, target, WalkPace * Time.FrameTime);
            FaceAlong(target - from);

            if (Vector3.Distance(Object.Position, target) < BoardingDistance)
            {
                Enabled = false;
                m_animator.SetFloat("MoveSpeed", 0f);
                fadingImage!.Enabled = true;
                if (!isdone) StartRoutine(fadingeffect());
                isdone = true;
                BusStop.instance!.pointEnable = true;
                gm.isAnimation = false;
            }
        }
    }

    /// <summary>The boarding fade: black with an alpha rising by frame time + 0.04 per frame.</summary>
    public IEnumerator fadingeffect()
    {
        float alpha = 0f;
        fadingImage!.Color = new Rgba(0, 0, 0, alpha);
        yield return null;
        while (true)
        {
            alpha += Time.FrameTime + 0.04f;
            if (alpha > 1f)
            {
                fadingImage.Color = new Rgba(0, 0, 0, 1f);
                var figure = Object.GetInTree<FigureRenderer>(includeInactive: true);
                if (figure != null) figure.Enabled = false;
                After(nameof(Pickupdone), 2f, Pickupdone);
                yield break;
            }
            fadingImage.Color = new Rgba(0, 0, 0, alpha);
            yield return null;
        }
    }

    /// <summary>Ends the boarding: camera and controls back, bus released, and the fare in the till.</summary>
    public void Pickupdone()
    {
        PlaySound.Current?.PlayCollectSound();
        fadingImage!.Enabled = false;
        car_cam_pos!.Get<BusCamera>()!.Enabled = true;
        campos = Find(BusCamera.MainCameraName);
        G_manager.car!.Get<BusController>()!.Enabled = true;
        drive_cam!.SetPositionAndRotation(campos!.Position, campos.Rotation);
        G_manager.Instance.isAnimation = false;
        fadingImage.Color = new Rgba(1, 1, 1, 0);
        Car_Parking.instance!.parkingIcon!.FillAmount = 0f;
        G_manager.car.Get<RigidBody>()!.Constraints = RigidBodyConstraints.None;
    }

    /// <summary>Completes the level (for a scene event to call).</summary>
    public void SetComplete() => G_manager.Instance.isComplete = true;

    private void FaceAlong(Vector3 dir)
    {
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-8f) return;
        Object.Rotation = MathUtil.Yaw(MathF.Atan2(dir.X, dir.Z) * (180f / MathF.PI));
    }

}
