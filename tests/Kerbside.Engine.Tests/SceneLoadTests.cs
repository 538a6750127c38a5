/*
 * Checks how scenes replace each other: when the old one is torn down, when the new one is built,
 * and what lives on. Probe components write their life-cycle calls to a shared journal, and the
 * tests compare its order after running a known number of frames. TwoScenes builds the usual pair
 * of scenes, each with a Keeper that survives loads through a static reference. That reference
 * outlives a test too, so TwoScenes clears it before building the world.
 */
using Kerbside.Engine;
using Kerbside.Engine.Headless;

namespace Kerbside.Engine.Tests;

public class SceneLoadTests
{
    /// <summary>A static field, as the game's return flags are: it outlives every load.</summary>
    private sealed class Flags : Component
    {
        public static int Raised;
    }

    /// <summary>The ad policy's pattern: keeps its object across loads and destroys later copies of itself.</summary>
    private sealed class Keeper : Component
    {
        public static Keeper? Instance;
        /// <summary>
        /// Counted per instance: Creates staying at 1 shows that a load does not create the kept
        /// component again, and Frames shows that it goes on running.
        /// </summary>
        public int Frames, Creates;

        protected internal override void OnCreate()
        {
            Creates++;
            // The static may still refer to a component whose object has been destroyed, so a null
            // check alone is not enough: a gone instance must give way to the new one.
            if (Instance != null && !Gone.Is(Instance))
            {
                // Returning here leaves Instance on the first copy. Carrying on would hand the
                // role to an object that is about to disappear.
                Destroy(Object);
                return;
            }
            Instance = this;
            Scenes.KeepAcrossLoads(Object);
        }

        protected internal override void OnFrame() => Frames++;
    }

    private static (TestWorld w, List<string> journal) TwoScenes()
    {
        var journal = new List<string>();
        // Without this, a live Keeper from an earlier test's world would make this world's first
        // Keeper destroy itself.
        Keeper.Instance = null;
        // Both scenes create an "AdManager", so each load brings in a duplicate that has to remove
        // itself.
        var w = TestWorld.WithScenes(new Dictionary<int, Action<Scene>>
        {
            [0] = s =>
            {
                s.CreateObject("menu").Add(new Probe { Journal = journal, Id = "menu" });
                s.CreateObject("AdManager").Add<Keeper>();
            },
            [1] = s =>
            {
                s.CreateObject("city").Add(new Probe { Journal = journal, Id = "city" });
                s.CreateObject("level").AddChild("bus").Add(new Probe { Journal = journal, Id = "bus" });
                s.CreateObject("AdManager").Add<Keeper>();
            },
        });
        // Two frames get scene 0 created, started and running, so tests begin with a menu that has
        // counted 2 frames.
        w.Run(2);
        return (w, journal);
    }

    [Fact]
    public void A_load_at_once_replaces_the_scene_at_the_end_of_the_frame_that_asked()
    {
        var (w, journal) = TwoScenes();
        var menu = w.Scene.Find("menu")!.Get<Probe>()!;
        // The menu has run 2 frames by now, so the request falls in the single frame run below.
        menu.EachFrame = p =>
        {
            if (p.Frames == 3) p.Scenes.Load(1);
        };
        journal.Clear();
        w.Run(1);

        // The asking frame ends normally (late update), then the old scene goes and the new one is created.
        Assert.Equal(new[] { "menu.frame", "menu.late", "menu.off", "menu.removed", "city.create", "bus.create", "city.on", "bus.on" }, journal);
        Assert.Equal(1, w.Scene.Index);
        Assert.True(Gone.Is(menu));
        journal.Clear();
        // Creation and switching on happened within the asking frame, but start waits for the new
        // scene's first frame. Each phase then runs for all probes before the next begins.
        w.Run(1);
        Assert.Equal(new[] { "city.start", "bus.start", "city.frame", "bus.frame", "city.late", "bus.late" }, journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_scene_being_replaced_is_unloaded_and_announced_before_its_successor_is_built(bool background)
    {
        var journal = new List<string>();
        // Assigned after the first frames and before the load. Scene 1's builder runs only during
        // that load, so it finds the value set.
        Scene? old = null;
        var w = TestWorld.WithScenes(new Dictionary<int, Action<Scene>>
        {
            [0] = s => s.CreateObject("menu").Add(new Probe { Journal = journal, Id = "menu" }),
            [1] = s =>
            {
                // What the builder of the next scene finds: nothing of the old one may still run or be looked up.
                var rt = s.Runtime;
                journal.Add($"build (old {(old!.IsUnloaded ? "unloaded" : "standing")}, current {(rt.Scenes.Current == null ? "none" : rt.Scenes.Current.Name)}, menu {(rt.Find("menu") == null ? "gone" : "found")})");
                s.CreateObject("city").Add(new Probe { Journal = journal, Id = "city" });
            },
        });
        w.Run(2);
        old = w.Scene;
        // Records whether the scene already counts as unloaded when the event is raised; the
        // expected entry says "done".
        w.Runtime.SceneUnloaded += s => journal.Add($"unloaded {s.Name} ({(s.IsUnloaded ? "done" : "not yet")})");
        journal.Clear();
        if (background)
        {
            var op = w.Runtime.Scenes.LoadInBackground(1);
            w.RunUntil(() => op.IsDone, 5, "the background load completes");
        }
        else
        {
            w.Runtime.Scenes.Load(1);
            w.Run(1);
        }

        // A background load lets the old scene run for some frames first, so its frame and late
        // entries are left out. What remains must be the same for both kinds of load.
        Assert.Equal(new[] { "menu.off", "menu.removed", "unloaded scene 0 (done)", "build (old unloaded, current none, menu gone)", "city.create", "city.on" },
            journal.Where(l => !l.StartsWith("menu.frame", StringComparison.Ordinal) && !l.StartsWith("menu.late", StringComparison.Ordinal)));
        Assert.Equal(1, w.Scene.Index);
    }

    [Fact]
    public void A_background_load_completes_in_a_later_frame_while_the_old_scene_keeps_running()
    {
        var (w, journal) = TwoScenes();
        var menu = w.Scene.Find("menu")!.Get<Probe>()!;
        var op = w.Runtime.Scenes.LoadInBackground(1);
        int framesBefore = menu.Frames;
        w.Run(1);
        Assert.False(op.IsDone);
        Assert.Equal(0, w.Scene.Index);

        // Starts at 1 because one frame has already run since the request.
        int waited = 1;
        float lastProgress = op.Progress;
        while (!op.IsDone)
        {
            // Checked before each further frame: as long as the operation is not done, nothing of
            // the new scene may have been created.
            Assert.DoesNotContain("city.create", journal);
            w.Run(1);
            waited++;
            Assert.True(op.Progress >= lastProgress);
            lastProgress = op.Progress;
            Assert.True(waited < 100, "the load never completed");
        }
        Assert.True(waited >= 2);
        Assert.Equal(framesBefore + waited, menu.Frames); // the old scene ran in every frame of the load
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, w.Scene.Index);
        Assert.True(Gone.Is(menu));
        Assert.Contains("city.create", journal);
    }

    [Fact]
    public void A_kept_object_and_static_fields_outlive_loads_and_the_old_scene_s_calls_stop()
    {
        var (w, _) = TwoScenes();
        var keeper = Keeper.Instance!;
        var menu = w.Scene.Find("menu")!.Get<Probe>()!;
        int menuCalls = 0;
        // The same kind of timer is set on a component that goes with its scene and on one that is
        // kept, so the two counts can be compared after the loads.
        menu.Every("TimeCalculation", 0.1f, 0.1f, () => menuCalls++);
        int keptCalls = 0;
        keeper.Every("check", 0.1f, 0.1f, () => keptCalls++);
        Flags.Raised = 1;

        for (int load = 0; load < 3; load++)
        {
            // Loads scenes 1, 0 and 1 in turn, ending in the city, whose objects the look-ups
            // below need.
            w.Runtime.Scenes.Load(load % 2 == 0 ? 1 : 0);
            w.Run(1);
        }
        // Both counts are read after the last swap, so only calls made during the next second
        // matter: none for the menu, and at least 9 of about 10 for the kept timer.
        int callsAtSwap = menuCalls;
        int keptBefore = keptCalls;
        w.RunRealSeconds(1);

        Assert.Same(keeper, Keeper.Instance);
        Assert.False(Gone.Is(keeper));
        Assert.Equal(1, keeper.Creates);
        Assert.True(keeper.Frames > 60);
        Assert.Single(w.Runtime.Scenes.Kept.Roots);
        Assert.Null(w.Scene.Find("AdManager")); // the later copies destroyed themselves
        Assert.Equal(1, Flags.Raised);
        Assert.Equal(callsAtSwap, menuCalls);
        Assert.True(keptCalls >= keptBefore + 9);

        // Look-ups reach across: the kept object finds the level's objects, the level finds the kept object.
        Assert.Same(w.Scene.Find("city"), keeper.Find("city"));
        var city = w.Scene.Find("city")!.Get<Probe>()!;
        Assert.Same(keeper.Object, city.Find("AdManager"));
        w.Scene.Find("level")!.Child("bus")!.Tag = "Player";
        Assert.Equal("bus", keeper.FindWithTag("Player")?.Name);
    }

    [Fact]
    public void A_world_started_from_a_set_up_of_the_runtime_runs_its_first_scene()
    {
        var journal = new List<string>();
        var w = TestWorld.Start(rt =>
        {
            rt.Scenes.Register(0, "front end", s => s.CreateObject("menu").Add(new Probe { Journal = journal, Id = "menu" }));
            rt.Scenes.Register(1, "city", s => s.CreateObject("city").Add(new Probe { Journal = journal, Id = "city" }));
        }, first: 1, new RuntimeOptions { Seed = 9 });
        // Waiting for the frame entry, not the create entry, proves that the scene is running and
        // not merely built.
        w.RunUntil(() => journal.Contains("city.frame"), 1, "the city runs");
        Assert.Equal(1, w.Scene.Index);
        Assert.Equal(9, w.Runtime.Random.Seed);
        // Wrapping a runtime that already exists must drive that same runtime, not start another.
        Assert.Same(w.Runtime, TestWorld.Over(w.Runtime).Run(1).Runtime);
    }

    [Fact]
    public void Destroying_a_kept_object_from_a_scene_component_is_carried_out_by_the_kept_scene()
    {
        var (w, _) = TwoScenes();
        var keeper = Keeper.Instance!;
        var menu = w.Scene.Find("menu")!.Get<Probe>()!;
        // The request comes from a component whose own scene is replaced in the next frame, well
        // before the 0.5 s are up. The pending destruction must therefore not go away with the
        // asker.
        menu.Destroy(keeper.Object, 0.5f);
        w.Runtime.Scenes.Load(1);
        w.Run(1);
        Assert.False(keeper.IsGone);
        // Runs 0.1 s past the delay, so the destruction is due whatever frame it falls in.
        w.RunRealSeconds(0.6);
        Assert.True(keeper.IsGone);
    }
}
