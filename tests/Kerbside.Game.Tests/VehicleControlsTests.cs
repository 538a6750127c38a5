using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

/// <summary>The on-screen controls, the gear button and the camera views, in the city.</summary>
public class VehicleControlsTests
{
    private static (GameRuntime rt, HeadlessRunner run) Driving(int option)
    {
        var (rt, run, _) = CitySceneTests.StartLevel(1);
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(option);
        run.RunFrames(2);
        return (rt, run);
    }

    private static Vector2 Centre(GameRuntime rt, string name)
    {
        var ui = UiSystem.Of(rt);
        ui.Layout();
        var o = rt.Scenes.Current!.Find(name) ?? throw new InvalidOperationException($"no active '{name}'");
        return ui.CenterOf(o) ?? throw new InvalidOperationException($"'{name}' is not laid out");
    }

    private static void Hold(HeadlessRunner run, Vector2 at, bool held)
    {
        run.Input.Pointer = at;
        run.Input.PointerHeld = held;
    }

    [Fact]
    public void The_pedals_and_arrow_buttons_drive_and_steer_the_bus()
    {
        var (rt, run) = Driving(1);
        var bus = G_manager.car!.Get<BusController>()!;
        Hold(run, Centre(rt, "Accelerator Pedal"), true);
        run.RunSeconds(4);
        Assert.True(bus.SpeedKmh > 15, $"{bus.SpeedKmh} km/h");
        Hold(run, Centre(rt, "Accelerator Pedal"), false);
        run.RunFrames(1);
        Hold(run, Centre(rt, "Steer Right"), true);
        run.RunSeconds(0.5f);
        Assert.True(bus.SteerAngle > 3, $"{bus.SteerAngle}°");
        Hold(run, Centre(rt, "Steer Right"), false);
        run.RunFrames(1);
        Hold(run, Centre(rt, "Brake Pedal"), true);
        run.RunSeconds(4);
        Assert.True(bus.SpeedKmh < 1, $"{bus.SpeedKmh} km/h");
    }

    [Theory]
    [InlineData(1, true, false, false)]
    [InlineData(2, false, true, false)]
    [InlineData(3, false, false, true)]
    public void Only_the_controls_of_the_chosen_steering_mode_show(int option, bool arrows, bool tilt, bool wheel)
    {
        var (rt, run) = Driving(option);
        var scene = rt.Scenes.Current!;
        Assert.Equal(arrows, scene.Find("Steer Left") != null);
        // The bar shows the tilt, and with the arrows the front wheels' angle.
        Assert.Equal(tilt || arrows, scene.Find("Tilt Bar") != null);
        Assert.Equal(wheel, scene.Find("Steering Wheel") != null);
        Assert.NotNull(scene.Find("Accelerator Pedal"));
        if (arrows)
        {
            rt.InputState.SetAxis("Horizontal", -1);
            run.RunSeconds(1);
            var bus = G_manager.car!.Get<BusController>()!;
            // Full lock puts the mark at the bar's end, not past it (the bar is 320 wide, the mark 24).
            Assert.Equal(bus.SteerAngle / bus.Spec.MaxSteerAngle * 148, scene.Find("Tilt Mark")!.LocalPosition.X, 1);
            Assert.True(scene.Find("Tilt Mark")!.LocalPosition.X < -50);
        }
    }

    [Fact]
    public void Dragging_the_steering_wheel_turns_the_front_wheels_and_it_springs_back()
    {
        var (rt, run) = Driving(3);
        var bus = G_manager.car!.Get<BusController>()!;
        var wheel = rt.Scenes.Current!.Find("Bus Controls")!.Get<BusControls>()!;
        var at = Centre(rt, "Steering Wheel");
        Hold(run, at, true);
        run.RunFrames(2);
        Hold(run, at + new Vector2(-90, 0), true);
        run.RunSeconds(0.6f);
        Assert.InRange(wheel.Wheel, -0.8f, -0.7f);
        Assert.True(bus.SteerAngle < -10, $"{bus.SteerAngle}°");
        Hold(run, at + new Vector2(-90, 0), false);
        run.RunSeconds(1);
        Assert.Equal(0, wheel.Wheel);
    }

    [Theory]
    [InlineData("pedal")]
    [InlineData("key")]
    public void A_pedal_press_reaches_the_bus_in_the_same_physics_step_as_a_key_press(string how)
    {
        var (rt, run) = Driving(1);
        var bus = G_manager.car!.Get<BusController>()!;
        var pedal = Centre(rt, "Accelerator Pedal");
        // Pressed before a frame, as the host hands over a frame's input: the first physics step of that frame
        // (or of the next frame that has one) must already see it.
        long stepsBefore = rt.Time.StepCount;
        if (how == "pedal") Hold(run, pedal, true);
        else run.Input.SetAxis("Vertical", 1);
        while (rt.Time.StepCount == stepsBefore) run.Frame();
        Assert.True(bus.Throttle > 0, $"the {how} had not reached the bus by physics step {rt.Time.StepCount} (pressed after step {stepsBefore})");
    }

    [Theory]
    [InlineData(640, 0)]
    [InlineData(660, 0)]       // inside the dead zone
    [InlineData(1280, 1)]
    [InlineData(0, -1)]
    [InlineData(851.2f, 0.5f)]  // half way between the dead zone and full tilt (60 % of the half width)
    public void Tilt_follows_the_pointer_across_the_window(float x, float steer)
    {
        var c = new BusControls();
        Assert.Equal(steer, c.Tilt(x, 1280), 2);
    }

    [Fact]
    public void Tilt_follows_the_pointer_only_while_held_from_where_the_hold_began_and_its_mark_stays_on_the_bar()
    {
        var (rt, run) = Driving(2);
        var controls = rt.Scenes.Current!.Find("Bus Controls")!.Get<BusControls>()!;
        var mark = rt.Scenes.Current!.Find("Tilt Mark")!;
        // Reaching across the window for a pedal steers nothing.
        run.Input.Pointer = Centre(rt, "Accelerator Pedal");
        run.RunFrames(3);
        Assert.Equal(0, controls.SteerInput(SteeringMode.Tilt));

        // Held: the sideways move since the press tilts, however far right the press was.
        run.Input.SetButton(BusControls.TiltHoldButton, true);
        run.RunFrames(1);
        Assert.Equal(0, controls.SteerInput(SteeringMode.Tilt));
        run.Input.Pointer -= new Vector2(1000, 0);
        run.RunFrames(2);
        Assert.Equal(-1, controls.SteerInput(SteeringMode.Tilt));
        Assert.InRange(mark.LocalPosition.X, -148.01f, -147.99f); // the bar is 320 wide, the mark 24
        run.Input.SetButton(BusControls.TiltHoldButton, false);
        run.RunSeconds(0.5f);
        Assert.Equal(0, controls.SteerInput(SteeringMode.Tilt));
    }

    [Fact]
    public void The_gear_button_changes_gear_and_shows_it()
    {
        var (rt, run) = Driving(1);
        var bus = G_manager.car!.Get<BusController>()!;
        var label = rt.Scenes.Current!.Find("Gear Label")!.Get<UiText>()!;
        Assert.Equal("D", label.Text);
        run.Input.Click(Centre(rt, "Gear Button"));
        run.RunFrames(2);
        Assert.True(bus.reverse);
        Assert.Equal("R", label.Text);
        Hold(run, Centre(rt, "Accelerator Pedal"), true);
        run.RunSeconds(3);
        Assert.True(bus.ForwardSpeed < -1, $"{bus.ForwardSpeed} m/s");
    }

    [Fact]
    public void The_camera_cycles_behind_driver_seat_and_high_above_and_holds_still_at_a_stop()
    {
        var (rt, run) = Driving(1);
        var cam = G_manager.instance!.drive_cam;
        var bc = cam.Get<BusCamera>()!;
        var bus = G_manager.car!;
        run.RunSeconds(1);
        Assert.Equal(BusCameraView.Behind, bc.View);
        var local = bus.InverseTransformPoint(cam.Position);
        Assert.True(local.Z < -10 && local.Y > 3, $"behind at {local}");

        run.Input.SetButton("C", true);
        run.RunFrames(1);
        run.Input.SetButton("C", false);
        run.RunFrames(2);
        Assert.Equal(BusCameraView.DriverSeat, bc.View);
        local = bus.InverseTransformPoint(cam.Position);
        Assert.True(local.Z > 5 && local.Y > 1.5f && local.X < 0, $"driver's seat at {local}");

        bc.SwitchToNextView(); // the tunnel's call
        run.RunSeconds(1);
        Assert.Equal(BusCameraView.HighAbove, bc.View);
        Assert.True(cam.Position.Y > 30);
        Assert.Same(rt.Scenes.Current!.Find(BusCamera.MainCameraName), bc.MainCamera);

        bc.SwitchToNextView();
        Assert.Equal(BusCameraView.Behind, bc.View);
        // At a stop the bus is frozen and the camera is put on a viewpoint: it stays there.
        BusController.FreezeAll(bus);
        var put = bus.Child("camPos1")!;
        cam.SetPositionAndRotation(put.Position, put.Rotation);
        run.RunSeconds(1);
        Assert.Equal(put.Position, cam.Position);
        bus.Get<RigidBody>()!.Constraints = RigidBodyConstraints.None;
        run.RunSeconds(1);
        Assert.NotEqual(put.Position, cam.Position);
    }

    [Fact]
    public void By_the_stop_the_high_view_comes_down_and_looks_along_the_bay_so_a_bus_askew_shows_askew()
    {
        var (rt, run) = Driving(1);
        var cam = G_manager.instance!.drive_cam;
        var bc = cam.Get<BusCamera>()!;
        var bus = G_manager.car!;
        bc.SwitchToNextView();
        bc.SwitchToNextView();
        Assert.Equal(BusCameraView.HighAbove, bc.View);
        static Vector3 Flat(Vector3 v) => Vector3.Normalize(v with { Y = 0 });
        static float Degrees(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Flat(a), Flat(b)), -1, 1)) * 180 / MathF.PI;

        // 40 m short of the first stop: high up, looking the way the bus heads.
        run.RunSeconds(1);
        Assert.True(cam.Position.Y - bus.Position.Y > 30, $"{cam.Position.Y - bus.Position.Y} m above the bus");
        Assert.True(Degrees(cam.Forward, bus.Forward) < 1);

        // Standing 8 m short of the bay, 6° askew: lower, and looking along the bay, not along the bus.
        var bay = rt.Scenes.Current!.FindWithTag(Tags.ParkingObj)!;
        bus.SetPositionAndRotation(bay.Position - Flat(bay.Forward) * 8 + new Vector3(0, 0.3f, 0), MathUtil.Yaw(bay.Yaw + 6));
        bus.Get<RigidBody>()!.Velocity = Vector3.Zero;
        run.RunSeconds(1.5f);
        Assert.True(cam.Position.Y - bus.Position.Y < 25, $"{cam.Position.Y - bus.Position.Y} m above the bus");
        Assert.True(Degrees(cam.Forward, bay.Forward) < 1, $"{Degrees(cam.Forward, bay.Forward)}° off the bay");
        Assert.True(Degrees(bus.Forward, bay.Forward) > 4, "the bus is still askew");

        // Going the other way in the far lane of the street, beside the bay: only going by, the view stays up.
        bus.SetPositionAndRotation(bay.Position - Flat(bay.Right) * 10.5f + new Vector3(0, 0.3f, 0), MathUtil.Yaw(bay.Yaw + 183));
        bus.Get<RigidBody>()!.Velocity = Vector3.Zero;
        run.RunSeconds(1.5f);
        Assert.True(cam.Position.Y - bus.Position.Y > 30, $"{cam.Position.Y - bus.Position.Y} m above the bus");
        Assert.True(Degrees(cam.Forward, bus.Forward) < 1);
    }
}
