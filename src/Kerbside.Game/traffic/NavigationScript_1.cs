using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Traffic;

/// <summary>
/// The driver of a traffic car placed in a level (at a side street): it drives its route, an array set in the scene,
/// forwards and back without end, checking once a second from 2.5 s on whether it is within 5 m of its destination.
/// Every 0.5 s it looks 25 m to its left: while the bus's body ("PlayerBody") is there it waits (and writes
/// "Collider" to the log); otherwise it drives at its speed. A bus that stands there for
/// <see cref="WaveThrough"/> seconds is letting the car go (it would wait for the car as the car waits for it), so
/// the car drives on until the bus moves again.
/// </summary>
public sealed class NavigationScript_1 : Component
{
    public const float RayLength = 25f;
    public const float Arrival = 5f;
    public const string StopLine = "Collider";

    /// <summary>Seconds a bus standing in the ray (slower than <see cref="StandingSpeed"/>) is waited for.</summary>
    public const float WaveThrough = 3f;

    public const float StandingSpeed = 0.5f;

    private float _busStood;

    /// <summary>The route, from the scene.</summary>
    public SceneObject[] checkPoints = Array.Empty<SceneObject>();

    /// <summary>Index of the next route point to hand out while working forwards.</summary>
    public int cpCounter;

    /// <summary>Origin and orientation of the ray to the left, from the scene.</summary>
    public SceneObject? raycastPoint;

    /// <summary>Cruising speed, metres per second (the scene may set another).</summary>
    public int speed = 4;

    /// <summary>Layers the ray sees (all by default).</summary>
    public uint rayLayers = uint.MaxValue;

    private NavAgent? agent;
    private bool reach_0;
    private bool reach_1;
    private RigidBody? _ownBody;

    public float AgentSpeed => agent?.Speed ?? 0;

    protected override void OnStart()
    {
        reach_0 = true;
        Every("checkNextPoint", 2.5f, 1f, checkNextPoint);
        Every("lookForObstacles", 0f, 0.5f, lookForObstacles);
        cpCounter = 0;
        agent = Object.Get<NavAgent>();
        _ownBody = Object.Get<RigidBody>();
    }

    public void checkNextPoint()
    {
        int n = checkPoints.Length;
        if (n == 0 || agent == null) return;
        if (cpCounter == 0)
        {
            reach_0 = true;
            reach_1 = false;
        }
        else if (cpCounter == n)
        {
            reach_0 = false;
            reach_1 = true;
        }
        if (agent.RemainingDistance < Arrival && reach_0 && cpCounter <= n)
        {
            agent.SetDestination(checkPoints[cpCounter].Position);
            cpCounter++;
            return;
        }
        if (agent.RemainingDistance < Arrival && reach_1)
        {
            cpCounter = Math.Max(cpCounter - 1, 0);
            agent.SetDestination(checkPoints[cpCounter].Position);
        }
    }

    public void lookForObstacles()
    {
        if (agent == null || raycastPoint == null) return;
        var left = -raycastPoint.Right;
        // Solid bodies only: the bus's outline and the street's trigger volumes would otherwise stand in front of its body.
        bool hit = Scene.Physics().RayCast(raycastPoint.Position, left, RayLength, out var h, rayLayers, _ownBody, hitTriggers: false);
        bool bus = hit && h.Object.Tag == TrafficTags.PlayerBody;
        float busSpeed = bus ? h.Body?.Velocity.Length() ?? 0 : 0;
        _busStood = bus && busSpeed < StandingSpeed ? _busStood + 0.5f : 0;
        if (WaitsFor(bus, _busStood))
        {
            agent.Speed = 0;
            Log.Line(StopLine);
            return;
        }
        agent.Speed = speed;
    }

    /// <summary>Whether the car waits: the bus's body is in its ray and has not stood there for <see cref="WaveThrough"/> seconds.</summary>
    public static bool WaitsFor(bool busInRay, float busStoodFor) => busInRay && busStoodFor < WaveThrough;
}
