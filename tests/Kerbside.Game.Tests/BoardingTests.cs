/*
 * Follows a passenger from the bus's arrival to the moment the bus can drive again, using
 * PassengerFixture, whose stops and passengers count from 1. The manager's isAnimation flag starts
 * the walk; on reaching the bus the passenger switches itself off, lowers the flag, brings on the
 * next stop and starts a fade to black. Two seconds after the screen is black, the bus, its
 * controller and its camera are handed back. Tests that skip the drive place the passenger near
 * the bus and raise the flag by hand. A last test covers the pavement walkers, which move on their
 * own.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Passengers;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

/// <summary>The waiting passenger's walk to the bus, the fade, and the hand-back of the bus.</summary>
public class BoardingTests
{
    [Fact]
    public void After_the_arrival_the_passenger_walks_straight_to_the_bus_boards_and_the_bus_is_released_2_s_after_the_fade()
    {
        var f = PassengerFixture.Start(stops: 2);
        var p = f.Passenger(1);
        f.Park(1);
        f.World.RunUntil(() => f.Manager.isAnimation, 5, "the arrival");
        var start = p.Object.Position;
        double t0 = f.Runtime.Time.Now;

        f.Seconds(1);
        var moved = p.Object.Position - start;
        // Compared to one decimal, so the speed may be off by about 0.05.
        Assert.Equal(0.3f, moved.Length(), 1); // 0.3 units per second
        var toBus = Vector3.Normalize(f.Bus.Position - start);
        // A dot product above 0.999 keeps the walk within about 2.6 degrees of the straight line
        // to the bus.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), toBus) > 0.999f);

        f.World.RunUntil(() => !p.Enabled, 20, "the passenger reaches the bus");
        double walk = f.Runtime.Time.Now - t0;
        Assert.InRange(walk, 3, 6); // a few seconds from the kerb
        Assert.True(Vector3.Distance(p.Object.Position, f.Bus.Position) < 1f);
        Assert.False(f.Manager.isAnimation);
        Assert.True(f.Fading.Enabled);
        // The next stop appears one frame after boarding, not in the same one.
        f.Frames(1);
        Assert.True(f.Stop(2).ActiveSelf);

        f.World.RunUntil(() => f.Fading.Color.A >= 1f, 2, "the screen goes black");
        // The figure is hidden only now, behind a fully black screen, so nobody sees it vanish.
        Assert.False(p.Object.Get<FigureRenderer>()!.Enabled);
        Assert.Equal(RigidBodyConstraints.FreezeAll, f.Body.Constraints);

        // The checks at 1.95 s and 2.05 s bracket the 2 s delay, proving that the bus is neither
        // released early nor late.
        f.Seconds(1.95);
        Assert.Equal(RigidBodyConstraints.FreezeAll, f.Body.Constraints);
        f.Seconds(0.1);
        Assert.Equal(RigidBodyConstraints.None, f.Body.Constraints);
        Assert.False(f.Fading.Enabled);
        Assert.Equal(new Engine.Rendering.Rgba(1, 1, 1, 0), f.Fading.Color);
        Assert.Equal(0f, f.ParkingImage.FillAmount);
        Assert.True(f.Bus.Get<BusController>()!.Enabled);
        Assert.True(f.DriveCam.Get<BusCamera>()!.Enabled);
        Assert.Equal(f.Scene.Find(BusCamera.MainCameraName)!.Position, f.DriveCam.Position);
    }

    [Fact]
    public void The_fade_steps_by_frame_time_plus_004_and_is_opaque_after_18_frames_at_60_per_second()
    {
        var f = PassengerFixture.Start(stops: 2);
        var p = f.Passenger(1);
        p.Object.Position = f.Bus.Position + new Vector3(0.5f, 0, 0);
        f.Manager.isAnimation = true;
        // This frame only boards the passenger and leaves alpha at 0, so the count of fade steps
        // begins with the next one.
        f.Frames(1);
        Assert.Equal(0f, f.Fading.Color.A);
        var alphas = new List<float>();
        // A step is 1/60 + 0.04 = 0.0567: 17 steps give 0.963 and 18 give 1.02, held at 1. The
        // limit of 20 lets a slower fade fail on the count below instead of looping on.
        for (int i = 0; i < 20 && f.Fading.Color.A < 1f; i++)
        {
            f.Frames(1);
            alphas.Add(f.Fading.Color.A);
        }
        Assert.Equal(1f / 60f + 0.04f, alphas[0], 4);
        Assert.Equal(2 * (1f / 60f + 0.04f), alphas[1], 4);
        Assert.Equal(18, alphas.Count);
        Assert.Equal(1f, alphas[^1]);
    }

    [Fact]
    public void A_passenger_already_within_1_unit_boards_in_the_first_frame_and_the_fade_starts_only_once()
    {
        var f = PassengerFixture.Start(stops: 3);
        var p = f.Passenger(1);
        // About 0.67 from the bus, so inside the boarding distance of 1 without a step taken.
        p.Object.Position = f.Bus.Position + new Vector3(0.6f, 0, 0.3f);
        f.Manager.isAnimation = true;
        f.Frames(1);
        Assert.False(p.Enabled);
        Assert.True(p.FadeStarted);
        Assert.True(f.Fading.Enabled);
        Assert.False(f.Manager.isAnimation);
        // Longer than the 0.3 s fade plus the 2 s wait, so the whole hand-back is over.
        f.Seconds(3);
        Assert.False(f.Fading.Enabled);
        Assert.True(f.Stop(2).ActiveSelf);

        // Switched on again near the bus with the flag up: it boards again, the stop advances, no second fade.
        p.Enabled = true;
        f.Manager.isAnimation = true;
        f.Frames(1);
        Assert.False(p.Enabled);
        Assert.False(f.Manager.isAnimation);
        Assert.True(f.Fading.Enabled);
        Assert.Equal(new Engine.Rendering.Rgba(1, 1, 1, 0), f.Fading.Color); // the fade would have set black
        f.Frames(1);
        Assert.True(f.Stop(3).ActiveSelf);
        // With no second fade there is no pending Pickupdone call either, and so nothing that
        // would hide the overlay again.
        Assert.False(p.IsCallPending(nameof(Character_Animation.Pickupdone)));
        f.Seconds(3);
        Assert.True(f.Fading.Enabled); // only the fade's own end hides it
    }

    [Fact]
    public void The_end_of_boarding_releases_the_bus_even_after_the_level_completed()
    {
        var f = PassengerFixture.Start(stops: 1, final: true);
        f.Park(1);
        f.World.RunUntil(() => f.Manager.isAnimation, 5, "the arrival");
        f.Seconds(1);
        Assert.Equal(RigidBodyConstraints.FreezeAll, f.Body.Constraints); // the completion's stop routine froze it too
        f.World.RunUntil(() => f.Manager.levelcomplete_panel.ActiveSelf, 10, "the completion panel");
        // The passenger's own hand-back lifts the freeze, although the completion's stop routine
        // had set it as well.
        f.World.RunUntil(() => f.Body.Constraints == RigidBodyConstraints.None, 10, "the bus is released");
    }

    [Fact]
    public void Every_waiting_passenger_that_is_switched_on_walks_while_the_flag_is_up_and_the_first_to_arrive_stops_the_rest()
    {
        var f = PassengerFixture.Start(stops: 2);
        // Stops normally come on one after another; switching on the second by hand puts two
        // waiting passengers under the one flag.
        f.Stop(2).SetActive(true);
        f.Frames(1);
        var near = f.Passenger(1);
        var far = f.Passenger(2);
        // Just outside the boarding distance: 0.3 left to walk at 0.3 per second takes about a
        // second, time for the far passenger to move measurably.
        near.Object.Position = f.Bus.Position + new Vector3(1.3f, 0, 0);
        var farStart = far.Object.Position;
        f.Manager.isAnimation = true;
        f.World.RunUntil(() => !near.Enabled, 5, "the near passenger boards");
        var farStop = far.Object.Position;
        Assert.True(Vector3.Distance(farStart, farStop) > 0.05f);
        // With the flag still up, this second would move the far passenger by 0.3, so an unchanged
        // position shows that it stopped.
        f.Seconds(1);
        Assert.Equal(farStop, far.Object.Position);
        Assert.True(far.Enabled);
    }

    /// <summary>
    /// A step that finds X at 80 or more leaves the walker there, and the jump shows in the step
    /// after: 100 stays 100, then becomes 65.01. In the last row 79.995 steps to 80.005 and is
    /// still there one step later.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 65.01f)]
    [InlineData(70f, 70.01f, 70.02f)]
    [InlineData(79.995f, 80.005f, 80.005f)]
    public void A_pavement_walker_steps_001_along_x_and_jumps_back_to_65_once_x_reached_80(float startX, float afterOne, float afterTwo)
    {
        Character_walk walk = null!;
        var w = Engine.Headless.TestWorld.With(s =>
        {
            var o = s.CreateObject("walker");
            o.Position = new Vector3(startX, 0.15f, 9);
            walk = o.Add<Character_walk>();
        });
        // A walker moves per physics step, so frame and step are made equally long; otherwise a
        // Run(1) could hold no step or several, and the expected positions would not hold.
        w.Runner.FrameTime = w.Time.StepLength; // one physics step per frame
        w.Run(1);
        Assert.Equal(1, w.Time.StepCount);
        Assert.Equal(afterOne, walk.Object.Position.X, 3);
        w.Run(1);
        Assert.Equal(afterTwo, walk.Object.Position.X, 3);
        Assert.Equal(9f, walk.Object.Position.Z);
    }
}
