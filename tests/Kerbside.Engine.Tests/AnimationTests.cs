/*
 * Checks the animator: its named parameters, the barrier and person motions that turn them into
 * pose channels, and the rule that a settled motion is no longer updated. Most tests put an
 * animator in a headless world, set parameters and run frames or game seconds before reading the
 * pose. The last test compares that shortcut with a motion that is updated on every frame.
 */
using Kerbside.Engine.Animation;
using Kerbside.Engine.Headless;

namespace Kerbside.Engine.Tests;

public class AnimationTests
{
    [Fact]
    public void Parameters_are_set_and_read_by_name_and_unset_ones_read_as_defaults()
    {
        var a = new Animator();
        Assert.False(a.GetBool("Grounded"));
        Assert.Equal(0f, a.GetFloat("MoveSpeed"));
        Assert.False(a.HasParameter("speed"));

        a.SetBool("Grounded", true);
        a.SetFloat("MoveSpeed", 1.5f);
        a.SetFloat("speed", 0f);
        // NaN replaces the 1.5 set before and reads back as 0, so it cannot spread into the pose.
        a.SetFloat("MoveSpeed", float.NaN);
        Assert.True(a.GetBool("Grounded"));
        Assert.Equal(0f, a.GetFloat("MoveSpeed"));
        Assert.True(a.HasParameter("speed"));
        Assert.False(a.GetBool("grounded")); // names are exact
    }

    [Fact]
    public void A_barrier_switched_off_stays_down_and_lifts_its_arm_once_switched_on()
    {
        Animator barrier = null!;
        var w = TestWorld.With(s =>
        {
            barrier = s.CreateObject("Barrier").Add(new Animator { Motion = BarrierMotion.Default, Enabled = false });
        });
        w.Run(120);
        Assert.Equal(0f, barrier.Pose("arm"));

        barrier.Enabled = true;
        w.RunGameSeconds(0.75);
        // After 0.75 s the arm is part of the way up. It is at its full 85 one second later, so
        // switching on a barrier that is already on does not start the lift again.
        Assert.InRange(barrier.Pose("arm"), 30f, 55f);
        barrier.Enabled = true; // again: no change
        w.RunGameSeconds(1.0);
        Assert.Equal(85f, barrier.Pose("arm"));

        barrier.Enabled = false;
        w.Run(60);
        // Switching off stops the arm where it is; it does not fall back.
        Assert.Equal(85f, barrier.Pose("arm"));
    }

    [Fact]
    public void A_person_strides_with_MoveSpeed_stands_at_zero_and_freezes_with_game_time()
    {
        Animator person = null!;
        var w = TestWorld.With(s => person = s.CreateObject("Passenger").Add(new Animator { Motion = PersonMotion.Default }));
        person.SetBool("Grounded", true);
        person.SetFloat("MoveSpeed", 1f);
        w.RunGameSeconds(0.5);
        Assert.Equal(1f, person.Pose("walk"));
        // Half a second at 1.2 cycles a second is 0.6 of a cycle, with some room for how the
        // frames divide the time.
        Assert.InRange(person.Pose("phase"), 0.55f, 0.65f); // 1.2 cycles a second
        Assert.NotEqual(0f, person.Pose("leg"));

        // Frames go on running while no game time passes, so the phase must stay exactly equal.
        w.Time.Scale = 0f;
        float phase = person.Pose("phase");
        w.Run(30);
        Assert.Equal(phase, person.Pose("phase"));
        w.Time.Scale = 1f;

        person.SetFloat("MoveSpeed", 0f);
        person.SetFloat("speed", 0f);
        w.RunGameSeconds(0.5);
        Assert.Equal(0f, person.Pose("walk"));
        Assert.Equal(0f, person.Pose("leg"));
    }

    [Fact]
    public void A_settled_standing_person_keeps_its_pose_version_until_it_moves_or_leaves_the_ground()
    {
        Animator person = null!;
        var w = TestWorld.With(s => person = s.CreateObject("Passenger").Add(new Animator { Motion = PersonMotion.Default }));
        person.SetBool("Grounded", true);
        person.SetFloat("MoveSpeed", 1f);
        w.RunGameSeconds(0.4);
        person.SetFloat("MoveSpeed", 0f);
        w.RunGameSeconds(0.5); // the walk blends out
        // Taken only after the walk has faded out, since the pose still changes until then.
        int settled = person.PoseVersion;
        var pose = person.PoseChannels.ToDictionary(kv => kv.Key, kv => kv.Value);
        w.Run(20);
        Assert.Equal(settled, person.PoseVersion);
        Assert.Equal(pose, person.PoseChannels.ToDictionary(kv => kv.Key, kv => kv.Value));

        person.SetBool("Grounded", false);
        w.Run(1);
        Assert.Equal(1f, person.Pose("airborne"));
        person.SetBool("Grounded", true);
        person.SetFloat("MoveSpeed", 0.5f);
        w.Run(2);
        Assert.NotEqual(pose["phase"], person.Pose("phase"));
        Assert.True(person.PoseVersion > settled);
    }

    /// <summary>Counts its updates and says it is settled while "x" is 0.</summary>
    private sealed class CountingMotion : AnimationMotion
    {
        public int Updates;

        public override void Update(Animator a, float dt)
        {
            Updates++;
            // Standing still is reported again at each update; otherwise "y" grows, so every frame
            // gives a new pose.
            if (a.GetFloat("x") == 0f) a.Settled(this);
            else a.SetPose("y", a.Pose("y") + dt);
        }
    }

    [Fact]
    public void A_settled_motion_is_left_out_until_a_parameter_or_the_pose_takes_a_new_value_or_the_motion_changes()
    {
        var motion = new CountingMotion();
        Animator a = null!;
        var w = TestWorld.With(s => a = s.CreateObject("a").Add(new Animator { Motion = motion }));
        w.Run(3);
        Assert.Equal(1, motion.Updates); // settled at its first frame
        (string what, Action change, int more)[] steps =
        {
            ("the same value again", () => a.SetFloat("x", 0f), 1), // a new parameter counts once
            ("the same value once more", () => a.SetFloat("x", 0f), 0),
            ("another parameter's same value", () => { a.SetBool("b", true); a.SetBool("b", true); }, 1),
            ("a new pose value from outside", () => a.SetPose("y", 5f), 1),
            ("the same pose value", () => a.SetPose("y", 5f), 0),
            ("another motion", () => a.Motion = new CountingMotion(), 0),
            ("the first motion back", () => a.Motion = motion, 1),
            ("an integer", () => a.SetInteger("i", 2), 1),
        };
        // The steps run in order and build on each other's state. Each is followed by three frames
        // but at most one update, because the motion settles again at once. The first step counts
        // since "x" had only been read as a default and did not exist yet.
        foreach (var (what, change, more) in steps)
        {
            int before = motion.Updates;
            change();
            w.Run(3);
            Assert.True(before + more == motion.Updates, $"{what}: {motion.Updates - before} updates, expected {more}");
        }
        a.SetFloat("x", 1f);
        int moving = motion.Updates;
        w.Run(3);
        Assert.Equal(moving + 3, motion.Updates);
        // Thirty frames have run by now: 3 at first, 8 steps of 3, and 3 more.
        Assert.True(a.RunTime > 0.3f); // the run time goes on through the settled frames
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_person_poses_bit_for_bit_as_a_motion_updated_every_frame_through_seeded_starts_and_stops(int seed)
    {
        var random = new Random(seed);
        Animator person = null!;
        var w = TestWorld.With(s => person = s.CreateObject("Passenger").Add(new Animator { Motion = PersonMotion.Default }));
        // This animator is in no world and is updated by hand below, so it never skips a frame and
        // serves as the reference.
        var plain = new Animator();
        // The repeated zeros make standing common, while the tiny and the negative speed test the
        // edge of what counts as standing.
        float[] speeds = { 0f, 0f, 0f, 0.5f, 1.4f, 1e-9f, -0.2f };
        for (int frame = 0; frame < 900; frame++)
        {
            // Only 4 of the 40 picks change anything, which leaves long quiet stretches in which
            // the motion can settle.
            int pick = random.Next(40);
            Action<Animator>? change = pick switch
            {
                0 or 1 => a => a.SetFloat("MoveSpeed", speeds[frame % speeds.Length]),
                2 => a => a.SetBool("Grounded", frame % 3 != 0),
                3 => a => a.SetFloat("speed", frame % 2 == 0 ? 0f : 0.3f),
                _ => null,
            };
            change?.Invoke(person);
            change?.Invoke(plain);
            w.Run(1);
            // Comes after the world's frame so that both use the same frame time.
            PersonMotion.Default.Update(plain, w.Time.FrameTime);
            // Comparing bits also catches a difference too small to print, or 0 against -0.
            foreach (var (channel, value) in plain.PoseChannels)
                Assert.True(BitConverter.SingleToInt32Bits(value) == BitConverter.SingleToInt32Bits(person.Pose(channel)),
                    $"frame {frame}: {channel} {person.Pose(channel)} against {value}");
            // The loop goes through the reference's channels only, so the count is what reveals an
            // extra one on the person.
            Assert.Equal(plain.PoseChannels.Count, person.PoseChannels.Count);
        }
    }
}
