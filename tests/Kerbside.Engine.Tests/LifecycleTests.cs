/*
 * Pins down the order in which a scene calls its components: creation, switching on, start, frame,
 * late frame, switching off and removal. Most tests build a small headless world, let Probe
 * components write their callbacks to a shared journal, advance it by whole frames and compare the
 * journal with the expected sequence. One seeded test instead has Toggler components change each
 * other at random while PassWatch checks each call against a simple rule. The journal is usually
 * cleared just before the step under test, so moving a Clear or a Run changes what is compared.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Headless;

namespace Kerbside.Engine.Tests;

/// <summary>Writes every callback it receives to a shared journal as "id.callback".</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Each probe has a list of its own unless a test passes one in; order across several probes
    /// can be compared only when they share the list.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "";
    /// <summary>
    /// Runs inside OnCreate after the entry is written, so whatever it sets off appears in the
    /// journal after this probe's own create.
    /// </summary>
    public Action<Probe>? WhenCreated;
    public Action<Probe>? EachFrame;
    public int Frames;

    protected internal override void OnCreate()
    {
        Journal.Add($"{Id}.create");
        WhenCreated?.Invoke(this);
    }

    protected internal override void OnSwitchOn() => Journal.Add($"{Id}.on");
    protected internal override void OnStart() => Journal.Add($"{Id}.start");

    protected internal override void OnFrame()
    {
        // Raised before EachFrame is invoked, so a hook sees 1 in the first frame.
        Frames++;
        Journal.Add($"{Id}.frame");
        EachFrame?.Invoke(this);
    }

    protected internal override void OnLateFrame() => Journal.Add($"{Id}.late");
    protected internal override void OnSwitchOff() => Journal.Add($"{Id}.off");
    protected internal override void OnRemoved() => Journal.Add($"{Id}.removed");
    protected internal override void OnApplicationPause(bool paused) => Journal.Add($"{Id}.pause {paused}");
}

public class LifecycleTests
{
    /// <summary>
    /// Matches the end of an entry including the dot and keeps the journal's order.
    /// </summary>
    private static IEnumerable<string> Only(List<string> journal, string callback) => journal.Where(e => e.EndsWith("." + callback));

    [Fact]
    public void A_fresh_scene_creates_every_component_before_any_starts_and_waits_for_switched_off_objects()
    {
        var journal = new List<string>();
        SceneObject level = null!;
        var w = TestWorld.With(s =>
        {
            var a = s.CreateObject("a");
            a.Add(new Probe { Journal = journal, Id = "a" });
            var b = a.AddChild("b");
            b.Add(new Probe { Journal = journal, Id = "b" });
            level = s.CreateObject("level");
            // Switched off before the probe is added, so the scene first meets this component on
            // an inactive object and must hold back its creation.
            level.SetActive(false);
            level.Add(new Probe { Journal = journal, Id = "level" });
        });
        // All this happens before any frame has run: first every create, then every switch-on,
        // parent before child.
        Assert.Equal(new[] { "a.create", "b.create", "a.on", "b.on" }, journal);
        w.Run(1);
        // The frame works in whole passes: both starts, then both frames, then both late frames,
        // never one component right through.
        Assert.Equal(new[] { "a.create", "b.create", "a.on", "b.on", "a.start", "b.start", "a.frame", "b.frame", "a.late", "b.late" }, journal);

        journal.Clear();
        level.SetActive(true);
        // SetActive creates and switches on before it returns; only the start waits for the next
        // frame.
        Assert.Equal(new[] { "level.create", "level.on" }, journal);
        journal.Clear();
        w.Run(1);
        // The late starter gets its start ahead of everybody's frame, then takes its turn last in
        // both passes.
        Assert.Equal(new[] { "level.start", "a.frame", "b.frame", "level.frame", "a.late", "b.late", "level.late" }, journal);

        journal.Clear();
        level.SetActive(false);
        level.SetActive(true);
        w.Run(1);
        // Only the first two entries are compared, as the callbacks of the frame follow them.
        Assert.Equal(new[] { "level.off", "level.on" }, journal.Take(2)); // created and started once only
        Assert.DoesNotContain("level.create", journal);
        Assert.DoesNotContain("level.start", journal);
    }

    [Fact]
    public void A_level_object_switched_on_or_off_while_the_scene_is_being_created_follows_that_switch()
    {
        // The way the level scene picks its level: one component switches level objects on and off as it is created.
        var journal = new List<string>();
        SceneObject two = null!, three = null!;
        var w = TestWorld.With(s =>
        {
            s.CreateObject("Level 1").Add(new Probe { Journal = journal, Id = "one" });
            two = s.CreateObject("Level 2");
            two.SetActive(false);
            two.Add(new Probe { Journal = journal, Id = "two" });
            // Comes before "Level 3" in the hierarchy: switches it off before its components are created.
            s.CreateObject("chooser").Add(new Probe
            {
                Journal = journal, Id = "chooser",
                WhenCreated = _ =>
                {
                    // Runs while the scene creates its components, after the whole hierarchy has
                    // been built. That is why three, assigned further down, is already set here;
                    // if Add created the component at once, it would still be null.
                    two.SetActive(true);
                    three.SetActive(false);
                },
            });
            three = s.CreateObject("Level 3");
            three.Add(new Probe { Journal = journal, Id = "three" });
        });
        w.Run(1);

        // Level 2 is created and switched on ahead of the switch-on of "one", which was created
        // first: the chooser's call takes effect without waiting for the rest.
        Assert.Equal(new[] { "one.create", "chooser.create", "two.create", "two.on" }, journal.Take(4));
        Assert.DoesNotContain(journal, e => e.StartsWith("three."));
        // Sorted before comparing, so the order of the starts among themselves is left open; the
        // next check only demands that they come after the last create.
        Assert.Equal(new[] { "chooser.start", "one.start", "two.start" }, Only(journal, "start").Order());
        Assert.True(journal.FindLastIndex(e => e.EndsWith(".create")) < journal.FindIndex(e => e.EndsWith(".start")));

        three.SetActive(true);
        // Creation was held back, not cancelled: the first switch-on makes up for it at once.
        Assert.Equal(new[] { "three.create", "three.on" }, journal.TakeLast(2));
    }

    [Fact]
    public void Components_added_or_spawned_in_a_running_scene_are_created_at_once_and_start_before_their_first_frame()
    {
        var journal = new List<string>();
        var template = new Template("bus", () =>
        {
            // The tree is built outside any scene, so adding probes here calls nothing; the
            // callbacks come when Spawn puts the tree into the scene.
            var root = new SceneObject("bus", "Player");
            root.Add(new Probe { Journal = journal, Id = "bus" });
            root.AddChild("door").Add(new Probe { Journal = journal, Id = "door" });
            return root;
        });
        Vector3 seenAtCreate = default;
        SceneObject holder = null!;
        var w = TestWorld.With(s => holder = s.CreateObject("holder"));
        holder.Position = new Vector3(10, 0, 0);
        // With the holder moved and turned, world and local positions differ, so a spawn position
        // mistaken for a local one would put the sign elsewhere.
        holder.Rotation = MathUtil.Yaw(90);
        w.Run(1);

        journal.Clear();
        var spawned = w.Scene.Spawn(template, new Vector3(1, 2, 3), MathUtil.Yaw(90));
        var child = w.Scene.Spawn(new Template("sign", () =>
        {
            var o = new SceneObject("sign");
            // Reads the position during OnCreate, which shows that the object is placed and
            // parented before its components are created.
            o.Add(new Probe { Journal = journal, Id = "sign", WhenCreated = p => seenAtCreate = p.Object.Position });
            return o;
        }), new Vector3(10, 0, 5), Quaternion.Identity, holder);
        // Unlike in a fresh scene, each spawned object is created and switched on before its child
        // is created.
        Assert.Equal(new[] { "bus.create", "bus.on", "door.create", "door.on", "sign.create", "sign.on" }, journal);
        // Compared with a tolerance, since going through the turned parent costs some rounding.
        Assert.Equal(new Vector3(10, 0, 5), seenAtCreate, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(10, 0, 5), child.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(90f, spawned.Yaw, 3);
        Assert.Equal(holder, child.Parent);

        journal.Clear();
        w.Run(1);
        // The starts of all three precede the first frame call; the late entries after them are
        // cut off.
        Assert.Equal(new[] { "bus.start", "door.start", "sign.start", "bus.frame", "door.frame", "sign.frame" }, journal.Take(6));
    }

    [Fact]
    public void Every_copy_of_a_template_is_an_independent_tree_with_fresh_components()
    {
        int builds = 0;
        var template = new Template("car", () =>
        {
            builds++;
            var o = new SceneObject("car");
            o.Add(new Probe { Id = "car" });
            o.AddChild("wheel");
            return o;
        });
        var w = TestWorld.With(_ => { });
        var a = w.Scene.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var b = w.Scene.Spawn(template, new Vector3(5, 0, 0), Quaternion.Identity);
        // Changes one copy in three ways, a component field, a child's name and a child's
        // position, to look for any of them in the other copy.
        a.Get<Probe>()!.Id = "changed";
        a.Child("wheel")!.Name = "flat";
        a.Child(0).LocalPosition = Vector3.One;
        w.Run(3);

        Assert.Equal(2, builds);
        Assert.NotSame(a.Get<Probe>(), b.Get<Probe>());
        Assert.Equal("car", b.Get<Probe>()!.Id);
        Assert.Equal("wheel", b.Child(0).Name);
        // The wheel of b has no offset of its own, so it sits where b does; the offset given to
        // the wheel of a must not show here.
        Assert.Equal(new Vector3(5, 0, 0), b.Child(0).Position);
        w.Scene.Destroy(a);
        w.Run(1);
        Assert.True(a.IsGone);
        Assert.False(b.IsGone);
        // Three frames before the destruction and one after: b missed none.
        Assert.Equal(3 + 1, b.Get<Probe>()!.Frames);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_and_a_kept_reference_then_reports_it_is_gone()
    {
        var journal = new List<string>();
        SceneObject victim = null!, killer = null!;
        Probe victimProbe = null!;
        int callsAfterDeath = 0;
        var routineSteps = 0;
        var w = TestWorld.With(s =>
        {
            killer = s.CreateObject("killer");
            victim = s.CreateObject("victim");
            victimProbe = victim.Add(new Probe { Journal = journal, Id = "victim" });
            victim.AddChild("part").Add(new Probe { Journal = journal, Id = "part" });
        });
        w.Run(1);
        // Due after 1 s, long after the victim is gone; the 120 frames run below last 2 s and
        // would expose a call that survived.
        victimProbe.After("destroyvehicle", 1f, () => callsAfterDeath++);
        victimProbe.StartRoutine(Steps());
        // Updated after the victim: destroys it in its first frame, in which the victim still ends its frame.
        killer.Add(new Probe
        {
            EachFrame = p =>
            {
                // Acts only in the killer's first frame. The request is only noted, so the victim
                // still counts as present right after it.
                if (p.Frames != 1) return;
                p.Destroy(victim);
                Assert.False(victim.IsGone);
            },
        });
        journal.Clear();
        w.Run(2);

        // Children leave before their parent, each with off and then removed. The killer keeps a
        // private journal, so nothing of it appears, and the second frame adds nothing.
        Assert.Equal(new[] { "victim.frame", "part.frame", "victim.late", "part.late", "part.off", "part.removed", "victim.off", "victim.removed" },
            journal);
        Assert.True(victim.IsGone);
        Assert.True(Gone.Is(victim));
        Assert.True(Gone.Is(victimProbe));
        Assert.Null(w.Scene.Find("victim"));
        // Remembers how far the routine got before the long run, so that even one more step would
        // be noticed.
        int steps = routineSteps;
        w.Run(120);
        Assert.Equal(0, callsAfterDeath);
        Assert.Equal(steps, routineSteps);
        Assert.Equal(0, w.Runtime.Scheduler.PendingCalls);
        Assert.Equal(0, w.Runtime.Scheduler.RunningRoutines);

        IEnumerator<object?> Steps()
        {
            // Never ends by itself, so it can stop only by being stopped along with its owner.
            while (true)
            {
                routineSteps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void After_destructions_the_others_keep_updating_once_a_frame_in_creation_order()
    {
        var journal = new List<string>();
        var objects = new List<SceneObject>();
        var w = TestWorld.With(s =>
        {
            for (int i = 1; i <= 6; i++)
            {
                var o = s.CreateObject($"o{i}");
                o.Add(new Probe { Journal = journal, Id = $"{i}" });
                objects.Add(o);
            }
        });
        w.Run(1);
        // These two removals wait for the end of the frame, while RemoveSelf below acts at once
        // and takes only the component, so both ways of leaving the list meet in a single frame.
        w.Scene.Destroy(objects[1]);
        w.Scene.Destroy(objects[3]);
        objects[4].Get<Probe>()!.RemoveSelf(); // at once, in the middle of the list
        w.Run(1);
        journal.Clear();
        w.Scene.CreateObject("o7").Add(new Probe { Journal = journal, Id = "7" });
        w.Run(2);
        // Two frames give the sequence twice, with the newcomer last. Cutting six characters takes
        // off ".frame" and leaves the id.
        Assert.Equal(new[] { "1", "3", "6", "7", "1", "3", "6", "7" },
            journal.Where(e => e.EndsWith(".frame")).Select(e => e[..^6]));
        Assert.Equal(4, w.Scene.ComponentsOf<Probe>().Count());
    }

    [Fact]
    public void A_look_up_by_type_follows_components_joining_leaving_and_switching_objects_off_between_two_look_ups()
    {
        var objects = new List<SceneObject>();
        var w = TestWorld.With(s =>
        {
            for (int i = 1; i <= 3; i++)
            {
                var o = s.CreateObject($"o{i}");
                o.Add(new Probe { Id = $"{i}" });
                objects.Add(o);
            }
        });
        w.Run(1);
        // Asked again after each change, so an answer remembered from an earlier look-up would
        // show up as out of date.
        string Ids() => string.Join(",", w.Scene.ComponentsOf<Probe>().Select(p => p.Id));
        Assert.Equal("1,2,3", Ids());
        Assert.Equal("1", w.Scene.FirstComponentOf<Probe>()!.Id);

        objects[0].Add(new Probe { Id = "1b" }); // joins last, on an object that already has one
        objects[1].Get<Probe>()!.RemoveSelf();
        // The order is that of joining, not of the hierarchy: "1b" comes last although its object
        // is the first.
        Assert.Equal("1,3,1b", Ids());
        objects[0].SetActive(false);
        // Both components of the inactive object drop out, though they still exist and return
        // below.
        Assert.Equal("3", Ids());
        Assert.Equal("3", w.Scene.FirstComponentOf<Probe>()!.Id);
        w.Scene.Destroy(objects[2]);
        w.Run(1);
        Assert.Null(w.Scene.FirstComponentOf<Probe>());
        objects[0].SetActive(true);
        Assert.Equal("1,1b", Ids());
        // A look-up by a base type finds every kind below it.
        Assert.Equal(2, w.Scene.ComponentsOf<Component>().Count(c => c is Probe));
    }

    [Fact]
    public void Switched_off_components_miss_their_frames_until_switched_on_again_also_across_a_compaction_of_the_lists()
    {
        var journal = new List<string>();
        var objects = new List<SceneObject>();
        var w = TestWorld.With(s =>
        {
            for (int i = 1; i <= 8; i++)
            {
                var o = s.CreateObject($"o{i}");
                o.Add(new Probe { Journal = journal, Id = $"{i}" });
                objects.Add(o);
            }
        });
        w.Run(1);
        var p1 = objects[0].Get<Probe>()!;
        // Switched off by another component during the same frame, before its own turn: it misses that frame.
        p1.EachFrame = _ => objects[2].SetActive(false);
        // One component is switched off through its own flag and the other through its object, so
        // both ways are covered.
        objects[5].Get<Probe>()!.Enabled = false;
        journal.Clear();
        w.Run(1);
        // Taken away so that it cannot switch the third object off again after it is brought back
        // below.
        p1.EachFrame = null;
        string[] Frames(string cb) => journal.Where(e => e.EndsWith("." + cb)).Select(e => e[..e.IndexOf('.')]).ToArray();
        // The third object went off after "1" ran but before its own turn, so it misses this very
        // frame and the late pass too.
        Assert.Equal(new[] { "1", "2", "4", "5", "7", "8" }, Frames("frame"));
        Assert.Equal(new[] { "1", "2", "4", "5", "7", "8" }, Frames("late"));

        // Destroying three of eight compacts the lists; the switched-off ones stay off, then come back in their places.
        w.Scene.Destroy(objects[1]);
        w.Scene.Destroy(objects[3]);
        w.Scene.Destroy(objects[6]);
        w.Run(1);
        journal.Clear();
        w.Run(1);
        Assert.Equal(new[] { "1", "5", "8" }, Frames("frame"));
        objects[2].SetActive(true);
        objects[5].Get<Probe>()!.Enabled = true;
        journal.Clear();
        w.Run(1);
        // "3" and "6" return to their old places between the others and are not put at the end.
        Assert.Equal(new[] { "1", "3", "5", "6", "8" }, Frames("frame"));
        Assert.Equal(new[] { "1", "3", "5", "6", "8" }, Frames("late"));
    }

    /// <summary>
    /// The frame's loops against the plain rule, through seeded switching, sleeping and waking during the frames: in
    /// every pass the components are called in the order they joined the scene, each one that runs (switched on,
    /// started, awake) at its turn, and none that joined during the pass. Each call checks that every component between the one called before it and itself was not
    /// running (nothing ran in between to change that); the ends of the passes check the rest.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Components_switched_on_off_put_to_sleep_woken_added_and_removed_during_a_pass_are_called_as_the_plain_rule_says(int seed)
    {
        // All random choices come from this one generator, so a seed replays the same run as long
        // as the order of calls stays the same.
        var pass = new PassWatch(new Random(seed));
        var w = TestWorld.With(s =>
        {
            // Has to join before the togglers: its frame and late frame calls open each pass, and
            // a toggler called earlier would be judged by the previous pass.
            s.CreateObject("marker").Add(new PassMarker { Watch = pass });
            s.AddSystem(pass);
            for (int g = 0; g < 8; g++)
            {
                var group = s.CreateObject($"g{g}");
                pass.Groups.Add(group);
                for (int i = 0; i < 6; i++) pass.Join(group.AddChild($"t{g}.{i}"));
            }
        });
        w.Run(400);
        Assert.True(pass.Calls > 1000, $"only {pass.Calls} calls: the switching left too few running");
        // 8 groups of 6 make the first 48, so more than 102 others must have joined while passes
        // were running.
        Assert.True(pass.Registry.Count > 150, $"only {pass.Registry.Count - 48} components joined during the passes");
    }

    private sealed class PassWatch(Random random) : ISceneSystem
    {
        public readonly Random Random = random;
        /// <summary>
        /// The position in this list is the order of joining. Removed togglers stay in it, since
        /// taking one out would shift the positions that the checks compare.
        /// </summary>
        public readonly List<Toggler> Registry = new();
        public readonly List<SceneObject> Groups = new();
        public int Calls;
        /// <summary>
        /// The position of the toggler called last in this pass, -1 before the first, and the
        /// number registered when the pass began; higher positions joined during it.
        /// </summary>
        private int _last = -1, _startCount;
        private bool _late;

        public void Join(SceneObject o) => Registry.Add(o.Add(new Toggler { Watch = this }));

        public void Begin(bool late)
        {
            // The closing check needs the old _last and _startCount, so it has to run before they
            // are reset.
            if (late) EndPass(); // the frame pass ended with the delayed calls, which are none here
            _late = late;
            _last = -1;
            _startCount = Registry.Count;
        }

        public void Called(Toggler t, bool late)
        {
            Assert.Equal(_late, late);
            int at = Registry.IndexOf(t);
            Assert.True(at > _last, $"called out of order: {at} after {_last}");
            Assert.True(at < _startCount, $"{at} joined during the pass and ran in it");
            // After position 4, a call to 7 is right only if 5 and 6 are not running at this
            // moment.
            for (int j = _last + 1; j < at; j++) Assert.False(Registry[j].RunsNow, $"{j} ran at its turn but was passed over");
            _last = at;
            Calls++;
        }

        private void EndPass()
        {
            // Covers the stretch that no later call can check: everyone after the last one called,
            // up to those who were there at the start.
            for (int j = _last + 1; j < _startCount; j++) Assert.False(Registry[j].RunsNow, $"{j} ran at the end of the pass but was passed over");
        }

        public void Step(float dt) { }
        /// <summary>
        /// Closes the late pass; the frame pass was closed when the late one began.
        /// </summary>
        public void FrameEnd() => EndPass();
        public void Dispose() { }
    }

    private sealed class PassMarker : Component
    {
        public PassWatch Watch = null!;
        protected internal override void OnFrame()
        {
            Watch.Begin(late: false);
            // A few brought back each frame, so that the switching never leaves the scene with none running.
            for (int i = 0; i < 3; i++)
            {
                var t = Watch.Registry[Watch.Random.Next(Watch.Registry.Count)];
                if (t.IsGone) continue;
                // RunsNow depends on the component, its object, the group above it and being
                // awake, so all four are set right; undoing just some could leave it idle.
                t.Enabled = true;
                t.Object.SetActive(true);
                t.Object.Parent?.SetActive(true);
                t.Wake();
            }
        }

        protected internal override void OnLateFrame() => Watch.Begin(late: true);
    }

    private sealed class Toggler : Component
    {
        public PassWatch Watch = null!;
        private bool _started;

        /// <summary>
        /// The plain rule, worked out afresh from the component's own state, so that it can be held
        /// against what the scene's loops really do.
        /// </summary>
        public bool RunsNow => _started && !IsGone && IsActiveAndEnabled && !Asleep;

        protected internal override void OnStart() => _started = true;
        protected internal override void OnFrame() => Act(late: false);
        protected internal override void OnLateFrame() => Act(late: true);

        private void Act(bool late)
        {
            // Must come first: the checks look at the others as they were when this turn came,
            // before this toggler changes anything.
            Watch.Called(this, late);
            var r = Watch.Random;
            var reg = Watch.Registry;
            var other = reg[r.Next(reg.Count)];
            // Of 13 equally likely draws, three switch a component, three wake two of them, and 12
            // does nothing.
            switch (r.Next(13))
            {
                case 0:
                case 1:
                case 2:
                    if (other.IsGone) break;
                    other.Enabled = !other.Enabled;
                    // Switched on again, it is awake: what it slept for may have come while it was off.
                    if (other.Enabled && other.Object.ActiveInHierarchy) Assert.False(other.Asleep);
                    break;
                case 3:
                    if (!other.IsGone) other.Object.SetActive(!other.Object.ActiveSelf);
                    break;
                case 4:
                    var group = Watch.Groups[r.Next(Watch.Groups.Count)];
                    // Acts on a group, so the togglers beneath it stop or resume together, some
                    // before and some after the current turn.
                    group.SetActive(!group.ActiveSelf);
                    break;
                case 5:
                    // A newcomer joins in the middle of a pass and must not be called in it; the
                    // cap of 200 keeps the registry from growing without end.
                    if (reg.Count < 200) Watch.Join(Watch.Groups[r.Next(Watch.Groups.Count)].AddChild("new"));
                    break;
                case 6:
                    // Removal goes ahead in one of three such draws and only with more than 30
                    // left, so the scene does not run empty.
                    if (!other.IsGone && r.Next(3) == 0 && reg.Count(t => !t.IsGone) > 30) other.RemoveSelf();
                    break;
                case 7:
                    if (!other.IsGone && r.Next(3) == 0 && reg.Count(t => !t.IsGone) > 30) Destroy(other.Object);
                    break;
                case 8:
                    // Puts itself to sleep during its own call, so it is skipped from the next
                    // pass on until something wakes it or switches it on again.
                    Sleep();
                    break;
                case 9:
                case 10:
                case 11:
                    other.Wake();
                    reg[r.Next(reg.Count)].Wake();
                    break;
            }
        }
    }

    [Fact]
    public void Destroy_after_a_delay_counts_game_time_and_a_component_can_be_destroyed_alone()
    {
        SceneObject bomb = null!, holder = null!;
        var w = TestWorld.With(s =>
        {
            bomb = s.CreateObject("bomb");
            holder = s.CreateObject("holder");
            holder.Add(new Probe { Id = "a" });
        });
        w.Scene.Destroy(bomb, 2f);
        // Ten real seconds at this scale are only 0.0001 s of game time, so a delay counted in
        // real time would be caught.
        w.Time.Scale = 0.00001f;
        w.RunRealSeconds(10);
        Assert.False(bomb.IsGone);
        w.Time.Scale = 1f;
        // Game time comes to about 1.9 s, just short of the 2 s delay; the next 0.2 s carries it
        // past.
        w.RunRealSeconds(1.9);
        Assert.False(bomb.IsGone);
        w.RunRealSeconds(0.2);
        Assert.True(bomb.IsGone);

        var probe = holder.Get<Probe>()!;
        w.Scene.Destroy(probe);
        // A destroyed component can still be found until the frame ends, just like a destroyed
        // object.
        Assert.Same(probe, holder.Get<Probe>());
        w.Run(1);
        Assert.Null(holder.Get<Probe>());
        Assert.True(Gone.Is(probe));
        Assert.False(holder.IsGone);
    }

    [Fact]
    public void The_application_pause_notification_reaches_the_live_components_only()
    {
        var journal = new List<string>();
        SceneObject off = null!;
        var w = TestWorld.With(s =>
        {
            s.CreateObject("on").Add(new Probe { Journal = journal, Id = "on" });
            off = s.CreateObject("off");
            off.SetActive(false);
            off.Add(new Probe { Journal = journal, Id = "off" });
        });
        w.Run(1);
        journal.Clear();
        w.Runtime.NotifyApplicationPause(true);
        w.Runtime.NotifyApplicationPause(false);
        // The probe on the inactive object was never created, and neither notification reaches it.
        Assert.Equal(new[] { "on.pause True", "on.pause False" }, journal);

        // Only the kinds that listen are told, in the order they joined, an inherited listener too, and one that joined
        // after the first notification as well.
        var quiet = w.Scene.CreateObject("quiet");
        quiet.Add(new Probe { Journal = journal, Id = "later" });
        // Shares its object with an ordinary probe, so two kinds of listener on one object are
        // both told, in the order they were added.
        quiet.Add(new PauseHeir { Journal = journal });
        w.Run(1);
        journal.Clear();
        w.Runtime.NotifyApplicationPause(true);
        Assert.Equal(new[] { "on.pause True", "later.pause True", "heir.pause True" }, journal);
    }

    private class PauseListener : Component
    {
        public List<string> Journal = new();
        protected virtual string Id => "listener";
        protected internal override void OnApplicationPause(bool paused) => Journal.Add($"{Id}.pause {paused}");
    }

    private sealed class PauseHeir : PauseListener
    {
        /// <summary>
        /// Overrides only the id and inherits the callback itself; a search for listeners that
        /// looked just at methods declared on the type would miss it.
        /// </summary>
        protected override string Id => "heir";
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and must then share a hash code; one constant is
    /// a simple way to guarantee that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
