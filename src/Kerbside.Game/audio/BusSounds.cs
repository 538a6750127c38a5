using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Game.Level;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Audio;

/// <summary>
/// The player bus's own sounds beside its engine: the tyres squealing when they slide, the air brake's hiss when
/// the bus comes to rest after braking (pedal or handbrake), the reverse beeper while reverse is engaged (and in time with the gear display's blink while a held key is about
/// to change the gear), the horn while the "Horn"
/// button is held (H, or the gamepad's top face button), and the doors with the stop's chime when passengers get
/// on and off (the level's <c>isAnimation</c>: raised on arrival, lowered when the boarding is done), and a bump each
/// time a wheel pair goes up or down a kerb (<see cref="KerbGuard.Bumps"/>), louder the faster the bus goes but always
/// well under the crash.
/// Every one is an effect: with sound effects off none of them starts.
/// </summary>
public sealed class BusSounds : Component
{
    public AudioSource tyres = null!;
    public AudioSource beeper = null!;
    public AudioSource horn = null!;

    /// <summary>One-shots: the brake hiss, the doors and the chime.</summary>
    public AudioSource cues = null!;

    /// <summary>Sideways sliding (m/s) at which the squeal starts, and where it is at full strength.</summary>
    public float squealFrom = 0.7f;
    public float squealFull = 2.5f;

    /// <summary>The bus counts as at rest below this speed (m/s), and as moving above <see cref="movingSpeed"/>.</summary>
    public float restSpeed = 0.25f;
    public float movingSpeed = 2f;

    /// <summary>Loudness of the kerb bump at walking pace and from <see cref="bumpFullSpeed"/> m/s on.</summary>
    public float bumpQuiet = 0.3f, bumpLoud = 0.55f;
    public float bumpFullSpeed = 8f;

    private BusController? _bus;
    private KerbGuard? _kerbs;
    private int _bumpsHeard;
    private WheelCollider[] _wheels = Array.Empty<WheelCollider>();
    private bool _moved, _braked, _doorsOpen;

    /// <summary>The tyres' squeal strength of the last frame, 0 … 1 (for tests).</summary>
    public float Squeal { get; private set; }

    protected override void OnStart()
    {
        _bus = Object.GetInParents<BusController>();
        _wheels = _bus?.wheels ?? Array.Empty<WheelCollider>();
        _kerbs = _bus?.Object.Get<KerbGuard>();
        _bumpsHeard = _kerbs?.Bumps ?? 0;
        tyres.Volume = 0;
        PlaySound.Current?.AddEffectSource(tyres);
    }

    protected override void OnFrame()
    {
        if (_bus == null) return;
        float speed = MathF.Abs(_bus.ForwardSpeed);
        bool driving = _bus.IsActiveAndEnabled;

        // Tyres: the worst-sliding wheel on the ground, sideways or locked up under braking.
        float slide = 0;
        foreach (var w in _wheels)
        {
            if (w.Hit is not WheelHit hit) continue;
            float s = MathF.Abs(hit.SidewaysSlip);
            if (MathF.Abs(hit.ForwardSlip) >= 0.98f && speed > movingSpeed) s = MathF.Max(s, squealFull * MathF.Abs(hit.ForwardSlip) * 0.8f);
            slide = MathF.Max(slide, s);
        }
        Squeal = Math.Clamp((slide - squealFrom) / (squealFull - squealFrom), 0, 1);
        tyres.Volume = MathUtil.MoveTowards(tyres.Volume, 0.5f * Squeal, 4f * Time.RealFrameTime);
        tyres.Pitch = 0.9f + 0.2f * Squeal;

        // Brake hiss: once when the bus comes to rest after braking from a run.
        if (speed > movingSpeed) _moved = true;
        if (_moved && (_bus.Brake > 0.2f || _bus.Handbrake)) _braked = true;
        if (speed < restSpeed && _moved)
        {
            if (_braked) PlaySound.PlayEffect(cues, SoundBank.BrakeHiss(), 0.55f, false);
            _moved = _braked = false;
        }

        // A kerb crossed: one bump however many physics steps ran since the last frame.
        if (_kerbs != null && _kerbs.Bumps != _bumpsHeard)
        {
            _bumpsHeard = _kerbs.Bumps;
            float loud = MathUtil.Lerp(bumpQuiet, bumpLoud, Math.Clamp(_kerbs.LastBumpSpeed / bumpFullSpeed, 0, 1));
            PlaySound.PlayEffect(cues, SoundBank.KerbBump(), loud, false);
        }

        // Reverse beeper while reverse is engaged and the bus can be driven; while a held key is about to change the
        // gear, either way, it beeps in time with the gear display's blink.
        bool beep = _bus.GearChangePending ? GearButton.ShowsComingGear(_bus, Time.RealNow) : _bus.reverse;
        Hold(beeper, driving && beep);

        // Horn while its button is held.
        Hold(horn, driving && Input.Button("Horn"));

        // Doors: open on arrival at a stop, the chime and the doors closing when the boarding is done.
        var gm = G_manager.instance;
        bool atStop = !Gone.Is(gm) && gm!.isAnimation && ReferenceEquals(G_manager.car, _bus.Object);
        if (atStop && !_doorsOpen) PlaySound.PlayEffect(cues, SoundBank.DoorOpen(), 0.8f, false);
        if (!atStop && _doorsOpen)
        {
            PlaySound.PlayEffect(cues, AudioSynth.Chime(), 0.6f, false);
            PlaySound.PlayEffect(cues, SoundBank.DoorClose(), 0.8f, false);
        }
        _doorsOpen = atStop;
    }

    private static void Hold(AudioSource s, bool on)
    {
        if (on && !s.IsPlaying) PlaySound.PlayEffect(s, null, 1f, loop: true);
        else if (!on && s.IsPlaying) s.Stop();
    }

    /// <summary>Gives a bus its sounds: a child "Bus Sounds" with the four sources and this component.</summary>
    public static BusSounds Fit(SceneObject bus)
    {
        var o = bus.AddChild("Bus Sounds");
        AudioSource Source(string name, AudioClip? clip, float volume, bool loop = false, bool play = false) =>
            o.AddChild(name).Add(new AudioSource { Clip = clip, Volume = volume, Loop = loop, PlayOnSwitchOn = play });
        return o.Add(new BusSounds
        {
            tyres = Source("Tyres", SoundBank.TyreSqueal(), 0, loop: true, play: true),
            beeper = Source("Reverse Beeper", SoundBank.ReverseBeep(), 0.35f, loop: true),
            horn = Source("Horn", SoundBank.Horn(), 0.7f, loop: true),
            cues = Source("Cues", null, 1f),
        });
    }
}
