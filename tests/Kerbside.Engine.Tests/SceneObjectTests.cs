/*
 * Checks the object tree: world and local poses, look-ups by name, path, tag and type, and the
 * frame in which scripted input arrives. Pose tests compare what an object reports with the same
 * value worked out by another route. Some use bare SceneObject trees and others a TestWorld, whose
 * set-up callback has run by the time With returns. The look-up test at the end makes seeded
 * random changes to a tree and compares every answer with a full walk.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Headless;

namespace Kerbside.Engine.Tests;

public class SceneObjectTests
{
    /// <summary>
    /// Under a root at the origin, unturned and unscaled, the world position is taken as the local one (and the other
    /// way): the same bits as the full transform gives, for seeded positions with zero, negative zero, tiny and huge
    /// coordinates among them, and for roots that are not plain.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_of_a_plain_root_is_where_the_full_transform_puts_it_to_the_bit(bool plain)
    {
        // The fixed seed gives the same positions on each run, so a failure can be repeated.
        var random = new Random(7);
        var root = new SceneObject("root");
        // Turning the root by 0.3 radians rules out taking the position over unchanged, so the
        // same equality also covers the full calculation.
        if (!plain) root.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.3f);
        var child = root.AddChild("child");
        // Values where a short cut and real arithmetic could part: negative zero, numbers near or
        // below the smallest normal float, and 3e7, where neighbouring floats are 2 apart.
        float[] odd = { 0f, -0f, 1e-30f, -1e-38f, 3e7f, -65.5f, 80.01f, float.Epsilon };
        // One coordinate in four comes from the odd values; the rest spread between -200 and 200.
        float Coordinate() => random.Next(4) == 0 ? odd[random.Next(odd.Length)] : (float)(random.NextDouble() * 400 - 200);
        // Compared as bit patterns because 0f == -0f is true, so ordinary equality would hide a
        // lost sign.
        static int[] Bits(Vector3 v) => new[] { BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z) };
        for (int i = 0; i < 4000; i++)
        {
            var v = new Vector3(Coordinate(), Coordinate(), Coordinate());
            child.LocalPosition = v;
            Assert.Equal(Bits(root.TransformPoint(v)), Bits(child.Position));
            child.Position = v;
            Assert.Equal(Bits(root.InverseTransformPoint(v)), Bits(child.LocalPosition));
        }
    }

    /// <summary>
    /// For poses that pass through sines, cosines and scales, where rounding makes exact equality
    /// too strict.
    /// </summary>
    private static readonly Vector3Comparer Near = new(1e-4f);

    [Fact]
    public void Look_ups_find_the_first_active_object_depth_first_and_skip_switched_off_branches()
    {
        SceneObject city = null!, hidden = null!, stop2 = null!;
        var w = TestWorld.With(s =>
        {
            city = s.CreateObject("city");
            var stops = city.AddChild("stops");
            stops.AddChild("stop 1", "ParkingObj");
            stop2 = stops.AddChild("stop 2", "ParkingObj");
            // Stands before "bus" in the tree with the same tag, so a tag look-up that ignored the
            // switch would return this one.
            hidden = city.AddChild("hidden", "Player");
            hidden.SetActive(false);
            // Its own switch stays on, and only the parent makes it inactive. It shares name and
            // tag with the visible "stop 1", so counting it would give 3 parking objects instead
            // of 2.
            hidden.AddChild("stop 1", "ParkingObj");
            s.CreateObject("bus", "Player");
        });
        var scene = w.Scene;

        Assert.Same(city.Child("stops")!.Child(0), scene.FindWithTag("ParkingObj"));
        Assert.Equal("bus", scene.FindWithTag("Player")!.Name); // the switched-off "hidden" is skipped
        Assert.Equal(2, scene.FindAllWithTag("ParkingObj").Count);
        Assert.Same(stop2, scene.Find("stop 2"));
        Assert.Same(stop2, scene.Find("city/stops/stop 2"));
        Assert.Null(scene.Find("city/hidden"));
        Assert.Same(hidden, scene.FindIncludingInactive("hidden"));
        Assert.Null(scene.Find("nothing"));
        // The walk starts with the object itself and visits a parent before its children; the
        // random test below relies on this to include the roots.
        Assert.Equal(new[] { "city", "stops", "stop 1", "stop 2" }, city.ActiveDescendants().Select(o => o.Name));
        Assert.Same(stop2, city.Child(0).Child(1));
        Assert.Same(stop2, city.Child("stops")!.Child("stop 2"));
        Assert.Null(city.Child("stop 2")); // direct children only
        Assert.False(hidden.ActiveInHierarchy);
        Assert.True(hidden.Child(0).ActiveSelf);
        Assert.False(hidden.Child(0).ActiveInHierarchy);
    }

    [Fact]
    public void World_pose_follows_the_parents_rotation_and_scale_and_the_axes_follow_the_yaw()
    {
        var parent = new SceneObject("parent") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2, 2, 2) };
        parent.Yaw = 90; // forward is now +X, right is −Z
        var child = parent.AddChild("child");
        // Scaled by 2 this is (0, 2, 2), the yaw of 90 turns it to (2, 2, 0), and the parent's
        // position makes it (12, 2, 0).
        child.LocalPosition = new Vector3(0, 1, 1);

        Assert.Equal(new Vector3(12, 2, 0), child.Position, Near);
        Assert.Equal(Vector3.UnitX, parent.Forward, Near);
        Assert.Equal(-Vector3.UnitZ, parent.Right, Near);
        Assert.Equal(90f, child.Yaw, 3);

        // The way back: less the parent's position this is (0, 0, -4), which is 4 along the
        // parent's right, and dividing by the scale of 2 gives (2, 0, 0).
        child.Position = new Vector3(10, 0, -4);
        Assert.Equal(new Vector3(2, 0, 0), child.LocalPosition, Near);
        child.Rotation = MathUtil.Yaw(270);
        Assert.Equal(270f, child.Yaw, 3);
        Assert.Equal(new Vector3(-1, 0, 0), child.Forward, Near);

        // The version must change when only a parent moves. The test asks for a different number,
        // not for a particular step.
        int before = child.TransformVersion;
        parent.LocalPosition += Vector3.One;
        Assert.NotEqual(before, child.TransformVersion);
        int moved = child.TransformVersion;
        // Leaving the parent keeps the place the child had after the parent's shift, (10, 0, -4) +
        // (1, 1, 1) = (11, 1, -3), yet the version still has to change.
        child.SetParent(null, keepWorldPose: true);
        Assert.NotEqual(moved, child.TransformVersion);
        Assert.Equal(new Vector3(11, 1, -3), child.Position, Near);
        Assert.Equal(270f, child.Yaw, 3);
    }

    [Fact]
    public void Scripted_input_arrives_in_the_frame_it_was_scripted_for()
    {
        var pressedIn = new List<long>();
        var w = TestWorld.With(s => s.CreateObject("reader").Add(new Probe
        {
            EachFrame = p => { if (p.Input.ButtonPressed("Jump")) pressedIn.Add(p.Time.FrameCount); },
        }));
        w.Runner.AtFrame(5, i => i.Tap("Jump")).AtFrame(9, i => i.Tap("Jump"));
        // Runs on past frame 9 so that a tap lasting longer than its own frame would show up as an
        // extra entry.
        w.Run(12);
        Assert.Equal(new long[] { 5, 9 }, pressedIn);
    }

    /// <summary>
    /// A child's world pose is kept between reads: after each kind of change anywhere up its chain of parents, the
    /// pose read from the kept value must be the one worked out afresh from the world matrix.
    /// </summary>
    [Theory]
    [InlineData("grandparent moved")]
    [InlineData("parent turned")]
    [InlineData("parent scaled")]
    [InlineData("child moved")]
    [InlineData("parent moved to another")]
    [InlineData("child moved to another, keeping its world pose")]
    [InlineData("child made a root")]
    public void A_world_pose_read_again_follows_every_change_up_the_chain(string change)
    {
        SceneObject top = null!, mid = null!, child = null!, other = null!;
        // The world itself is not needed: the tree is complete once With returns, and no frame has
        // to run.
        TestWorld.With(s =>
        {
            top = s.CreateObject("top");
            top.LocalPosition = new Vector3(10, 0, 0);
            mid = top.AddChild("mid");
            mid.LocalPosition = new Vector3(0, 2, 0);
            mid.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.5f);
            child = mid.AddChild("child");
            child.LocalPosition = new Vector3(1, 0, 3);
            other = s.CreateObject("other");
            other.LocalPosition = new Vector3(-5, 1, 7);
            other.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f);
        });
        // Read once, so that the pose is kept.
        _ = child.Position;
        // Without these reads nothing would have been kept before the change, and a stale pose
        // could not show.
        _ = child.Rotation;
        switch (change)
        {
            case "grandparent moved": top.Position += new Vector3(0, 0, 4); break;
            case "parent turned": mid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.9f); break;
            // The scale is uneven, so ignoring it or applying it along the wrong axes moves the
            // child to a visibly different place.
            case "parent scaled": mid.LocalScale = new Vector3(2, 1, 3); break;
            case "child moved": child.LocalPosition = new Vector3(-2, 1, 0); break;
            case "parent moved to another": mid.SetParent(other); break;
            case "child moved to another, keeping its world pose": child.SetParent(other, keepWorldPose: true); break;
            case "child made a root": child.SetParent(null); break;
        }
        var m = child.WorldMatrix;
        Assert.Equal(m.Translation, child.Position, Near);
        // Built from rotations alone, because the world matrix may contain scale and a quaternion
        // can only be taken from a pure rotation. With row vectors the child's matrix comes first,
        // then the parent's.
        var fresh = Quaternion.CreateFromRotationMatrix(child.Parent == null ? Matrix4x4.CreateFromQuaternion(child.LocalRotation) :
            Matrix4x4.CreateFromQuaternion(child.LocalRotation) * Matrix4x4.CreateFromQuaternion(child.Parent.Rotation));
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(fresh, child.Rotation)) > 0.9999f, $"{change}: rotation {child.Rotation}, worked out afresh {fresh}");
        Assert.Equal(child.Position, child.Position); // read twice, the same
    }

    private sealed class Marker : Component { }

    /// <summary>
    /// A second component type, so that the Marker look-up is tested among components it must not
    /// return.
    /// </summary>
    private sealed class Other : Component { }

    /// <summary>
    /// Tag and type look-ups answer from what the scene keeps of each tag and type: after every kind of change to
    /// the tree, the answers must be those of a walk over the whole tree (a few hundred random changes, seeded).
    /// </summary>
    [Fact]
    public void Tag_and_type_look_ups_match_a_walk_over_the_whole_tree_through_every_kind_of_change()
    {
        // The test's own list of objects to pick from. It has to be kept in step by hand when
        // objects are added or destroyed.
        var all = new List<SceneObject>();
        var w = TestWorld.With(s =>
        {
            for (int r = 0; r < 4; r++)
            {
                var root = s.CreateObject($"root {r}");
                all.Add(root);
                for (int c = 0; c < 4; c++) all.Add(root.AddChild($"child {r}.{c}"));
            }
        });
        var scene = w.Scene;
        string[] tags = { "Untagged", "ParkingObj", "Player" };
        var rnd = new Random(7);
        SceneObject Pick() => all[rnd.Next(all.Count)];
        // Read once, so that the kept lists exist before the changes.
        _ = scene.FindWithTag("ParkingObj");
        // Count forces the sequence to be walked; merely asking for it might do no work yet.
        _ = scene.ComponentsOf<Marker>().Count();
        for (int step = 0; step < 400; step++)
        {
            var o = Pick();
            switch (rnd.Next(8))
            {
                case 0: o.Tag = tags[rnd.Next(tags.Length)]; break;
                case 1: o.SetActive(!o.ActiveSelf); break;
                case 2:
                    var parent = Pick();
                    // An object must not be put under itself or one of its own descendants, which
                    // would close a loop. Moves to a parent it already sits below are skipped as
                    // well.
                    if (parent != o && !parent.AllDescendants().Contains(o) && !o.AllDescendants().Contains(parent)) o.SetParent(parent);
                    break;
                case 3: o.SetParent(null); break;
                case 4: all.Add(o.AddChild($"new {step}", tags[rnd.Next(tags.Length)])); break;
                case 5: o.Add<Marker>(); break;
                // Removes a marker where there is one and otherwise adds an unrelated component,
                // so markers both come and go during the run.
                case 6: if (o.Get<Marker>() is { } m) scene.Destroy(m); else o.Add<Other>(); break;
                default:
                    // Only objects with a parent are destroyed, and only one time in three, so the
                    // tree does not run empty.
                    if (o.Parent != null && rnd.Next(3) == 0)
                    {
                        scene.Destroy(o);
                        // Drops the destroyed object and everything below it, so later steps do
                        // not pick them. Its ancestors leave the list too, but they stay in the
                        // tree and the walks still visit them.
                        all.RemoveAll(x => x == o || x.AllDescendants().Contains(o) || o.AllDescendants().Contains(x));
                    }
                    break;
            }
            // A frame runs only on every third step, so the answers are checked both straight
            // after a change and after a frame has passed.
            if (step % 3 == 0) w.Run(1);
            foreach (var tag in tags.Skip(1))
            {
                // The first match in tree order, or null if there is none; the look-up must return
                // that very object, not just one with the same tag.
                var walked = scene.Roots.SelectMany(r => r.ActiveDescendants()).FirstOrDefault(x => x.Tag == tag);
                Assert.Same(walked, scene.FindWithTag(tag));
            }
            var markers = scene.Roots.SelectMany(r => r.AllDescendants()).Where(x => x.ActiveInHierarchy)
                .SelectMany(x => x.Components.OfType<Marker>()).Where(c => !c.IsGone).ToHashSet();
            // Compared as sets, so the order in which ComponentsOf yields the markers is left
            // open.
            Assert.True(markers.SetEquals(scene.ComponentsOf<Marker>()), $"step {step}: the markers differ");
        }
    }
}
