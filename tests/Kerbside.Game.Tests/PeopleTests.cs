using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Headless;
using Kerbside.Game.Passengers;

namespace Kerbside.Game.Tests;

public class PeopleTests
{
    private static float Angle(Quaternion q) => 2 * MathF.Atan2(q.X, q.W) * MathUtil.Rad2Deg;

    private static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>A person of a look standing in an empty world, and its animation controller.</summary>
    private static (TestWorld world, SceneObject person, Animator animator) Person(string name, int look)
    {
        SceneObject? person = null;
        var w = TestWorld.With(s => person = s.AddRoot(People.Build(name, look)));
        return (w, person!, person!.Get<Animator>()!);
    }

    /// <summary>
    /// At the end of every frame the limbs show the animator's pose, through seeded starts, stops and jumps: a person
    /// standing still is left out of the frames (its animator and its limbs' poser sleep) and must be woken by the
    /// change that moves it, in time for that frame.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_limbs_show_the_animators_pose_at_every_frame_end_while_a_person_stops_and_starts(int seed)
    {
        var random = new Random(seed);
        var (w, person, anim) = Person("Passenger", 3);
        var body = person.Child("Body")!;
        var legL = body.Child("LegL")!;
        var armR = body.Child("ArmR")!;
        int slept = 0;
        for (int frame = 0; frame < 900; frame++)
        {
            switch (random.Next(60))
            {
                case 0: anim.SetFloat("MoveSpeed", 0f); break;
                case 1: anim.SetFloat("MoveSpeed", 1.2f); break;
                case 2: anim.SetBool("Grounded", random.Next(3) != 0); break;
            }
            w.Run(1);
            if (anim.Asleep && person.Get<PersonPose>()!.Asleep) slept++;
            float leg = anim.Pose("leg") * MathUtil.Deg2Rad, arm = anim.Pose("arm") * MathUtil.Deg2Rad;
            // The limbs' rotations are kept normalised.
            Assert.True(Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitX, leg)) == legL.LocalRotation, $"frame {frame}: leg at {anim.Pose("leg")}°");
            Assert.True(Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitX, -arm)) == armR.LocalRotation, $"frame {frame}: arm at {anim.Pose("arm")}°");
            // The right limbs are turned by the opposite angle: to the bit the left ones' turns undone.
            Assert.True(Same(Quaternion.Conjugate(legL.LocalRotation), body.Child("LegR")!.LocalRotation), $"frame {frame}: right leg");
            Assert.True(Same(Quaternion.Conjugate(body.Child("ArmL")!.LocalRotation), armR.LocalRotation), $"frame {frame}: right arm");
            Assert.Equal(anim.Pose("bob"), body.LocalPosition.Y);
        }
        Assert.True(slept > 100, $"the standing person slept in only {slept} frames");
    }

    /// <summary>Sets the animator's "speed" now and then, in its frame or its physics step (seeded).</summary>
    private sealed class SpeedSetter : Component
    {
        public Animator? Target;
        public Random? Dice;

        protected override void OnFrame() => Maybe();
        protected override void OnPhysicsStep() => Maybe();

        private void Maybe()
        {
            if (Target != null && Dice!.Next(25) == 0) Target.SetFloat("speed", Dice.Next(3) * 0.5f);
        }
    }

    /// <summary>What a standing person did before it slept: set "speed" to 0 in every frame.</summary>
    private sealed class EveryFrameIdle : Component
    {
        public Animator? Idle_Animation;

        protected override void OnFrame() => Idle_Animation?.SetFloat("speed", 0f);
    }

    /// <summary>
    /// A standing person sleeps between the changes of its controller's parameters and is woken by them: with other
    /// components setting "speed" at seeded moments, before and after its turn in the frame and in the physics steps,
    /// the value at every frame end is the one the person that reset it every frame gave.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_standing_person_keeps_its_speed_at_0_as_when_it_was_told_every_frame(int seed)
    {
        List<float> Speeds(bool sleeping, out int slept)
        {
            SceneObject? person = null;
            var dice = new Random(seed);
            var w = TestWorld.With(s =>
            {
                var before = s.CreateObject("before");
                person = s.AddRoot(People.Build("Idle", 2));
                var after = s.CreateObject("after");
                var anim = person.Get<Animator>()!;
                // One setter's turn comes before the person's in the frame, the other's after it.
                before.Add(new SpeedSetter { Target = anim, Dice = dice });
                if (sleeping) person.Add<Idle_character>().Idle_Animation = anim;
                else person.Add<EveryFrameIdle>().Idle_Animation = anim;
                after.Add(new SpeedSetter { Target = anim, Dice = dice });
            });
            var speeds = new List<float>();
            slept = 0;
            for (int frame = 0; frame < 900; frame++)
            {
                w.Run(1);
                speeds.Add(person!.Get<Animator>()!.GetFloat("speed"));
                if (person.Get<Idle_character>() is { Asleep: true }) slept++;
            }
            return speeds;
        }
        var before = Speeds(false, out _);
        var now = Speeds(true, out int slept);
        Assert.Equal(before, now);
        Assert.Contains(before, v => v != 0);
        Assert.True(slept > 300, $"asleep in only {slept} frames");
    }

    [Fact]
    public void A_walking_figure_swings_arms_and_legs_in_opposite_pairs_and_a_standing_one_comes_to_rest()
    {
        var (w, person, anim) = Person("Walker", 0);
        anim.SetFloat("MoveSpeed", 1.5f);
        anim.SetBool("Grounded", true);
        w.Run(20);
        var body = person.Child("Body")!;
        var legL = body.Child("LegL")!.LocalRotation;
        var legR = body.Child("LegR")!.LocalRotation;
        var armL = body.Child("ArmL")!.LocalRotation;
        Assert.True(MathF.Abs(Angle(legL)) > 5, $"left leg at {Angle(legL)}°");
        Assert.Equal(-Angle(legL), Angle(legR), 2);
        Assert.True(MathF.Sign(Angle(armL)) == -MathF.Sign(Angle(legL)));

        anim.SetBool("Grounded", false);   // in the air: not walking
        w.Run(60);
        Assert.True(MathF.Abs(Angle(body.Child("LegL")!.LocalRotation)) < 0.5f);
    }

    [Fact]
    public void The_figure_follows_its_animators_move_speed_and_grounded_parameters()
    {
        var (w, person, anim) = Person("Passenger", 3);
        anim.SetBool("Grounded", true);
        anim.SetFloat("MoveSpeed", 0);
        w.Run(30);
        var legL = person.Child("Body")!.Child("LegL")!;
        Assert.Equal(Quaternion.Identity, legL.LocalRotation);
        anim.SetFloat("MoveSpeed", 1.2f);
        w.Run(13);
        Assert.NotEqual(Quaternion.Identity, legL.LocalRotation);
    }
}
