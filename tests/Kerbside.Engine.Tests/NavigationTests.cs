using System.Numerics;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests;

public class NavigationTests
{
    /// <summary>An L of two-way road A (0,0,0) – B (20,0,0) – C (20,0,20), a short cut A – C that runs one way only (C to A),
    /// and an island lane far away that no road reaches.</summary>
    private static TestWorld Build(string body, out NavAgent agent)
    {
        NavAgent made = null!;
        var w = TestWorld.With(s =>
        {
            var g = s.Navigation().Graph;
            int a = g.AddNode(new Vector3(0, 0, 0)), b = g.AddNode(new Vector3(20, 0, 0)), c = g.AddNode(new Vector3(20, 0, 20));
            g.AddTwoWay(a, b);
            g.AddTwoWay(b, c);
            g.AddEdge(c, a);
            g.AddLane(false, new Vector3(100, 0, 0), new Vector3(110, 0, 0));

            if (body == "dynamic")
            {
                var ground = s.CreateObject("ground");
                ground.LocalPosition = new Vector3(0, -0.5f, 0);
                ground.Add(new BoxCollider { Size = new Vector3(300, 1, 300) });
            }
            var car = s.CreateObject("Traffic_Car", "Traffic_Car");
            car.LocalPosition = new Vector3(0, body == "dynamic" ? 0.5f : 0, 0);
            car.LocalRotation = MathUtil.Yaw(90); // facing +X, along A–B
            if (body != "none")
            {
                car.Add(new BoxCollider { Size = new Vector3(1.8f, 1, 4) });
                var rb = car.Add(new RigidBody { IsKinematic = body == "kinematic", Mass = 1200 });
                rb.Constraints = body == "dynamic" ? RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ : RigidBodyConstraints.None;
            }
            made = car.Add(new NavAgent { Speed = 4 });
        });
        w.Run(2);
        agent = made;
        return w;
    }

    [Theory]
    [InlineData("kinematic")]
    [InlineData("dynamic")]
    [InlineData("none")]
    public void An_agent_drives_the_shortest_lanes_to_its_destination_and_its_remaining_distance_falls_to_zero(string body)
    {
        var w = Build(body, out var agent);
        Assert.Equal(0, agent.RemainingDistance);
        Assert.Null(agent.Destination);

        // Off the graph, beyond C: the path ends at C, 40 m of road away (the short cut runs the other way).
        Assert.True(agent.TrySetDestination(new Vector3(20, 0, 26)));
        Assert.Equal(40, agent.RemainingDistance, 0.5f);

        var seen = new List<float>();
        float throughB = 0;
        w.RunUntil(() =>
        {
            seen.Add(agent.RemainingDistance);
            var p = agent.Object.Position;
            if (p.Z < 1) throughB = MathF.Max(throughB, p.X);
            return agent.RemainingDistance == 0;
        }, 30, "arrives at C");
        var end = agent.Object.Position;
        Assert.True(MathUtil.Flat(end - new Vector3(20, 0, 20)).Length() < 0.6f, $"ends at C, not {end}");
        // Falls steadily (never rises by more than a corner's worth) and passes below 1 before reaching 0.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] <= seen[i - 1] + 0.05f, $"rose from {seen[i - 1]} to {seen[i]}");
        Assert.Contains(seen, d => d > 0 && d < 1);
        // Took the road through B, not the short cut (which runs the other way).
        Assert.True(throughB > 18, $"got to x = {throughB} along A–B");

        w.RunGameSeconds(1);
        Assert.True(Vector3.Distance(end, agent.Object.Position) < 0.1f, "stays at the destination");
        Assert.Equal(0, agent.RemainingDistance);
    }

    [Fact]
    public void Speed_zero_stops_the_car_and_raising_it_drives_on()
    {
        var w = Build("kinematic", out var agent);
        agent.SetDestination(new Vector3(20, 0, 20));
        w.RunGameSeconds(3);
        Assert.True(agent.CurrentSpeed > 3.5f);

        agent.Speed = 0;
        w.RunGameSeconds(1.5);
        var stoppedAt = agent.Object.Position;
        float remaining = agent.RemainingDistance;
        Assert.Equal(0, agent.CurrentSpeed);
        w.RunGameSeconds(2);
        Assert.Equal(stoppedAt, agent.Object.Position);
        Assert.Equal(remaining, agent.RemainingDistance, 3);
        Assert.True(remaining > 10);

        agent.Speed = 4;
        w.RunUntil(() => agent.RemainingDistance == 0, 20, "drives on and arrives");
    }

    [Fact]
    public void An_unreachable_destination_leaves_the_car_standing_with_a_log_line()
    {
        var w = Build("kinematic", out var agent);
        var at = agent.Object.Position;
        Assert.False(agent.TrySetDestination(new Vector3(110, 0, 1)));
        Assert.False(agent.TrySetDestination(new Vector3(110, 0, 1)));
        Assert.Single(w.Log.Lines, l => l.StartsWith("NavAgent on 'Traffic_Car': no path to"));
        Assert.True(agent.RemainingDistance > 100, "not reported as arrived");
        w.RunGameSeconds(2);
        Assert.Equal(at, agent.Object.Position);

        // An empty graph is no different.
        var empty = new NavAgent { Graph = new NavGraph() };
        agent.Object.Add(empty);
        Assert.False(empty.TrySetDestination(new Vector3(5, 0, 5)));
    }

    [Fact]
    public void A_path_query_takes_the_shortest_way_and_respects_one_way_lanes()
    {
        var g = new NavGraph();
        // A ring of four one-way lanes, clockwise seen from above: 0 (0,0) → 1 (0,10) → 2 (10,10) → 3 (10,0) → 0.
        var ids = new[] { g.AddNode(new Vector3(0, 0, 0)), g.AddNode(new Vector3(0, 0, 10)), g.AddNode(new Vector3(10, 0, 10)), g.AddNode(new Vector3(10, 0, 0)) };
        for (int i = 0; i < 4; i++) g.AddEdge(ids[i], ids[(i + 1) % 4]);
        var corners = new List<Vector3>();

        // From the middle of lane 0→1 to the middle of lane 3→0: all the way round.
        Assert.True(g.FindPath(new Vector3(0, 0, 5), new Vector3(5, 0, 0), corners));
        Assert.Equal(new[] { new Vector3(0, 0, 5), new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 0), new Vector3(5, 0, 0) }, corners);

        // A two-way short cut 1–3 makes it shorter.
        g.AddTwoWay(ids[1], ids[3]);
        Assert.True(g.FindPath(new Vector3(0, 0, 5), new Vector3(5, 0, 0), corners));
        Assert.Equal(new[] { new Vector3(0, 0, 5), new Vector3(0, 0, 10), new Vector3(10, 0, 0), new Vector3(5, 0, 0) }, corners);

        // Forwards along the same lane: straight there.
        Assert.True(g.FindPath(new Vector3(0, 0, 2), new Vector3(0.5f, 0, 8), corners));
        Assert.Equal(new[] { new Vector3(0, 0, 2), new Vector3(0, 0, 8) }, corners);
    }

    [Fact]
    public void The_nearest_lane_found_through_the_cells_is_the_one_a_look_at_every_lane_finds()
    {
        // Lanes of every length and slant scattered over 1.2 km, some long enough to cross many cells, some stacked
        // over each other; points near, between, above and far outside them.
        var rnd = new Random(7);
        var g = new NavGraph();
        var ends = new List<(Vector3 a, Vector3 b)>();
        Vector3 R(float spread) => new((float)(rnd.NextDouble() * 2 - 1) * spread, (float)rnd.NextDouble() * 6, (float)(rnd.NextDouble() * 2 - 1) * spread);
        for (int i = 0; i < 400; i++)
        {
            var a = R(600);
            var b = i % 7 == 0 ? a + R(200) : a + R(12);
            g.AddEdge(g.AddNode(a), g.AddNode(b));
            ends.Add((a, b));
        }
        // Two lanes drawn over each other: both count as nearest, in the order they were added.
        g.AddEdge(g.AddNode(new Vector3(0, 0, 0)), g.AddNode(new Vector3(0, 0, 30)));
        ends.Add((new Vector3(0, 0, 0), new Vector3(0, 0, 30)));
        g.AddEdge(g.AddNode(new Vector3(0, 0, 30)), g.AddNode(new Vector3(0, 0, 0)));
        ends.Add((new Vector3(0, 0, 30), new Vector3(0, 0, 0)));

        var queries = Enumerable.Range(0, 600).Select(k => k % 5 == 0 ? R(1500) : R(620)).Append(new Vector3(0, 1, 10)).ToList();
        foreach (var p in queries)
        {
            int want = -1;
            float best = float.MaxValue;
            for (int i = 0; i < ends.Count; i++)
            {
                var (a, b) = ends[i];
                var ab = b - a;
                float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                float d = Vector3.Distance(a + ab * t, p);
                if (d < best)
                {
                    best = d;
                    want = i;
                }
            }
            Assert.True(g.Nearest(p, out var place));
            Assert.Equal(want, place.Edge);
            Assert.Equal(best, place.Distance);
        }

        // The stacked pair: a path from above the middle of one to beyond its end uses the lane that leads there.
        var corners = new List<Vector3>();
        Assert.True(g.FindPath(new Vector3(0, 1, 10), new Vector3(0, 0, 2), corners));
        Assert.Equal(new Vector3(0, 0, 2), corners[^1]);
        Assert.True(corners.Count == 2, string.Join(" ", corners));
    }
}
