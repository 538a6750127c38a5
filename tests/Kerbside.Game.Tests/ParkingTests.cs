/*
 * Tests how a bus docks at a stop that has a front and a rear marker, each with its own
 * Car_Parking. The fixture places the bus, physics steps let the markers report what stays inside
 * them, and the tests read the shared parking image, the log and the manager's state. Docking
 * needs the bus in both markers; the image then fills until the arrival, which freezes the bus and
 * lets a passenger off. The last test works on the stop list alone, raising its request flag by
 * hand.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Common;
using Kerbside.Game.Passengers;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

/// <summary>The stop's two markers: docking, the fill, the arrival and the switch to the next stop.</summary>
public class ParkingTests
{
    private static readonly Vector3 Stop1 = PassengerFixture.StopAt[0];

    /// <summary>A loose box body with no tag, at rest where it is put.</summary>
    private static SceneObject Crate(PassengerFixture f, Vector3 at)
    {
        // The crate has no gravity, so it stays where it is put and keeps reporting to the marker,
        // and it has no tag, so it cannot pass for the bus.
        var o = f.Scene.CreateObject("crate");
        o.Add(new RigidBody { Mass = 50, UseGravity = false });
        o.Add(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
        o.Position = at;
        return o;
    }

    [Fact]
    public void A_bus_in_one_marker_only_never_shows_or_fills_the_image()
    {
        var f = PassengerFixture.Start();
        // Parking collider from 2 m behind the front marker's far edge: inside "Cube1" only.
        f.PlaceBus(Stop1 + new Vector3(0, 0.02f, StopParts.MarkerOffset + StopParts.MarkerDepth / 2 + PassengerFixture.ColliderLength / 2 - 1.5f));
        f.Seconds(5);

        // A marker logs its tag when the bus enters it. One tag present and the other absent
        // proves that the bus really stands in a single marker, so the empty image is no accident
        // of placement.
        Assert.Contains(Tags.Cube1, f.Log.Lines);
        Assert.DoesNotContain(Tags.Cube2, f.Log.Lines);
        Assert.False(f.ParkingImage.Enabled);
        Assert.Equal(0f, f.ParkingImage.FillAmount);
        Assert.False(f.Manager.isAnimation);
    }

    [Fact]
    public void Docked_the_image_fills_by_each_stay_report_and_an_untagged_body_speeds_it_without_touching_the_flags()
    {
        var f = PassengerFixture.Start();
        f.Park(1);
        f.Frames(2);
        Assert.True(f.ParkingImage.Enabled);
        Assert.Contains(Tags.Cube1, f.Log.Lines);
        Assert.Contains(Tags.Cube2, f.Log.Lines);

        // One collider inside each marker: two reports, 2 × 0.005 per physics step.
        float before = f.ParkingImage.FillAmount;
        // The fill is divided by physics steps, not frames, because reports come once per step and
        // a frame need not hold exactly one.
        long steps = f.Runtime.Time.StepCount;
        f.Frames(6);
        float perStep = (f.ParkingImage.FillAmount - before) / (f.Runtime.Time.StepCount - steps);
        // Two reports of 0.005 make 0.01 per step; with the crate below it is three, or 0.015.
        Assert.Equal(2 * Car_Parking.FillPerReport, perStep, 4);

        // A loose crate in the front marker adds its own report every step.
        var crate = Crate(f, Stop1 + new Vector3(0, 2.2f, StopParts.MarkerOffset));
        // The crate gets a few frames to begin reporting before the new starting values are taken.
        f.Frames(3);
        before = f.ParkingImage.FillAmount;
        steps = f.Runtime.Time.StepCount;
        f.Frames(6);
        perStep = (f.ParkingImage.FillAmount - before) / (f.Runtime.Time.StepCount - steps);
        Assert.Equal(3 * Car_Parking.FillPerReport, perStep, 4);

        // Taking the crate away clears no flag: still docked, still filling.
        f.Scene.Destroy(crate);
        f.Frames(2);
        Assert.True(f.ParkingImage.Enabled);
        Assert.True(f.ParkingImage.FillAmount > before);
    }

    [Fact]
    public void An_untagged_body_in_both_markers_does_not_dock()
    {
        var f = PassengerFixture.Start();
        // One crate in each marker: both markers report, but without a tag neither counts as
        // occupied by the bus, so the filling never begins.
        Crate(f, Stop1 + new Vector3(0, 1, StopParts.MarkerOffset));
        Crate(f, Stop1 + new Vector3(0, 1, -StopParts.MarkerOffset));
        f.Seconds(2);
        Assert.False(f.ParkingImage.Enabled);
        Assert.Equal(0f, f.ParkingImage.FillAmount);
    }

    [Fact]
    public void Leaving_a_marker_hides_the_image_and_resets_the_fill_and_docking_again_starts_from_zero()
    {
        var f = PassengerFixture.Start();
        f.Park(1);
        // Twenty frames take the fill past 0.1 and still leave it short of the arrival, as the
        // last check of this test confirms.
        f.Frames(20);
        Assert.True(f.ParkingImage.FillAmount > 0.1f);

        f.PlaceBus(Stop1 + new Vector3(0, 0.02f, -12));
        f.Frames(2);
        Assert.False(f.ParkingImage.Enabled);
        Assert.Equal(0f, f.ParkingImage.FillAmount);

        f.Park(1);
        f.Frames(2);
        Assert.True(f.ParkingImage.Enabled);
        // A fill that carried on from before would be above 0.1, so a value under 0.05 proves a
        // fresh start.
        Assert.True(f.ParkingImage.FillAmount < 0.05f);
        Assert.False(f.Manager.isAnimation);
    }

    [Fact]
    public void The_arrival_happens_once_on_the_front_marker_in_its_eight_steps()
    {
        var f = PassengerFixture.Start();
        f.Park(1);
        // Both components are fetched while the stop's parking object still exists, because the
        // arrival removes it.
        var cube1 = f.Stop(1).Child("Parking")!.Child(Tags.Cube1)!.Get<Car_Parking>()!;
        var cube2 = f.Stop(1).Child("Parking")!.Child(Tags.Cube2)!.Get<Car_Parking>()!;
        f.World.RunUntil(() => f.Manager.isAnimation, 5, "the arrival");

        Assert.Equal(RigidBodyConstraints.FreezeAll, f.Body.Constraints);
        var view = f.Bus.Child(Tags.CamPos1)!;
        // The driving camera is moved to the bus's own view point, which the test looks up by its
        // tag.
        Assert.Equal(view.Position, f.DriveCam.Position);
        // Reset by the arrival; reports still due in the same frame may have added a step or two since.
        Assert.True(f.ParkingImage.FillAmount < 0.05f);
        Assert.True(f.ParkingImage.Enabled);
        Assert.Equal(1, f.Alighting);
        var door = f.Bus.Child(Tags.CharactorInstantiationPoint)!.Child(0);
        var off = f.Scene.ComponentsOf<DropCharacter>().Single().Object;
        // The passenger must appear at the door point, here within a hundredth of a unit.
        Assert.True(Vector3.Distance(door.Position, off.Position) < 0.01f);
        // Both markers see the same docked bus, but the front one alone carries out the arrival;
        // otherwise two passengers would get off.
        Assert.True(cube1.HasArrived);
        Assert.False(cube2.HasArrived);
        Assert.DoesNotContain("complete", f.Log.Lines);

        // The stop's parking object is gone at the end of that frame; the stop itself (shelter, passenger) stays.
        Assert.Null(f.Scene.FindWithTag(Tags.ParkingObj));
        Assert.False(f.Stop(1).IsGone);
        // Two more seconds give a repeated arrival the chance to show itself as a second
        // passenger.
        f.Seconds(2);
        Assert.Equal(1, f.Alighting);
    }

    [Fact]
    public void At_the_final_stop_the_level_completes_in_the_same_step_as_the_arrival()
    {
        var f = PassengerFixture.Start(stops: 1, final: true);
        var camera = f.DriveCam.Get<BusCamera>()!;
        // Checked beforehand so that the disabled camera below can only be the work of the arrival
        // and completion.
        Assert.True(camera.Enabled);
        f.Park(1);
        f.World.RunUntil(() => f.Manager.isAnimation, 5, "the arrival");

        Assert.False(camera.Enabled); // the completion's first step
        Assert.Contains("complete", f.Log.Lines);
        // The position in the log shows that the bus entered the front marker before the level was
        // completed.
        Assert.True(f.Log.Lines.ToList().IndexOf(Tags.Cube1) < f.Log.Lines.ToList().IndexOf("complete"));

        // The result panel follows the completion with a delay, which 3.5 seconds cover; by then
        // the stored cash is 500.
        f.Seconds(3.5);
        Assert.True(f.Manager.levelcomplete_panel.ActiveSelf);
        Assert.Equal(500, f.Store.GetInt(PrefKeys.Cash));
    }

    [Fact]
    public void The_stop_list_switches_on_the_next_stop_with_the_crowd_and_a_request_at_the_last_stop_is_consumed()
    {
        var f = PassengerFixture.Start(stops: 2);
        var crowd = f.Stops.character!;
        Assert.True(f.Stop(1).ActiveSelf);
        Assert.False(f.Stop(2).ActiveSelf);
        Assert.False(crowd.ActiveSelf);

        // The flag is a request: the list acts on it in the next frame and lowers it again.
        f.Stops.pointEnable = true;
        f.Frames(1);
        // The index counts from zero, so 1 means the second stop, which the fixture calls Stop(2).
        Assert.Equal(1, f.Stops.current_point);
        Assert.True(f.Stop(2).ActiveSelf);
        Assert.True(crowd.ActiveSelf);
        Assert.False(f.Stops.pointEnable);

        // The crowd is switched off by hand so that a request at the last stop would be noticed if
        // it switched the crowd on again. The index stays at 1 and the flag is lowered all the
        // same.
        crowd.SetActive(false);
        f.Stops.pointEnable = true;
        f.Frames(1);
        Assert.Equal(1, f.Stops.current_point);
        Assert.False(crowd.ActiveSelf);
        Assert.False(f.Stops.pointEnable);
    }
}
