using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Traffic;

/// <summary>
/// The driver of a spawned traffic car. Its route is the list of checkpoints the spawner hands it in the frame the
/// car is made; it drives them forwards and back again without end with the car's navigation agent (one checkpoint
/// at a time, the agent finding its way over the lanes), and every 0.5 s it looks 20 m ahead from its child
/// "RayCast_Point": the bus's outline ("2ndCollider") stops it at any distance, another traffic car closer than
/// 5 m too, and it drives on only once the ray hits nothing.
/// </summary>
public sealed class NavigationScript : Component
{
    /// <summary>How far ahead the obstacle ray looks, metres.</summary>
    public const float RayLength = 20f;

    /// <summary>A traffic car this close ahead (centre to centre) stops this one.</summary>
    public const float CarGap = 5f;

    /// <summary>Remaining distance under which the current checkpoint counts as reached.</summary>
    public const float Arrival = 1f;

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
        agent.Speed = SpeedAfter(hit ? h.Object.Tag : null, hit ? System.Numerics.Vector3.Distance(Object.Position, h.Object.Position) : 0, agent.Speed, speed);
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
