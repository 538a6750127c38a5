using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Physics;
using Kerbside.Game.Traffic;

namespace Kerbside.Game.Tests;

/// <summary>Movers on node paths, walkers and barriers.</summary>
public class PropsMotionTests
{
    private static (TestWorld w, Move_Path path, SceneObject mover) Rail(Vector3[] nodes, Action<Move>? set = null)
    {
        Move_Path path = null!;
        SceneObject mover = null!;
        var w = TestWorld.With(s =>
        {
            var p = s.CreateObject("rail");
            p.Position = nodes[0];
            for (int k = 1; k < nodes.Length; k++)
            {
                var n = p.AddChild($"node {k}");
                n.Position = nodes[k];
                n.Rotation = MathUtil.Yaw(30 * k);
            }
            path = p.Add<Move_Path>();
            mover = s.CreateObject("boat");
            var m = mover.Add(new Move { rail = path });
            set?.Invoke(m);
        });
        return (w, path, mover);
    }

    private static readonly Vector3[] Bend = { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(25, 2, 12) };

    [Fact]
    public void The_spline_passes_exactly_through_every_node_and_a_two_node_path_is_the_straight_line()
    {
        var (_, path, _) = Rail(Bend);
        for (int seg = 0; seg < Bend.Length - 1; seg++)
        {
            Assert.Equal(Bend[seg], path.SmoothPosition(seg, 0));
            Assert.True(Vector3.Distance(Bend[seg + 1], path.SmoothPosition(seg, 1)) < 1e-4f);
            Assert.True(MathF.Abs(Quaternion.Dot(path.nodes[seg].Rotation, path.Orientation(seg, 0))) > 0.99999f);
        }
        // Between the nodes the curve leaves the straight line (it bends), the linear blend does not.
        Assert.True(Vector3.Distance(path.SmoothPosition(1, 0.5f), path.LinearPosition(1, 0.5f)) > 0.3f);

        var (_, two, _) = Rail(new[] { new Vector3(0, 0, 0), new Vector3(8, 0, 4) });
        var dir = Vector3.Normalize(new Vector3(8, 0, 4));
        float prev = -1;
        foreach (var t in new[] { 0.1f, 0.25f, 0.5f, 0.9f })
        {
            // On the straight line between the two nodes, further along as t grows.
            var q = two.SmoothPosition(0, t);
            float along = Vector3.Dot(q, dir);
            Assert.True(Vector3.Distance(q, dir * along) < 1e-4f, $"t = {t}: {q} off the line");
            Assert.InRange(along, prev + 1e-3f, 8.95f);
            prev = along;
        }
    }

    [Fact]
    public void At_2_5_m_a_second_a_10_m_segment_takes_4_s_however_the_curve_bends()
    {
        var (w, _, mover) = Rail(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 30) });
        var m = mover.Get<Move>()!;
        w.RunGameSeconds(3.95);
        Assert.Equal(0, m.CurrentSegment);
        w.RunGameSeconds(0.1);
        Assert.Equal(1, m.CurrentSegment);
        // The step past the segment's end is dropped: it starts exactly at its first node.
        Assert.True(m.Transition < 0.01f);
    }

    [Theory]
    [InlineData("once")]
    [InlineData("pingpong")]
    [InlineData("loop")]
    public void A_reversed_mover_passes_the_start_in_its_first_frame(string mode)
    {
        var (w, _, mover) = Rail(Bend, m =>
        {
            m.isreversed = true;
            m.islooping = mode != "once";
            m.pingpong = mode == "pingpong";
        });
        mover.Position = new Vector3(-50, 0, -50);
        var move = mover.Get<Move>()!;
        w.Run(1);
        switch (mode)
        {
            case "once":
                Assert.True(move.IsCompleted);
                Assert.Equal(new Vector3(-50, 0, -50), mover.Position); // stopped without moving
                w.Run(30);
                Assert.Equal(new Vector3(-50, 0, -50), mover.Position);
                break;
            case "pingpong":
                Assert.False(move.isreversed); // turned round to forwards on node 0
                Assert.Equal(Bend[0], mover.Position);
                w.RunGameSeconds(1);
                Assert.True(mover.Position.X > 1f);
                break;
            default:
                Assert.Equal(Bend.Length - 2, move.CurrentSegment); // jumped to the end of the path
                Assert.True(Vector3.Distance(Bend[^1], mover.Position) < 1e-3f);
                break;
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(300)]
    public void A_walker_keeps_0_9_m_a_second_at_any_frame_rate_and_walks_on_while_the_game_is_paused(int fps)
    {
        SceneObject walker = null!;
        var w = TestWorld.With(s =>
        {
            walker = s.CreateObject("walker");
            walker.Rotation = MathUtil.Yaw(90);
            walker.Add<Pedestrian_movement>();
        });
        w.Runner.FrameTime = 1f / fps;
        w.Run(1);
        var from = walker.Position;
        w.RunRealSeconds(2);
        Assert.Equal(1.8f, walker.Position.X - from.X, 1);
        Assert.Equal(0, walker.Position.Z - from.Z, 3);
        // Paused: the game clock nearly stands, the walker does not.
        w.Time.Scale = 0.0001f;
        from = walker.Position;
        w.RunRealSeconds(2);
        Assert.Equal(1.8f, walker.Position.X - from.X, 1);
    }

    [Theory]
    [InlineData("kinematic car")]
    [InlineData("dynamic bus")]
    [InlineData("person")]
    public void Any_body_entering_a_barriers_volume_lifts_the_arm_for_good(string what)
    {
        Animator arm = null!;
        SceneObject mover = null!;
        var w = TestWorld.With(s =>
        {
            var gate = s.CreateObject("gate");
            gate.Position = new Vector3(0, 1, 10);
            gate.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(4, 2, 4) });
            var armObject = gate.AddChild("arm");
            arm = armObject.Add(new Animator { Motion = BarrierMotion.Default, Enabled = false });
            gate.Add(new Traffic.Barrier { barier = arm });
            mover = s.CreateObject(what);
            mover.Position = new Vector3(0, 1, 0);
            mover.Add(new BoxCollider { Size = new Vector3(1, 1, 1) });
            mover.Add(new RigidBody { IsKinematic = what != "dynamic bus", UseGravity = false });
        });
        w.RunGameSeconds(0.5);
        Assert.False(arm.Enabled);
        mover.Get<RigidBody>()!.Velocity = new Vector3(0, 0, 10);
        w.RunGameSeconds(1.2);
        Assert.True(arm.Enabled);
        w.RunGameSeconds(2);
        Assert.True(arm.Enabled); // never switched off, the mover long gone through
        Assert.Equal(BarrierMotion.Default.OpenAngle, arm.Pose("arm"), 1);
    }
}
