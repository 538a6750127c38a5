using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Headless;
using Kerbside.Game.Passengers;

namespace Kerbside.Game.Tests;

public class PeopleTests
{
    private static float Angle(Quaternion q) => 2 * MathF.Atan2(q.X, q.W) * MathUtil.Rad2Deg;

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
            Assert.Equal(anim.Pose("bob"), body.LocalPosition.Y);
        }
        Assert.True(slept > 100, $"the standing person slept in only {slept} frames");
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
