using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Traffic;

/// <summary>
/// The driver of a spawned traffic car. Its route is the list of checkpoints the spawner hands it in the frame the
/// car is made; it drives them forwards and back again without end with the car's navigation agent (one checkpoint
/// at a time, the agent finding its way over the lanes), and every 0.5 s it looks 20 m ahead from its child
/// "RayCast_Point": the bus's outline ("2ndCollider") stops it at any distance, another traffic car closer than
/// 5 m too, and it drives on only once the ray hits nothing. It keeps the current stop's bay clear for the bus:
/// while the bus is near the bay and further along the lane than the car (docking, or backing into it after
/// overshooting), a car coming up the bay's lane waits short of the bay's entry instead of standing in it.
/// </summary>
public sealed class NavigationScript : Component
{
    /// <summary>How far ahead the obstacle ray looks, metres.</summary>
    public const float RayLength = 20f;

    /// <summary>A traffic car this close ahead (centre to centre) stops this one.</summary>
    public const float CarGap = 5f;

    /// <summary>Remaining distance under which the current checkpoint counts as reached.</summary>
    public const float Arrival = 1f;

    /// <summary>A car waits for the bus with its front this far short of the current bay's entry, or a little nearer.</summary>
    public const float BayClearance = 3f;

    /// <summary>The bay is kept clear while the bus is this close to its centre.</summary>
    public const float BayWatch = 40f;

    /// <summary>The route; the spawner appends to it.</summary>
    public List<SceneObject> checkPoints = new();

    /// <summary>Index of the route point that is the current destination.</summary>
    public int cpCounter;

    /// <summary>Origin and orientation of the obstacle ray (the child "RayCast_Point").</summary>
    public SceneObject? raycastPoint;

    /// <summary>Layers the obstacle ray sees (all by default).</summary>
    public uint rayLayers = uint.MaxValue;

    private NavAgent? agent;
    private int speed = 3;
    private bool reach_0;
    private bool reach_1;
    private RigidBody? _ownBody;

    /// <summary>The agent's speed as the obstacle check last left it.</summary>
    public float AgentSpeed => agent?.Speed ?? 0;

    public bool WorkingForwards => reach_0;
    public bool WorkingBackwards => reach_1;

    protected override void OnStart()
    {
        reach_0 = true;
        raycastPoint = Object.Child(TrafficTags.RayCastPoint);
        Every("lookForObstacles", 0f, 0.5f, lookForObstacles);
        cpCounter = 0;
        agent = Object.Get<NavAgent>();
        _ownBody = Object.Get<RigidBody>();
    }

    protected override void OnFrame() => checkNextPoint();

    /// <summary>Hands the agent the next checkpoint once it is within 1 m of the current one.</summary>
    public void checkNextPoint()
    {
        int n = checkPoints.Count;
        if (n == 0 || agent == null) return;
        if (cpCounter == 0)
        {
            reach_0 = true;
            reach_1 = false;
        }
        else if (cpCounter == n - 1)
        {
            reach_0 = false;
            reach_1 = true;
        }
        if (agent.RemainingDistance < Arrival && reach_0 && cpCounter < n - 1)
        {
            cpCounter = Math.Min(cpCounter + 1, n - 1);
            agent.SetDestination(checkPoints[cpCounter].Position);
            return;
        }
        if (agent.RemainingDistance < Arrival)
        {
            cpCounter = Math.Max(cpCounter - 1, 0);
            agent.SetDestination(checkPoints[cpCounter].Position);
        }
    }

    /// <summary>The obstacle check: what the ray ahead hits sets the agent's speed (see the class summary).</summary>
    public void lookForObstacles()
    {
        if (agent == null || raycastPoint == null) return;
        var from = raycastPoint.Position;
        var dir = raycastPoint.Forward;
        bool hit = Scene.Physics().RayCast(from, dir, RayLength, out var h, rayLayers, _ownBody);
        agent.Speed = SpeedAfter(hit ? h.Object.Tag : null, hit ? Vector3.Distance(Object.Position, h.Object.Position) : 0, agent.Speed, speed);
        if (agent.Speed > 0 && FindWithTag(Common.Tags.ParkingObj) is { } bay && FindWithTag(Common.Tags.Player) is { } bus
            && WaitsShortOfBay(from, dir, bay.Position, bay.Forward, bus.Position))
        {
            agent.Speed = 0;
        }
    }

    /// <summary>
    /// Whether a car whose front is at <paramref name="front"/>, heading <paramref name="heading"/>, waits short of
    /// the bay centred at <paramref name="bayCentre"/> (pointing along the lane, <paramref name="bayForward"/>) for the
    /// bus at <paramref name="bus"/>: it is in the bay's lane, heading along it, its front between the bay's entry
    /// less <see cref="BayClearance"/> and a car's lengths before that, and the bus is within <see cref="BayWatch"/>
    /// of the bay, beside its lane and further along than the car. A car already in the bay drives on out of it,
    /// and one ahead of the bus never waits for it (the bus would be stuck behind it).
    /// </summary>
    public static bool WaitsShortOfBay(Vector3 front, Vector3 heading, Vector3 bayCentre, Vector3 bayForward, Vector3 bus)
    {
        var f = Vector3.Normalize(new Vector3(bayForward.X, 0, bayForward.Z));
        var side = new Vector3(f.Z, 0, -f.X);
        var h = new Vector3(heading.X, 0, heading.Z);
        if (h.LengthSquared() < 1e-6f || Vector3.Dot(Vector3.Normalize(h), f) < 0.8f) return false;
        var d = front - bayCentre;
        float along = Vector3.Dot(d, f), across = MathF.Abs(Vector3.Dot(d, side));
        if (across > 2.5f) return false;
        float entry = -StopParts.BayLength / 2 - BayClearance;
        if (along > entry || along < entry - 12f) return false;
        var b = bus - bayCentre;
        float busAlong = Vector3.Dot(b, f), busAcross = MathF.Abs(Vector3.Dot(b, side));
        return new Vector3(b.X, 0, b.Z).Length() < BayWatch && busAcross < 8f && busAlong > along + 2f;
    }

    /// <summary>
    /// The agent's speed after a look: <paramref name="hitTag"/> is the tag of what the ray hit (null: nothing),
    /// <paramref name="distance"/> the distance from this car to that object, <paramref name="current"/> the speed now.
    /// </summary>
    public static float SpeedAfter(string? hitTag, float distance, float current, float cruising)
    {
        if (hitTag == TrafficTags.SecondCollider) return 0;
        if (hitTag == TrafficTags.TrafficCar && distance < CarGap) return 0;
        if (hitTag == null) return cruising;
        return current;
    }
}
