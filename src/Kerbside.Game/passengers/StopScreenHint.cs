using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.AdNetworks;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Passengers;

/// <summary>
/// The words and marks over the parking image. While the bus covers both markers (the image shown and filling):
/// what the fill needs, both markers kept covered until the ring is full. While the waiting passenger walks to
/// the bus: that passengers are getting on. While the bus stands near the current bay but misses it: which way
/// and how far to move (<see cref="DockingHint"/>). Two dots, front and rear marker, light while the bus covers
/// each; the markers on the road light with them (<see cref="MarkerLight"/>). The words and dots show only on the
/// driving screen: the pause panel, a result panel or a full-screen ad hides them until the level plays on.
/// </summary>
public sealed class StopScreenHint : Component
{
    public const string FillText = "Both markers covered: stay until the ring is full";
    public const string BoardingText = "Passengers getting on";

    public UiImage? Parking;
    public UiImage? Ring;
    public UiImage? Plate;
    public UiText? Hint;

    /// <summary>The front and rear marker dots.</summary>
    public UiImage? FrontMark, RearMark;

    /// <summary>How far the words on the screen say the bus must still move, whole metres: the hint's figure, 0 while
    /// the bus covers both markers or the passengers get on, null while nothing is shown. The stop counter reads it.</summary>
    public int? Metres { get; private set; }

    /// <summary>The parking object of the bay the words are about (null between stops).</summary>
    public SceneObject? Bay => _stop;

    public static readonly Rgba Lit = Rgba.Hex("#39e07a"), Unlit = new(1, 1, 1, 0.3f);

    private SceneObject? _stop;
    private Car_Parking? _front, _rear;
    private BoxCollider? _frontBox, _busBox;
    private SceneObject? _bus;
    private double _nextSearch;

    protected override void OnLateFrame()
    {
        bool boarding = G_manager.instance is { IsGone: false } gm && gm.isAnimation;
        FindStop();
        // The parking image is shared by every stop and keeps what was filled at the stop just served until the
        // bus is released; only a fill over this stop's own markers counts here, else the next stop would read
        // as covered during the fade after boarding.
        bool covered = _front is { IsGone: false, col1: true } && _rear is { IsGone: false, col2: true };
        bool filling = Parking != null && Parking.Enabled && (boarding || Parking.FillAmount > 0f && covered);
        bool up = DrivingScreenUp();
        var advice = up && !boarding && !filling ? Guidance() : null;
        string? text = !up ? null : boarding ? BoardingText : filling ? FillText : advice?.Text;
        Metres = text == null ? null : advice?.Metres ?? 0;
        bool plate = text != null;
        if (Ring != null && Ring.Enabled != filling) Ring.Enabled = filling;
        if (Plate != null && Plate.Enabled != plate) Plate.Enabled = plate;
        if (Hint != null)
        {
            if (Hint.Enabled != plate) Hint.Enabled = plate;
            if (text != null && !ReferenceEquals(Hint.Text, text) && Hint.Text != text) Hint.Text = text;
        }
        bool marks = plate && !boarding;
        Mark(FrontMark, marks, _front?.col1 ?? false);
        Mark(RearMark, marks, _rear?.col2 ?? false);
    }

    /// <summary>The driving screen is what the player sees: not paused, no result panel, no full-screen ad over it.</summary>
    private bool DrivingScreenUp()
    {
        if (G_manager.instance is { IsGone: false, hud: not null } gm && gm.gamePlay is { IsGone: false } play && !play.ActiveInHierarchy) return false;
        return Runtime.TryService<AdNetworkOptions>() is not { Screen: AdScreen { FullScreenCount: > 0 } };
    }

    private static void Mark(UiImage? dot, bool shown, bool lit)
    {
        if (dot == null) return;
        if (dot.Enabled != shown) dot.Enabled = shown;
        var c = lit ? Lit : Unlit;
        if (dot.Color != c) dot.Color = c;
    }

    /// <summary>The current stop's markers, looked up again only when the stop changes: through the level's most
    /// recently created marker (a stop's markers are created when it is switched on), and failing that by its tag,
    /// at most twice a second (between stops, and in a level that ends at a finish line, there is none).</summary>
    private void FindStop()
    {
        if (_stop != null && !_stop.IsGone && _stop.ActiveInHierarchy) return;
        _stop = null;
        _front = _rear = null;
        _frontBox = null;
        var latest = GameRun.Of(Runtime).LevelOf(Scene).parking;
        var stop = latest is { IsGone: false } && latest.Object.Parent is { Tag: Tags.ParkingObj, ActiveInHierarchy: true } p ? p : null;
        if (stop == null)
        {
            if (Time.RealNow < _nextSearch) return;
            _nextSearch = Time.RealNow + 0.5;
            stop = FindWithTag(Tags.ParkingObj);
            if (stop == null) return;
        }
        _stop = stop;
        var c1 = stop.Child(Tags.Cube1);
        var c2 = stop.Child(Tags.Cube2);
        _front = c1?.Get<Car_Parking>();
        _rear = c2?.Get<Car_Parking>();
        _frontBox = c1?.Get<BoxCollider>();
    }

    private static BoxCollider? ParkingBox(SceneObject o)
    {
        if (o.Tag == Tags.ParkingCollider && o.Get<BoxCollider>() is { } box) return box;
        foreach (var c in o.Children)
        {
            var f = ParkingBox(c);
            if (f != null) return f;
        }
        return null;
    }

    private DockingHint.Advice? Guidance()
    {
        if (_front == null || _rear == null || _frontBox == null || _front.IsGone) return null;
        var bus = G_manager.car;
        if (bus == null || bus.IsGone) return null;
        if (!ReferenceEquals(bus, _bus))
        {
            _bus = bus;
            _busBox = ParkingBox(bus);
        }
        if (_busBox == null) return null;
        var body = bus.Get<RigidBody>();
        float speed = body == null ? 0 : body.Velocity.Length();
        var colliderCentre = _busBox.Object.Position + Vector3.Transform(_busBox.Center, _busBox.Object.Rotation);
        return DockingHint.Advise(colliderCentre, bus.Forward, new Vector2(_busBox.Size.X, _busBox.Size.Z) / 2, speed,
            _front.Object.Position, _rear.Object.Position, new Vector2(_frontBox.Size.X, _frontBox.Size.Z) / 2);
    }
}

/// <summary>A marker's light on the road: on while the bus's parking collider is inside the marker.</summary>
public sealed class MarkerLight : Component
{
    public SceneObject? Light;
    private Car_Parking? _marker;

    protected override void OnStart() => _marker = Object.Get<Car_Parking>();

    protected override void OnLateFrame()
    {
        if (_marker == null || Light == null) return;
        bool on = Object.Name == Tags.Cube1 ? _marker.col1 : _marker.col2;
        if (Light.ActiveSelf != on) Light.SetActive(on);
    }
}
