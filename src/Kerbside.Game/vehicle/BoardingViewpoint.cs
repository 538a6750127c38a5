using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Keeps the bus's viewpoint at a stop ("camPos1", where the camera goes while passengers get off and on) on a
/// spot with an open view of the front door: while the bus goes slowly (as it does when it comes into a bay) it
/// looks, a few times a second, for the first of its <see cref="Candidates"/> from which nothing solid, no tree
/// crown, no lamp head and no stop's shelter, sign pole or sign board stands between the viewpoint and the door,
/// and puts the viewpoint there, looking at the door. When none is open it keeps the first.
/// </summary>
public sealed class BoardingViewpoint : Component
{
    /// <summary>The viewpoint this keeps ("camPos1").</summary>
    public SceneObject? viewpoint;

    /// <summary>Seconds between two looks.</summary>
    public float interval = 0.25f;

    /// <summary>Faster than this (m/s) the bus is not stopping yet and the viewpoint is left alone.</summary>
    public float slowSpeed = 4f;

    private float _wait;
    private RigidBody? _body;
    private Camera.ViewBlockers? _blinds;

    /// <summary>Which candidate the viewpoint stands on.</summary>
    public int Chosen { get; private set; }

    /// <summary>The spots tried, in order (bus-local), for a bus of a spec: beside the door ahead of the bus and
    /// a little out over the pavement, nearer and lower, behind the door along the kerb, high above the kerb.</summary>
    public static Vector3[] Candidates(BusSpec spec) => new[]
    {
        new Vector3(spec.Width / 2 + 5.5f, 3.2f, spec.FrontAxleZ + 5f),
        new Vector3(spec.Width / 2 + 3.2f, 2.6f, spec.FrontAxleZ + 4f),
        new Vector3(spec.Width / 2 + 2.6f, 2.8f, spec.FrontAxleZ - 6f),
        new Vector3(spec.Width / 2 + 1.5f, 7.5f, spec.FrontAxleZ + 1f),
        new Vector3(spec.Width / 2 - 1.2f, 5.5f, spec.FrontAxleZ + 6.5f),
    };

    /// <summary>The point of the door the viewpoint looks at (bus-local).</summary>
    public static Vector3 DoorPoint(BusSpec spec) => new(spec.Width / 2, 1.2f, spec.FrontAxleZ - 2f);

    protected override void OnStart() => _body = Object.GetInParents<RigidBody>() ?? Object.Get<RigidBody>();

    protected override void OnFrame()
    {
        if (viewpoint == null || _body == null || _body.Constraints != RigidBodyConstraints.None) return;
        _wait -= Time.FrameTime;
        if (_wait > 0) return;
        _wait = interval;
        if (_body.Velocity.Length() > slowSpeed) return;
        var spec = Object.Get<BusController>()?.Spec ?? BusModels.Spec(0);
        _blinds ??= Camera.ViewBlockers.Of(Scene) ?? Camera.ViewBlockers.None;
        var door = Object.TransformPoint(DoorPoint(spec));
        var spots = Candidates(spec);
        int pick = 0;
        for (int i = 0; i < spots.Length; i++)
        {
            if (!Open(door, Object.TransformPoint(spots[i]))) continue;
            pick = i;
            break;
        }
        Chosen = pick;
        var local = spots[pick];
        viewpoint.LocalPosition = local;
        viewpoint.LocalRotation = MathUtil.LookRotation(DoorPoint(spec) - local, new Vector3(0, 1, 0));
    }

    /// <summary>Nothing solid (but the bus itself), no tree crown, no lamp head and no stop's shelter or sign between
    /// the door and a spot.</summary>
    public bool Open(Vector3 door, Vector3 spot)
    {
        var d = spot - door;
        float len = d.Length();
        if (len < 1e-3f) return true;
        if (Scene.Physics().RayCast(door, d / len, len + 0.3f, out _, ignore: _body, hitTriggers: false)) return false;
        return !_blinds!.FirstHit(door, spot, out _, out _) && !Camera.SightBlock.AnyBetween(Scene, door, spot);
    }
}
