/*
 * Exercises the end of a ride: a spawned passenger figure that waits, walks and removes itself,
 * and the curtain Gm draws once isAnimation and isDropOnce are both raised. Each scene test starts
 * a PassengerFixture, takes Gm.instance and Character_Animation.instance after that, raises the
 * flags by hand or drives the bus to the finish, and then advances simulated time. isDropOnce acts
 * as the request and isDropAnim as the mark that the drop-off has ended. The theory on Gm.DimAlpha
 * checks the curtain's arithmetic without a scene.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Passengers;

namespace Kerbside.Game.Tests;

/// <summary>The passenger getting off, and the drop-off manager's curtain.</summary>
public class DropOffTests
{
    [Fact]
    public void An_alighting_passenger_stands_1_s_walks_along_its_own_forward_axis_at_04_per_second_and_is_gone_after_7_s()
    {
        var f = PassengerFixture.Start(stops: 1);
        var at = new Vector3(3, 0.15f, 20);
        var off = f.Scene.Spawn(f.Manager.charactors[2], at, MathUtil.Yaw(90)); // facing +X
        f.Frames(1);
        f.Seconds(0.9);
        Assert.Equal(at, off.Position);
        Assert.False(off.Get<DropCharacter>()!.IsWalking);

        // Of these 4 s the first is the wait, so 3 s at 0.4 per second move the figure 1.2 along
        // X, while Z must not change.
        f.Seconds(3.1); // 4 s in: 3 s of walking
        Assert.True(off.Get<DropCharacter>()!.IsWalking);
        Assert.Equal(at.X + 1.2f, off.Position.X, 1);
        Assert.Equal(at.Z, off.Position.Z, 3);
        Assert.Equal(1f, off.Get<Engine.Animation.Animator>()!.GetFloat("MoveSpeed"));

        f.Seconds(2.8);
        Assert.False(off.IsGone);
        f.Seconds(0.3);
        Assert.True(off.IsGone);
    }

    [Fact]
    public void The_curtain_shows_the_last_passenger_nearly_black_and_the_first_Dropdone_ends_it_for_good()
    {
        var f = PassengerFixture.Start(stops: 2);
        var gm = Gm.instance!;
        var p = Character_Animation.instance!;
        var figure = p.Object.Get<FigureRenderer>()!;
        // Both are switched off first, so the later asserts prove that the drop-off itself shows
        // the figure and, at its end, enables the component.
        figure.Enabled = false;
        p.Enabled = false;

        gm.isAnimation = true;
        gm.isDropOnce = true;
        f.Frames(1);
        Assert.True(figure.Enabled);
        Assert.True(p.fadingImage!.Enabled);
        float a = p.fadingImage.Color.A;
        // The alpha grows in steps of s and stops at the last one not above 1, so it lies less
        // than s below 1; the extra 1e-4 absorbs float error.
        float s = f.Runtime.Time.FrameTime * 0.1f;
        Assert.InRange(a, 1 - s - 1e-4f, 1f);
        Assert.Equal(0f, p.fadingImage.Color.R);

        f.Seconds(1.9);
        Assert.False(gm.isDropAnim);
        f.Seconds(0.15);
        Assert.True(gm.isDropAnim);
        Assert.False(gm.isDropOnce);
        Assert.True(p.Enabled);
        Assert.False(p.fadingImage.Enabled);

        // Calls scheduled by the rest of the window keep coming for 2 s; the manager stays idle and hidden.
        for (int i = 0; i < 30; i++)
        {
            f.Seconds(0.066);
            Assert.False(p.fadingImage.Enabled);
            Assert.False(gm.isDropOnce);
        }
        Assert.True(gm.isAnimation); // never cleared after the start: a later drop request alone starts the next
    }

    [Fact]
    public void A_drop_off_started_with_frame_time_0_leaves_the_curtain_transparent_and_waits_for_game_time()
    {
        var f = PassengerFixture.Start(stops: 1);
        var gm = Gm.instance!;
        var p = Character_Animation.instance!;
        // With the scale at 0 neither the alpha step nor the wait advances, so 30 frames leave the
        // request pending.
        f.Runtime.Time.Scale = 0f;
        gm.isAnimation = true;
        gm.isDropOnce = true;
        f.Frames(30);
        Assert.True(p.fadingImage!.Enabled);
        Assert.Equal(0f, p.fadingImage.Color.A);
        Assert.True(gm.isDropOnce);
        Assert.False(gm.isDropAnim);

        f.Runtime.Time.Scale = 1f;
        f.Seconds(2.1);
        Assert.True(gm.isDropAnim);
        Assert.False(gm.isDropOnce);
    }

    /// <summary>
    /// For 0.7 a 15th step would give 1.05, so 14 remain. In the last row exact arithmetic would
    /// allow 600 steps; 599 depends on how the floats add up, which a closed formula could change.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.7f, 0.98f)]        // s = 0.07: 14 steps
    [InlineData(0.3f, 0.99f)]        // s = 0.03: 33 steps
    [InlineData(1f / 60f, 0.9983f)]  // s = 1/600: 599 steps
    public void The_curtain_alpha_is_the_last_multiple_of_a_tenth_of_the_frame_time_not_above_1(float frameTime, float alpha)
    {
        Assert.Equal(alpha, Gm.DimAlpha(frameTime), 3);
    }

    [Fact]
    public void Entering_the_finish_line_after_the_last_stop_raises_the_drop_flags_and_completes_the_level()
    {
        var f = PassengerFixture.Start(stops: 1, final: false);
        f.Park(1);
        f.World.RunUntil(() => f.Manager.isAnimation, 5, "arrival");
        f.World.RunUntil(() => f.Stops.current_point == 1, 10, "boarding");
        f.World.RunUntil(() => f.Body.Constraints == Engine.Physics.RigidBodyConstraints.None, 10, "release");
        var finish = f.Stops.points[1];
        Assert.True(finish.ActiveSelf);
        Assert.False(Gm.instance!.isDropOnce);
        // The bus is first set down 8 short of the finish for two frames, so that the next
        // placement is an entry from outside.
        f.PlaceBus(PassengerFixture.StopAt[1] + new Vector3(0, 0.02f, -8));
        f.Frames(2);
        f.PlaceBus(PassengerFixture.StopAt[1] + new Vector3(0, 0.02f, 0));
        f.Frames(2);
        Assert.True(Gm.instance.isDropOnce && Gm.instance.isAnimation);
        Assert.True(f.Manager.isComplete || f.Manager.levelcomplete_panel.ActiveSelf || !f.Manager.iscallonce);
        f.Seconds(2.1);
        Assert.True(Gm.instance.isDropAnim);
        f.World.RunUntil(() => f.Manager.levelcomplete_panel.ActiveSelf, 3, "the completion panel");
        Assert.Equal(1, f.Log.Count("LevelComplete"));
        Assert.Equal(500, f.Store.GetInt(PrefKeys.Cash));
    }
}
