/*
 * Runs the physics world headlessly through small scenes: volume reports, falling and frozen
 * bodies, ray and box queries, static colliders, drawn poses and the change of world on a scene
 * load. A test builds its objects in a callback given to TestWorld, keeps references in captured
 * locals, advances frames or game time, then asserts on poses, queries or recorded reports.
 * AddVolume and AddBox make the common objects, VolumeLog keeps what a volume reported, and
 * NearAndFar is the layout shared by the ray and box queries. The expected numbers rest on a
 * physics step of 0.02 s and on a BoxCollider being a 1 m cube unless sized.
 */
using System.Numerics;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests;

public class PhysicsTests
{
    /// <summary>Writes every report with the physics step it came in.</summary>
    private sealed class VolumeLog : Component, IVolumeListener
    {
        /// <summary>
        /// Kept in order of arrival, so the first and last entries and the step differences can be
        /// checked. Tests clear it between phases to count only what follows.
        /// </summary>
        public readonly List<(long step, string kind, string other)> Events = new();
        /// <summary>
        /// Read at the moment of the report, which stamps the event with the world's step counter
        /// at that time.
        /// </summary>
        private long Step => Scene.Physics().Steps;
        public void OnVolumeEnter(Collider other) => Events.Add((Step, "enter", other.Object.Name));
        public void OnVolumeStay(Collider other) => Events.Add((Step, "stay", other.Object.Name));
        /// <summary>
        /// The name is read during the report, so even for a destroyed collider its object must
        /// still be reachable when the leave arrives.
        /// </summary>
        public void OnVolumeLeave(Collider other) => Events.Add((Step, "leave", other.Object.Name));
        public int Count(string kind) => Events.Count(e => e.kind == kind);
    }

    /// <summary>
    /// The volume has no RigidBody and its log sits on the same object as the trigger collider,
    /// which is where the reports are delivered. The size is in full extents: 4 at z = 10 spans z =
    /// 8 to 12.
    /// </summary>
    private static (SceneObject obj, VolumeLog log) AddVolume(Scene s, Vector3 at, Vector3 size, int layer = 0)
    {
        var v = s.CreateObject("volume");
        v.Layer = layer;
        v.LocalPosition = at;
        v.Add(new BoxCollider { Size = size, IsTrigger = true });
        return (v, v.Add<VolumeLog>());
    }

    /// <summary>
    /// A 1 m cube with neither gravity nor linear damping, so it stays where it is put, or keeps
    /// the velocity a test gives it, and positions can be worked out by hand.
    /// </summary>
    private static SceneObject AddBox(Scene s, string name, Vector3 at, bool kinematic, int layer = 0, float mass = 1)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.LocalPosition = at;
        o.Add(new BoxCollider());
        var rb = o.Add(new RigidBody { IsKinematic = kinematic, UseGravity = false, LinearDamping = 0 });
        rb.Mass = mass;
        return o;
    }

    /// <summary>
    /// The rows cover a kinematic and a dynamic box on a layer the volume sees, a matching pair on
    /// another layer, and a mismatch that must stay silent.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, true)]
    [InlineData(false, 0, 0, true)]
    [InlineData(false, 8, 8, true)]
    [InlineData(true, 0, 8, false)] // the volume sees only layer 8
    public void A_box_driven_through_a_volume_enters_once_stays_every_step_inside_and_leaves_once(bool kinematic, int boxLayer, int seenLayer, bool reported)
    {
        VolumeLog log = null!;
        SceneObject box = null!;
        var w = TestWorld.With(s =>
        {
            var physics = s.Physics();
            // The volume sits on layer 5, and this leaves seenLayer as the only layer in that
            // layer's mask. The box is reported only if its own layer is that one.
            physics.SetLayerMask(5, PhysicsWorld.Mask(seenLayer));
            (_, log) = AddVolume(s, new Vector3(0, 0, 10), new Vector3(4, 4, 4), layer: 5);
            box = AddBox(s, "bus", Vector3.Zero, kinematic, boxLayer);
            box.Get<RigidBody>()!.Velocity = new Vector3(0, 0, 5);
        });
        // At 5 m/s for 5 s the box travels 25 m, well past the point at z = 12.5 where its rear
        // face clears the volume.
        w.RunGameSeconds(5);

        // Checked before the silent case returns: an empty log proves nothing unless the box
        // really passed through.
        Assert.True(box.Position.Z > 20, $"the box drove through (z = {box.Position.Z})");
        if (!reported)
        {
            Assert.Empty(log.Events);
            return;
        }
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(1, log.Count("leave"));
        Assert.All(log.Events, e => Assert.Equal("bus", e.other));
        var steps = log.Events.Select(e => e.step).ToList();
        Assert.Equal("enter", log.Events[0].kind);
        Assert.Equal("leave", log.Events[^1].kind);
        // One report per step, on consecutive steps: enter, stay, stay, …, leave.
        for (int i = 1; i < steps.Count; i++) Assert.Equal(steps[i - 1] + 1, steps[i]);
        // Overlapping from z = 7.5 to 12.5 at 5 m/s: about 1 s, 50 steps.
        Assert.InRange(log.Count("stay"), 45, 55);
    }

    /// <summary>
    /// Both boxes lie inside the volume (x from -3 to 3) without touching each other: a spans -1.5
    /// to -0.5 and b spans 1 to 2. One is then destroyed and the other switched off, so both ways
    /// of vanishing must produce a leave although nothing moved out.
    /// </summary>
    [Fact]
    public void A_collider_destroyed_or_switched_off_inside_a_volume_leaves_once_and_comes_back_when_switched_on()
    {
        VolumeLog log = null!;
        SceneObject a = null!, b = null!;
        var w = TestWorld.With(s =>
        {
            (_, log) = AddVolume(s, Vector3.Zero, new Vector3(6, 6, 6));
            a = AddBox(s, "a", new Vector3(-1, 0, 0), kinematic: false);
            b = AddBox(s, "b", new Vector3(1.5f, 0, 0), kinematic: true);
        });
        w.RunGameSeconds(0.2);
        // Sorted by name, because the order of reports within one step is not part of what is
        // checked.
        Assert.Equal(new[] { "a", "b" }, log.Events.Where(e => e.kind == "enter").Select(e => e.other).OrderBy(n => n));

        log.Events.Clear();
        w.Scene.Destroy(a);
        b.SetActive(false);
        w.RunGameSeconds(0.2);
        Assert.Equal(new[] { "a", "b" }, log.Events.Where(e => e.kind == "leave").Select(e => e.other).OrderBy(n => n));
        Assert.Equal(2, log.Count("leave"));
        // A stay here would mean the volume still counted a collider that is gone.
        Assert.DoesNotContain(log.Events, e => e.kind != "leave");

        log.Events.Clear();
        b.SetActive(true);
        w.RunGameSeconds(0.2);
        Assert.Equal(1, log.Count("enter"));
        // 0.2 s is about 10 steps: one enter, then stays. The low bound leaves room for a step or
        // two at either end.
        Assert.True(log.Count("stay") > 5);
        Assert.All(log.Events, e => Assert.Equal("b", e.other));
    }

    [Fact]
    public void A_volume_reports_every_collider_of_a_compound_body_and_nothing_at_time_scale_zero()
    {
        VolumeLog log = null!;
        var w = TestWorld.With(s =>
        {
            (_, log) = AddVolume(s, Vector3.Zero, new Vector3(10, 4, 10));
            var bus = s.CreateObject("bus", "Player");
            bus.Add(new BoxCollider { Size = new Vector3(2, 2, 6) });
            bus.Add(new RigidBody { Mass = 12000, UseGravity = false });
            // The child has a collider but no RigidBody of its own, so it rides on the bus's body.
            // It lies wholly inside the bus's box, yet must be reported separately under its own
            // name.
            var parking = bus.AddChild("parking", "ParkingCollider");
            parking.LocalPosition = new Vector3(0, 0, 1);
            parking.Add(new BoxCollider { Size = new Vector3(1, 1, 1) });
        });
        w.RunGameSeconds(0.1);
        Assert.Equal(new[] { "bus", "parking" }, log.Events.Where(e => e.kind == "enter").Select(e => e.other).OrderBy(n => n));
        long stays = log.Count("stay");

        w.Time.Scale = 0;
        // Counted in frames, since game time does not advance at scale zero. Frames alone must not
        // add a stay.
        w.Run(30);
        Assert.Equal(stays, log.Count("stay"));
    }

    [Fact]
    public void Freezing_all_axes_holds_a_falling_body_and_removing_the_constraints_lets_it_fall_again()
    {
        RigidBody rb = null!;
        var w = TestWorld.With(s =>
        {
            var o = s.CreateObject("crate");
            o.LocalPosition = new Vector3(0, 100, 0);
            o.Add(new BoxCollider());
            rb = o.Add(new RigidBody { Mass = 50, LinearDamping = 0 });
        });
        w.RunGameSeconds(1);
        // With g about 9.8, one second from rest gives a drop of about 4.9 m and a speed of about
        // 9.8 m/s. The ranges allow for the motion being summed in steps.
        Assert.InRange(rb.Object.Position.Y, 100 - 5.3f, 100 - 4.5f); // ½ g t²
        Assert.InRange(rb.Velocity.Y, -10.2f, -9.4f);

        rb.Constraints = RigidBodyConstraints.FreezeAll;
        float y = rb.Object.Position.Y;
        w.RunGameSeconds(1);
        Assert.Equal(y, rb.Object.Position.Y, 3);
        // Freezing must discard the speed gathered so far, not just hold the position.
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.Constraints = RigidBodyConstraints.None;
        w.RunGameSeconds(1);
        // The second fall is again about 4.9 m, so it started from rest. Had the earlier 9.8 m/s
        // survived the freeze, the drop would be about 14.7 m.
        Assert.InRange(rb.Object.Position.Y, y - 5.3f, y - 4.5f);

        // One axis frozen: the body slides along x but keeps its height.
        rb.Constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotation;
        // Replaces the whole velocity, including the downward speed from the fall just before, and
        // the height is then read afresh as the new baseline. Without damping, 3 m/s for 1 s gives
        // about 3 m along x.
        rb.Velocity = new Vector3(3, 0, 0);
        y = rb.Object.Position.Y;
        float x = rb.Object.Position.X;
        w.RunGameSeconds(1);
        Assert.Equal(y, rb.Object.Position.Y, 3);
        Assert.InRange(rb.Object.Position.X - x, 2.8f, 3.1f);
    }

    [Fact]
    public void A_dynamic_box_comes_to_rest_on_a_static_box_and_writes_its_pose_to_its_object()
    {
        SceneObject crate = null!;
        var w = TestWorld.With(s =>
        {
            var ground = s.CreateObject("ground");
            // Half the 1 m thickness below zero puts the top face at y = 0, so the unit crate
            // rests with its centre at 0.5. It drops 2.5 m in about 0.7 s, leaving over 2 s to
            // settle.
            ground.LocalPosition = new Vector3(0, -0.5f, 0);
            ground.Add(new BoxCollider { Size = new Vector3(50, 1, 50) });
            crate = s.CreateObject("crate");
            crate.LocalPosition = new Vector3(0, 3, 0);
            crate.Add(new BoxCollider());
            crate.Add(new RigidBody { Mass = 20 });
        });
        w.RunGameSeconds(3);
        Assert.Equal(0.5f, crate.Position.Y, 1);
        Assert.True(crate.Get<RigidBody>()!.Speed < 0.05f);
    }

    /// <summary>
    /// The near box's front face is at 4.5 m, so a limit of 4 falls short while 20 reaches both
    /// boxes. The mask ~(1u &lt;&lt; 3) clears only bit 3, the near box's layer.
    /// </summary>
    public static TheoryData<string, uint, bool, float, string?> RayCases => new()
    {
        // what, layer mask, ignore the near box's body, max distance, expected object
        { "nearest of two", uint.MaxValue, false, 20, "near" },
        { "near one masked out", ~(1u << 3), false, 20, "far" },
        { "near body ignored", uint.MaxValue, true, 20, "far" },
        { "too short", uint.MaxValue, false, 4, null },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_cast_hits_the_nearest_collider_it_may_hit(string what, uint mask, bool ignoreNear, float maxDistance, string? expected)
    {
        var (w, nearBody) = NearAndFar(withTrigger: false);
        var physics = w.Scene.Physics();
        // The direction is deliberately 2 long, while the distances expected below are in metres.
        // A cast that measured in lengths of the direction would give 2.25 for the near box
        // instead of 4.5.
        bool hit = physics.RayCast(new Vector3(0, 0, 0), new Vector3(0, 0, 2), maxDistance, out var h, mask, ignoreNear ? nearBody : null);
        Assert.True(hit == (expected != null), what);
        if (expected == null) return;
        Assert.Equal(expected, h.Object.Name);
        // Centre minus half the depth: 5 - 0.5 for the near box, 10 - 1 for the far one. The
        // normal points back towards the ray's start, hence -1 on z.
        float face = expected == "near" ? 4.5f : 9f;
        Assert.Equal(face, h.Distance, 3);
        Assert.Equal(face, h.Point.Z, 3);
        Assert.Equal(-1f, h.Normal.Z, 3);
    }

    /// <summary>Along the z axis: a moving box on layer 3 at 5 m, a static one at 10 m and, if asked, a trigger
    /// volume at 15 m; run one step.</summary>
    private static (TestWorld world, RigidBody nearBody) NearAndFar(bool withTrigger)
    {
        RigidBody nearBody = null!;
        var w = TestWorld.With(s =>
        {
            var near = AddBox(s, "near", new Vector3(0, 0, 5), kinematic: true, layer: 3);
            nearBody = near.Get<RigidBody>()!;
            var far = s.CreateObject("far");
            far.LocalPosition = new Vector3(0, 0, 10);
            far.Add(new BoxCollider { Size = new Vector3(2, 2, 2) });
            if (!withTrigger) return;
            var volume = s.CreateObject("volume");
            volume.LocalPosition = new Vector3(0, 0, 15);
            volume.Add(new BoxCollider { Size = new Vector3(1, 1, 1), IsTrigger = true });
        });
        w.Run(1);
        return (w, nearBody);
    }

    /// <summary>
    /// Along z the colliders fill 4.5 to 5.5 (near), 9 to 11 (far) and 14.5 to 15.5 (trigger). The
    /// second row ends at 4.49, just 0.01 m before the near face, so a bound padded by more than
    /// that would fail it.
    /// </summary>
    public static TheoryData<string, float, float, uint, bool, bool, bool> BoxCases => new()
    {
        // what, box from z, to z (2 m across, about the axis), layer mask, ignore the near body, rays hit triggers, may a ray hit
        { "all three along the axis", 0, 20, uint.MaxValue, false, true, true },
        { "short of the near box's face", 3.9f, 4.49f, uint.MaxValue, false, true, false },
        { "the near box", 4.2f, 4.8f, uint.MaxValue, false, true, true },
        { "the near box masked out", 4.2f, 4.8f, ~(1u << 3), false, true, false },
        { "the near box's body ignored", 4.2f, 4.8f, uint.MaxValue, true, true, false },
        { "the static far box", 8, 12, uint.MaxValue, false, true, true },
        { "a trigger, rays hitting triggers", 14, 16, uint.MaxValue, false, true, true },
        { "a trigger, rays passing through triggers", 14, 16, uint.MaxValue, false, false, false },
        { "open space beyond", 17, 30, uint.MaxValue, false, true, false },
    };

    /// <summary>A box with nothing a ray would look at in it says no ray in it can hit; one holding such a collider
    /// (static, moving or a trigger, as the filters take them) says one may.</summary>
    [Theory]
    [MemberData(nameof(BoxCases))]
    public void A_box_says_whether_a_ray_inside_it_may_hit_anything(string what, float from, float to, uint mask, bool ignoreNear, bool triggers, bool may)
    {
        var (w, nearBody) = NearAndFar(withTrigger: true);
        var physics = w.Scene.Physics();
        // Only a "no" is a promise. A "yes" means some ray might hit, so the cast below is
        // compared only when the answer is no, over the same stretch of z and with the same
        // filters.
        Assert.True(may == physics.RaysMayHit(new Vector3(-1, -1, from), new Vector3(1, 1, to), mask, ignoreNear ? nearBody : null, triggers), what);
        // And a ray along the box's axis agrees wherever the box says none can hit.
        if (!may) Assert.False(physics.RayCast(new Vector3(0, 0, from), new Vector3(0, 0, 1), to - from, out _, mask, ignoreNear ? nearBody : null, triggers), what);
    }

    [Fact]
    public void A_static_collider_stays_put_until_refreshed()
    {
        SceneObject wall = null!;
        var w = TestWorld.With(s =>
        {
            wall = s.CreateObject("wall");
            wall.LocalPosition = new Vector3(0, 0, 5);
            wall.Add(new BoxCollider());
        });
        w.RunGameSeconds(0.1);
        var physics = w.Scene.Physics();
        Assert.Equal(4.5f, physics.RayCast(Vector3.Zero, Vector3.UnitZ, 20)!.Value.Distance, 3);
        // Moving the object leaves the collider of a body-less wall where it was, even after
        // further steps: the ray still meets the face at 5 - 0.5 = 4.5.
        wall.Position = new Vector3(0, 0, 8);
        w.RunGameSeconds(0.1);
        Assert.Equal(4.5f, physics.RayCast(Vector3.Zero, Vector3.UnitZ, 20)!.Value.Distance, 3);
        // Takes effect at once, as no step runs before the next cast, which finds the face at 8 -
        // 0.5 = 7.5.
        wall.Get<BoxCollider>()!.Refresh();
        Assert.Equal(7.5f, physics.RayCast(Vector3.Zero, Vector3.UnitZ, 20)!.Value.Distance, 3);
    }

    [Fact]
    public void Drawing_poses_blend_between_the_last_two_steps()
    {
        RigidBody rb = null!;
        var w = TestWorld.With(s =>
        {
            var o = s.CreateObject("mover");
            o.Add(new BoxCollider());
            rb = o.Add(new RigidBody { IsKinematic = true });
            rb.Velocity = new Vector3(10, 0, 0);
        });
        w.Runner.FrameTime = 0.03f; // one step and a half per frame
        w.Run(1);
        // After 0.03 s: one step done (x = 0.2), half way to the next: drawn between the step before (0) and now.
        Assert.Equal(0.2f, rb.Object.Position.X, 3);
        // 0.03 s holds one 0.02 s step with 0.01 s left over, and 0.01 / 0.02 is 0.5. The drawn x
        // is then 0 + 0.5 × 0.2 = 0.1, while the object itself keeps the stepped pose.
        Assert.Equal(0.5f, w.Time.StepBlend, 3);
        Assert.Equal(0.1f, rb.DrawPosition.X, 3);
        // DrawCorrection carries a world point from the stepped pose to the drawn one, here a
        // shift of -0.1 along x, so it must agree with DrawPosition.
        var corrected = Vector3.Transform(rb.Object.Position, rb.DrawCorrection);
        Assert.Equal(0.1f, corrected.X, 3);
    }

    [Fact]
    public void Reloading_a_scene_gives_it_a_fresh_world_and_the_old_one_lets_go_cleanly()
    {
        RigidBody? crate = null;
        VolumeLog? log = null;
        // Runs again on each load of scene 0 and reassigns crate and log, so the later assertions
        // look at the new scene's objects and not at the unloaded ones.
        void City(Scene s)
        {
            (_, log) = AddVolume(s, Vector3.Zero, new Vector3(4, 4, 4));
            var o = s.CreateObject("crate");
            o.LocalPosition = new Vector3(0, 1, 0);
            o.Add(new BoxCollider());
            crate = o.Add(new RigidBody());
        }
        var w = TestWorld.WithScenes(new Dictionary<int, Action<Scene>> { [0] = City, [1] = _ => { } });
        w.RunGameSeconds(0.5);
        // Held across the loads so that the old world can still be asked for its counts, and
        // compared with the new one, after its scene is gone.
        var first = w.Scene.Physics();
        // In 0.5 s the crate falls about 1.2 m from y = 1, just below zero. It is inside the
        // volume (y from -2 to 2) from the start, hence a single enter.
        Assert.True(crate!.Object.Position.Y < 0);
        Assert.Equal(1, log!.Count("enter"));

        w.Runtime.Scenes.Load(1);
        w.Run(2);
        // Scene 1 is empty, so this shows that unloading took the bodies and colliders out of the
        // old world.
        Assert.Equal(0, first.BodyCount);
        Assert.Equal(0, first.ColliderCount);
        w.Runtime.Scenes.Load(0);
        w.Run(2);
        Assert.NotSame(first, w.Scene.Physics());
        w.RunGameSeconds(0.5);
        Assert.True(crate!.Object.Position.Y < 0, "falls in the new world");
        // Still one, because the rebuilt volume has a new log. The fall and the enter together
        // show that the new world both steps bodies and reports volumes.
        Assert.Equal(1, log!.Count("enter"));
    }
}
