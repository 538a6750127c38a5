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
        Assert.InRange(barrier.Pose("arm"), 30f, 55f);
        barrier.Enabled = true; // again: no change
        w.RunGameSeconds(1.0);
        Assert.Equal(85f, barrier.Pose("arm"));

        barrier.Enabled = false;
        w.Run(60);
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
        Assert.InRange(person.Pose("phase"), 0.55f, 0.65f); // 1.2 cycles a second
        Assert.NotEqual(0f, person.Pose("leg"));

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
}
