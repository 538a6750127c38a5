using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Audio;

/// <summary>
/// A vehicle's engine, heard: a looped engine clip on the object's <see cref="AudioSource"/> whose pitch follows
/// the engine's revs and whose loudness follows the revs and the load. The revs come from the road speed through
/// an automatic gearbox (<see cref="gearTopSpeeds"/>, changing up near the top of a gear and down near its
/// bottom); at a standstill the throttle revs the engine against the clutch. Off the throttle the engine keeps
/// turning with the wheels but is quieter (engine braking).
/// <para>
/// What it listens to: the <see cref="BusController"/> above it (the player's bus: its speed and its accelerator),
/// or else the speed of the <see cref="RigidBody"/> above it and the <see cref="throttle"/> field, which a traffic
/// car's driver may set each frame (left negative, the throttle is guessed from how the car speeds up).
/// On start the source joins the scene's sound player's effect sources, so the effect switch governs it.
/// <see cref="Fit"/> gives any vehicle an engine.
/// </para>
/// </summary>
public sealed class EngineSound : Component
{
    /// <summary>Revs at idle (pitch 1 of the clip) and at the top of each gear.</summary>
    public float idleRpm = 700f;
    public float maxRpm = 2300f;

    /// <summary>Road speed (m/s) at the top of each gear, lowest first; reverse uses the first.</summary>
    public float[] gearTopSpeeds = { 4.5f, 8.5f, 12.5f, 17f };

    /// <summary>Loudness at idle with no load, and what full revs and full load add.</summary>
    public float idleVolume = 0.22f;
    public float revVolume = 0.14f;
    public float loadVolume = 0.16f;

    /// <summary>
    /// An optional second source looping the engine under load: it follows the same pitch and is heard as the
    /// load rises (the bus has one; traffic cars do without).
    /// </summary>
    public AudioSource? loadLayer;

    /// <summary>The load layer's loudness at full load.</summary>
    public float loadLayerVolume = 0.22f;

    /// <summary>The driver's pedal, 0 … 1, for vehicles without a <see cref="BusController"/>; negative: guessed.</summary>
    public float throttle = -1f;

    /// <summary>How fast the revs may climb and fall (rpm per second).</summary>
    public float rpmRise = 2600f;
    public float rpmFall = 1800f;

    /// <summary>The engine's revs, the gear (0 = first) and the smoothed load (0 … 1), for the dashboard and tests.</summary>
    public float Rpm { get; private set; }
    public int Gear { get; private set; }
    public float Load { get; private set; }

    private AudioSource? _source;
    private BusController? _bus;
    private RigidBody? _body;
    private float _lastSpeed;

    protected override void OnStart()
    {
        _source = Object.Get<AudioSource>();
        _bus = Object.GetInParents<BusController>();
        _body = _bus == null ? Object.GetInParents<RigidBody>() : null;
        Rpm = idleRpm;
        if (_source != null) PlaySound.Current?.AddEffectSource(_source);
        if (loadLayer != null) PlaySound.Current?.AddEffectSource(loadLayer);
    }

    protected override void OnFrame()
    {
        if (_source == null) return;
        float dt = Time.RealFrameTime;
        if (!(dt > 0)) return;
        float speed, pedal;
        if (_bus != null)
        {
            speed = MathF.Abs(_bus.ForwardSpeed);
            pedal = _bus.Throttle;
        }
        else
        {
            speed = _body?.Velocity.Length() ?? 0f;
            pedal = throttle >= 0 ? Math.Clamp(throttle, 0, 1) : GuessThrottle(speed, Time.FrameTime);
        }
        _lastSpeed = speed;
        Step(speed, pedal, dt);
        float rev = Math.Clamp((Rpm - idleRpm) / MathF.Max(1, maxRpm - idleRpm), 0, 1);
        _source.Pitch = Rpm / idleRpm;
        _source.Volume = idleVolume + revVolume * rev + loadVolume * Load;
        if (loadLayer != null)
        {
            loadLayer.Pitch = _source.Pitch;
            loadLayer.Volume = loadLayerVolume * Load * (0.6f + 0.4f * rev);
        }
    }

    private float GuessThrottle(float speed, float gameDt)
    {
        if (!(gameDt > 0)) return 0;
        float accel = (speed - _lastSpeed) / gameDt;
        return Math.Clamp(0.25f + accel / 1.5f, 0, 1) * (speed > 0.2f || accel > 0.05f ? 1 : 0);
    }

    /// <summary>Moves the revs, gear and load on by <paramref name="dt"/> seconds at this road speed and pedal.</summary>
    public void Step(float speed, float pedal, float dt)
    {
        int top = gearTopSpeeds.Length - 1;
        if (top < 0) return;
        // Change up near the top of a gear, down when the speed falls well into the gear below.
        if (Gear < top && speed > gearTopSpeeds[Gear] * 0.92f) Gear++;
        else if (Gear > 0 && speed < gearTopSpeeds[Gear - 1] * 0.7f) Gear--;
        float wheelRpm = idleRpm + (maxRpm - idleRpm) * Math.Clamp(speed / gearTopSpeeds[Gear], 0, 1);
        // Pulling away: the clutch slips and the engine runs up ahead of the wheels.
        float clutch = Gear == 0 ? idleRpm + pedal * (maxRpm - idleRpm) * 0.45f : 0;
        float target = MathF.Max(wheelRpm, clutch);
        float rate = target > Rpm ? rpmRise : rpmFall;
        Rpm = MathUtil.MoveTowards(Rpm, target, rate * dt);
        Load = MathUtil.MoveTowards(Load, Math.Clamp(pedal, 0, 1), 4f * dt);
    }

    /// <summary>
    /// Gives a vehicle an engine sound: a child "Engine Sound" with a looped engine source and this component
    /// (and, with <paramref name="loadLayer"/>, the layer heard under load). A traffic car passes
    /// <paramref name="spatial"/> so it is heard louder near the listener and from its side.
    /// </summary>
    public static EngineSound Fit(SceneObject vehicle, bool spatial, float volumeScale = 1f, bool loadLayer = false)
    {
        var o = vehicle.AddChild("Engine Sound");
        AudioSource Loop(SceneObject on, AudioClip clip, float volume) => on.Add(new AudioSource
        {
            Clip = clip,
            Loop = true,
            PlayOnSwitchOn = true,
            Volume = volume,
            Spatial = spatial,
            MinDistance = 5f,
            MaxDistance = 55f,
        });
        Loop(o, SoundBank.Engine(), 1f);
        var e = o.Add(new EngineSound());
        if (loadLayer) e.loadLayer = Loop(o.AddChild("Engine Load"), SoundBank.EngineLoad(), 0f);
        e.idleVolume *= volumeScale;
        e.revVolume *= volumeScale;
        e.loadVolume *= volumeScale;
        e.loadLayerVolume *= volumeScale;
        return e;
    }
}
