using System.Numerics;
using Kerbside.Engine.UI;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// The bus package's on-screen controls: accelerator and brake pedals (held with the pointer), left and right
/// arrow buttons (button steering), a steering wheel turned by dragging the pointer sideways over it (wheel
/// steering), and tilt steering, which on a desktop follows the pointer only while the host holds
/// <see cref="TiltHoldButton"/> (the right mouse button): the tilt is how far the pointer moved sideways since the
/// button went down, so reaching for a pedal never steers; a pad's stick steers in every mode and the tilt bar
/// shows it too. Only the controls of the chosen mode are shown. The controller reads them every step.
/// </summary>
public sealed class BusControls : Component
{
    /// <summary>The controls of the current driving screen.</summary>
    public static BusControls? current
    {
        get => GameRun.Current.Level.controls;
        set => GameRun.Current.Level.controls = value;
    }

    public UiButton accelerator = null!;
    public UiButton brake = null!;
    public UiButton left = null!;
    public UiButton right = null!;

    /// <summary>The steering wheel image (its object is shown in wheel mode only).</summary>
    public UiImage steeringWheel = null!;

    /// <summary>Spokes drawn on the wheel, moved round its centre as it turns.</summary>
    public UiImage? wheelMark;

    /// <summary>Tilt indicator shown in tilt mode (it and the bar it sits on, its parent).</summary>
    public UiImage? tiltMark;

    /// <summary>Pixels of sideways drag for a full turn of the wheel.</summary>
    public float wheelDragRange = 120f;

    /// <summary>Share of the half window width from the centre that gives full tilt.</summary>
    public float tiltRange = 0.6f;

    /// <summary>Tilt around the centre that still counts as straight on (share of the half width).</summary>
    public float tiltDeadZone = 0.06f;

    /// <summary>The input button held while the pointer tilts (the desktop's right mouse button).</summary>
    public const string TiltHoldButton = "TiltHold";

    private PlayerBus _player;
    private bool _accel, _brake, _left, _right, _dragging, _tiltHeld;
    private float _dragStartX, _wheel, _tiltStartX, _tilt;

    public float Accelerator => _accel ? 1 : 0;
    public float BrakePedal => _brake ? 1 : 0;

    /// <summary>Steering wheel position, −1 (full left) … 1 (full right).</summary>
    public float Wheel => _wheel;

    protected override void OnCreate() => GameRun.Of(Runtime).LevelOf(Scene).controls = this;


    protected override void OnStart()
    {
        accelerator.OnPointerDown = () => _accel = true;
        accelerator.OnPointerUp = () => _accel = false;
        brake.OnPointerDown = () => _brake = true;
        brake.OnPointerUp = () => _brake = false;
        left.OnPointerDown = () => _left = true;
        left.OnPointerUp = () => _left = false;
        right.OnPointerDown = () => _right = true;
        right.OnPointerUp = () => _right = false;
        var wheelButton = steeringWheel.Object.Get<UiButton>();
        if (wheelButton != null)
        {
            wheelButton.OnPointerDown = () =>
            {
                _dragging = true;
                _dragStartX = Input.Pointer.X - _wheel * wheelDragRange;
            };
            wheelButton.OnPointerUp = () => _dragging = false;
        }
    }

    protected override void OnSwitchOff() => _accel = _brake = _left = _right = _dragging = _tiltHeld = false;

    /// <summary>Steering from the on-screen controls of a mode, −1 … 1.</summary>
    public float SteerInput(SteeringMode mode) => mode switch
    {
        SteeringMode.Wheel => _wheel,
        SteeringMode.Tilt => _tilt,
        _ => (_right ? 1 : 0) - (_left ? 1 : 0),
    };

    /// <summary>The bus's front wheels' angle as a share of their full lock, −1 … 1.</summary>
    private float WheelShare()
    {
        var bus = _player.Controller(this);
        return bus == null ? 0 : bus.SteerAngle / MathF.Max(1f, bus.Spec.MaxSteerAngle);
    }

    /// <summary>Tilt from a pointer's horizontal position in a window of a width.</summary>
    public float Tilt(float pointerX, float windowWidth)
    {
        if (windowWidth <= 0) return 0;
        float t = (pointerX - windowWidth / 2) / (windowWidth / 2);
        if (MathF.Abs(t) < tiltDeadZone) return 0;
        return Math.Clamp((t - MathF.Sign(t) * tiltDeadZone) / (tiltRange - tiltDeadZone), -1, 1);
    }

    protected override void OnFrame()
    {
        var mode = BusSettings.Mode;
        left.Object.SetActive(mode == SteeringMode.Buttons);
        right.Object.SetActive(mode == SteeringMode.Buttons);
        steeringWheel.Object.SetActive(mode == SteeringMode.Wheel);
        // The bar shows the tilt in tilt mode and, with the arrows, the front wheels' angle against their full lock.
        (tiltMark?.Object.Parent ?? tiltMark?.Object)?.SetActive(mode is SteeringMode.Tilt or SteeringMode.Buttons);

        // The wheel follows the drag and springs back to the centre when let go.
        if (_dragging && Input.PointerHeld)
            _wheel = Math.Clamp((Input.Pointer.X - _dragStartX) / wheelDragRange, -1, 1);
        else
        {
            _dragging = false;
            _wheel = MathUtil.MoveTowards(_wheel, 0, 3f * Time.RealFrameTime);
        }
        if (wheelMark != null)
        {
            float a = _wheel * 135f * MathUtil.Deg2Rad;
            wheelMark.Object.LocalPosition = new Vector3(MathF.Sin(a) * 44, MathF.Cos(a) * 44, 0);
        }
        // Tilt: the pointer's sideways move since the hold began, measured as from the window's centre.
        if (mode == SteeringMode.Tilt && Input.Button(TiltHoldButton))
        {
            float width = UiSystem.Of(Runtime).WindowSize.X;
            if (!_tiltHeld) _tiltStartX = Input.Pointer.X;
            _tiltHeld = true;
            _tilt = Tilt(Input.Pointer.X - _tiltStartX + width / 2, width);
        }
        else
        {
            _tiltHeld = false;
            _tilt = MathUtil.MoveTowards(_tilt, 0, 4f * Time.RealFrameTime);
        }
        if (tiltMark != null)
        {
            // The mark shows what steers and never leaves its bar: in tilt mode the tilt with the stick or keys,
            // with the arrows the front wheels' angle.
            float t = Math.Clamp(mode == SteeringMode.Tilt ? _tilt + Input.Axis("Horizontal") : WheelShare(), -1, 1);
            var bar = tiltMark.Object.Parent?.Get<UiRect>();
            var mark = tiltMark.Object.Get<UiRect>();
            float half = bar != null && mark != null ? MathF.Max(0, (bar.SizeDelta.X - mark.SizeDelta.X) / 2) : 150;
            tiltMark.Object.LocalPosition = new Vector3(t * half, 0, 0);
        }
    }
}
