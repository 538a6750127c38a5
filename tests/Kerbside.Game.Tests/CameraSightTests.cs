using Kerbside.Engine.Physics;
using Kerbside.Engine;
using System.Numerics;
using Kerbside.Game.Autopilot;
using Kerbside.Game.Camera;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

/// <summary>The cameras keep the bus, and at a stop its door, in sight of things that are not solid (tree crowns,
/// lamp heads); solid ones are covered by every frame of the autopilot's runs.</summary>
public class CameraSightTests
{
    /// <summary>Level 1 of the city a second after its briefing is skipped and arrow steering chosen.</summary>
    static (GameRuntime rt, Kerbside.Engine.Headless.HeadlessRunner run, G_manager gm) DrivingLevel1()
    {
        var (rt, run, _) = CitySceneTests.StartLevel(1);
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(1);
        run.RunSeconds(1);
        return (rt, run, gm);
    }
    [Fact]
    public void The_chase_camera_pulls_in_before_a_tree_crown_between_it_and_the_bus()
    {
        var (rt, run, gm) = DrivingLevel1();
        var bus = G_manager.car!;
        var spec = bus.Get<BusController>()!.Spec;
        var cam = gm.drive_cam;
        var pivot = BusCamera.SightPoint(bus, spec);
        var free = cam.Position;
        var blinds = ViewBlockers.Of(rt.Scenes.Current!)!;
        Assert.False(blinds.FirstHit(pivot, free, out _, out _));

        // A crown two thirds of the way out to the camera.
        blinds.Add("tree crown", pivot + (free - pivot) * 0.66f, new Vector3(2.5f, 2.5f, 2.5f));
        run.RunFrames(2);
        Assert.True(Vector3.Distance(cam.Position, pivot) < Vector3.Distance(free, pivot) * 0.6f, "pulled in");
        Assert.False(blinds.FirstHit(cam.Position, BusCamera.SightPoint(bus, spec), out _, out var name), $"behind a {name}");
        Assert.False(blinds.Near(cam.Position, BusCamera.NearBlind), "against the crown");
    }

    [Fact]
    public void The_chase_camera_does_not_sit_against_a_crown_beside_it()
    {
        var (rt, run, gm) = DrivingLevel1();
        var cam = gm.drive_cam;
        var free = cam.Position;
        var blinds = ViewBlockers.Of(rt.Scenes.Current!)!;
        // A crown a metre to the camera's side, off the line to the bus.
        blinds.Add("tree crown", free + cam.Right * 2.2f, new Vector3(2.4f, 2.4f, 2.4f));
        run.RunFrames(2);
        Assert.False(blinds.Near(cam.Position, BusCamera.NearBlind));
        Assert.True(Vector3.Distance(cam.Position, free) > 0.3f, "moved in");
    }

    [Fact]
    public void Kept_off_a_row_of_crowns_beside_it_the_chase_camera_stops_short_of_the_bus_and_never_goes_inside_it()
    {
        var (rt, run, gm) = DrivingLevel1();
        var bus = G_manager.car!;
        var spec = bus.Get<BusController>()!.Spec;
        var cam = gm.drive_cam;
        var pivot = BusCamera.SightPoint(bus, spec);
        var free = cam.Position;
        var blinds = ViewBlockers.Of(rt.Scenes.Current!)!;
        // Street trees all along the line from the bus to the camera, a metre and a half to its side.
        var line = free - pivot;
        for (float k = 0.05f; k <= 1.2f; k += 0.1f)
            blinds.Add("tree crown", pivot + line * k + cam.Right * 2.6f, new Vector3(2.4f, 2.4f, 2.4f));
        run.RunFrames(2);
        var local = bus.InverseTransformPoint(cam.Position);
        bool inside = MathF.Abs(local.X) < spec.Width / 2 && MathF.Abs(local.Z) < spec.Length / 2 && local.Y < spec.Height;
        Assert.False(inside, $"the camera is inside the bus, at {local}");
        Assert.True(Vector3.Distance(cam.Position, pivot) < line.Length() - 1, "pulled in");
    }

    [Theory]
    [InlineData(false)] // a lamp head of the city
    [InlineData(true)]  // a stop's sign board (seen from the bus by no ray of the physics)
    public void The_boarding_view_moves_to_a_spot_with_an_open_view_of_the_door(bool sign)
    {
        var (rt, run, _) = CitySceneTests.StartLevel(1);
        G_manager.instance!.SkipObjectives();
        G_manager.instance.Control_options(1);
        run.RunSeconds(1);
        var bus = G_manager.car!;
        var spec = bus.Get<BusController>()!.Spec;
        var keeper = bus.Get<BoardingViewpoint>()!;
        var viewpoint = bus.FindInTree(Tags.CamPos1)!;
        int before = keeper.Chosen;
        var spots = BoardingViewpoint.Candidates(spec);
        Assert.Equal(spots[before], viewpoint.LocalPosition);
        var door = bus.TransformPoint(BoardingViewpoint.DoorPoint(spec));
        Assert.True(keeper.Open(door, viewpoint.Position));

        // Something in the way of that spot: the viewpoint goes to the next open one.
        var between = Vector3.Lerp(door, viewpoint.Position, 0.5f);
        if (sign)
        {
            var board = rt.Scenes.Current!.CreateObject("Sign");
            board.Position = between;
            board.Add(new SightBlock().Box(Vector3.Zero, new Vector3(0.2f, 0.8f, 0.8f)));
        }
        else ViewBlockers.Of(rt.Scenes.Current!)!.Add("lamp head", between, new Vector3(1, 1, 1));
        run.RunSeconds(0.5f);
        Assert.True(keeper.Chosen > before, $"{before} → {keeper.Chosen}");
        Assert.Equal(spots[keeper.Chosen], viewpoint.LocalPosition);
        Assert.True(keeper.Open(door, viewpoint.Position));
        // Looking at the door.
        var toDoor = Vector3.Normalize(door - viewpoint.Position);
        Assert.True(Vector3.Dot(viewpoint.Forward, toDoor) > 0.99f);
    }

    /// <summary>
    /// Halfway through level 2's turn at (-100, 0), turned 45°, the high view swings out over the corner block; from
    /// up there the line to the bus's middle stayed open past the roof edge while the building hid half the bus.
    /// It comes in and down until the bus is seen whole, and never hugs a wall.
    /// </summary>
    [Theory]
    [InlineData(-103f, 6f)]
    [InlineData(-103f, 3f)]
    [InlineData(-106f, 3f)]
    [InlineData(-106f, 6f)]
    public void The_high_view_in_a_turn_keeps_the_whole_bus_in_sight_over_a_corner_building(float x, float z)
    {
        var (rt, run, _) = CitySceneTests.StartLevel(2);
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(1);
        run.RunSeconds(1);
        var bus = G_manager.car!;
        var body = bus.Get<RigidBody>()!;
        var view = gm.drive_cam.Get<BusCamera>()!;
        while (view.View != BusCameraView.HighAbove) view.SwitchToNextView();
        for (int i = 0; i < 40; i++)
        {
            bus.SetPositionAndRotation(new Vector3(x, bus.Position.Y, z), MathUtil.Yaw(135));
            body.Velocity = body.AngularVelocity = Vector3.Zero;
            run.RunFrames(1);
        }
        var physics = rt.Scenes.Current!.Physics();
        var cam = gm.drive_cam.Position;
        var hull = bus.Children.First(c => c.Tag == Traffic.TrafficTags.PlayerBody).Get<BoxCollider>()!;
        var hidden = new List<string>();
        for (int k = 0; k < 9; k++)
        {
            var off = k == 8 ? Vector3.Zero : new Vector3((k & 1) * 2 - 1, (k >> 1 & 1) * 2 - 1, (k >> 2 & 1) * 2 - 1) * 0.45f * hull.Size;
            var d = hull.Object.TransformPoint(hull.Center + off) - cam;
            if (physics.RayCast(cam, Vector3.Normalize(d), d.Length() + 1, out var hit, hitTriggers: false) && hit.Body != body)
                hidden.Add($"{off} by '{hit.Object.Name}'");
        }
        Assert.True(hidden.Count <= 1, $"from {cam}: " + string.Join("; ", hidden));
        for (int a = 0; a < 27; a++)
        {
            var dir = new Vector3(a % 3 - 1, a / 3 % 3 - 1, a / 9 - 1);
            if (dir == Vector3.Zero) continue;
            if (physics.RayCast(cam, Vector3.Normalize(dir), 0.5f, out var near, ignore: body, hitTriggers: false))
                Assert.Fail($"the camera at {cam} is {near.Distance:0.00} m from '{near.Object.Name}'");
        }
    }

    /// <summary>
    /// A sight block is passed over when the segment runs clear of everything its boxes can reach: a segment grazing
    /// the far corner of a box set off-centre on a turned child of a stretched parent still counts as hidden.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]     // through the box's middle (it spans 2 … 4 m up)
    [InlineData(3.9f, true)]   // near its far end, 4 m out along the stretched axis
    [InlineData(4.3f, false)]  // just past it
    [InlineData(40f, false)]   // far off
    public void A_sight_block_hides_a_segment_through_any_part_of_its_boxes(float along, bool hidden)
    {
        var w = Kerbside.Engine.Headless.TestWorld.With(s =>
        {
            var stop = s.CreateObject("stop");
            stop.LocalScale = new Vector3(1, 2, 1);
            var sign = stop.AddChild("sign");
            sign.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), MathF.PI / 2);
            sign.LocalScale = new Vector3(2, 1, 1);
            // Local x from 0.5 to 1 (a box off the object's origin): turned onto the parent's y, stretched 2 × 2.
            sign.Add(new SightBlock().Box(new Vector3(0.75f, 0, 0), new Vector3(0.5f, 0.2f, 0.2f)));
        });
        Assert.Equal(hidden, SightBlock.AnyBetween(w.Scene, new Vector3(-5, along, 0), new Vector3(5, along, 0)));
    }
}

/// <summary>The chase and high views worked out with one look at the box around the camera and the bus first, against
/// every ray cast every frame: the same pose to the bit, frame by frame, through whole levels.</summary>
public class CameraSightShortcutTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(11)]
    public void The_camera_takes_the_same_path_with_or_without_the_look_at_the_box(int level)
    {
        int open = 0;
        List<(Vector3, Quaternion)> Path(bool boxFirst)
        {
            var poses = new List<(Vector3, Quaternion)>();
            int turn = -1;
            LevelRun.Play(level, new MemoryPreferences(), seed: 4, watchStops: false, setup: rt => rt.FrameEnded += () =>
            {
                if (G_manager.instance?.drive_cam is not { IsGone: false } cam || cam.Get<BusCamera>() is not { } view) return;
                view.LooksAtBoxFirst = boxFirst;
                // The chase and the high view by turns, ten seconds each.
                int now = (int)(rt.Time.Now / 10);
                if (now != turn && view.IsActiveAndEnabled)
                {
                    turn = now;
                    var wanted = now % 2 == 1 ? BusCameraView.HighAbove : BusCameraView.Behind;
                    while (view.View != wanted) view.SwitchToNextView();
                }
                poses.Add((cam.Position, cam.Rotation));
                open = view.BoxesOpen;
            });
            return poses;
        }
        var rays = Path(false);
        var box = Path(true);
        Assert.True(rays.Count > 1000);
        // The rays were left out in most frames.
        Assert.True(open > box.Count / 2, $"{open} of {box.Count} frames");
        Assert.Equal(rays.Count, box.Count);
        for (int i = 0; i < rays.Count; i++)
            Assert.True(rays[i] == box[i], $"frame {i}: {rays[i]} with every ray, {box[i]} with the box first");
    }
}
