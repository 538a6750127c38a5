using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Camera;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

public class CitySceneTests
{
    /// <summary>The game as the host runs it with "--level N": "LevelLoad" written, then scene 1.</summary>
    internal static (GameRuntime rt, HeadlessRunner run, MemoryPreferences store) StartLevel(int level, int bus = 0)
    {
        var store = LevelSceneKit.Store(level, (PrefKeys.SelectedVehicle, bus));
        var (rt, run) = LevelSceneKit.OpenCity(store);
        run.Frame();
        return (rt, run, store);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_that_cannot_start_shows_an_error_panel_that_leads_back_to_the_menu_or_under_strict_ends_the_run(bool strict)
    {
        // A bus number the garage never writes, as a store kept in memory may hold it.
        var store = LevelSceneKit.Store(2, (PrefKeys.SelectedVehicle, 7));
        var (rt, run) = LevelSceneKit.OpenCity(store);
        rt.ThrowComponentErrors = strict;
        if (strict)
        {
            var e = Assert.Throws<ComponentException>(() => run.Frame());
            Assert.IsType<IndexOutOfRangeException>(e.InnerException);
            return;
        }
        run.Frame();
        var gm = G_manager.instance!;
        Assert.StartsWith("IndexOutOfRangeException", gm.StartError);
        Assert.True(gm.hud.levelerror_panel.ActiveInHierarchy);
        Assert.False(gm.objectives.ActiveInHierarchy);
        Assert.Equal(1f, rt.Time.Scale);
        Assert.Single(rt.Log.Lines, l => l.StartsWith("Error in G_manager on", StringComparison.Ordinal) && l.Contains("the level cannot start"));

        Level1PlaythroughTests.Press(rt, run, nameof(G_manager.LeaveBrokenLevel));
        run.Frame();
        Assert.Equal(KerbsideGame.FrontEndScene, rt.Scenes.Current!.Index);
    }

    [Fact]
    public void The_result_panels_stay_pressable_over_a_dark_boarding_fade()
    {
        // The last stop can complete the level while the boarding fade is still dark: the completion
        // panel must be drawn, and pressed, above that fading image.
        var (rt, run, _) = StartLevel(1);
        var scene = rt.Scenes.Current!;
        var fade = scene.ComponentsOf<Kerbside.Game.Passengers.Character_Animation>().First().fadingImage!;
        fade.Enabled = true;
        fade.Color = new Rgba(0, 0, 0, 1);
        G_manager.instance!.levelcomplete_panel.SetActive(true);
        run.Frame();

        var ui = Kerbside.Engine.UI.UiSystem.Of(rt);
        ui.Layout();
        var next = ui.FindButton("Nextclick");
        Assert.NotNull(next);
        Assert.Same(next, ui.ButtonAt(ui.CenterOf(next!.Object)!.Value));
    }

    [Fact]
    public void The_city_scene_wires_the_level_manager_and_the_twelve_levels()
    {
        var (rt, run, _) = StartLevel(1);
        var scene = rt.Scenes.Current!;
        var gm = G_manager.instance!;
        Assert.NotNull(gm);
        foreach (var f in typeof(G_manager).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            var v = f.GetValue(gm);
            if (f.FieldType.IsValueType) continue;
            Assert.True(v != null, $"{f.Name} is not wired");
        }
        Assert.Equal(4, gm.cars.Length);
        Assert.True(gm.charactors.Length >= 4);
        Assert.True(gm.radioMessage.Length >= 6);
        Assert.Equal(5, gm.stars.Length);
        Assert.Equal(CitySceneBuilder.FirstBriefing, gm.introText.Text);

        var lm = scene.FindIncludingInactive("LevelManager")!.Get<LevelManager>()!;
        Assert.Equal(gm.levels, lm.Levels);
        Assert.Equal(12, lm.Levels.Length);
        for (int i = 0; i < 12; i++)
        {
            var spawns = lm.Levels[i].AllDescendants().Where(o => o.Tag == Tags.Inst_point).ToList();
            Assert.Single(spawns);
            Assert.Equal(i == 0, lm.Levels[i].ActiveSelf);
        }
        // The first active spawn point is level 1's, and the bus stands on it, on a lane.
        Assert.Same(lm.Levels[0].Child("Spawn Point"), scene.FindWithTag(Tags.Inst_point));
        var bus = G_manager.car!;
        Assert.True(CityLayout.OnRoad(bus.Position.X, bus.Position.Z));
        Assert.Single(scene.FindAllWithTag(Tags.Player));
        Assert.True(gm.miniMap.Object.Get<followCar>()!.Enabled);
        _ = run;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_bus_template_has_what_the_stops_and_the_radar_need(int n)
    {
        var bus = BusTemplates.Create(n).Build();
        Assert.Equal(Tags.Player, bus.Tag);
        Assert.NotNull(bus.Get<RigidBody>());
        Assert.NotNull(bus.Get<BusController>());
        Assert.Contains(bus.AllDescendants(), o => o.Tag == Tags.ParkingCollider && o.Get<Collider>() != null);
        Assert.NotNull(bus.Child(Tags.CamPos1));
        Assert.True(bus.Child(Tags.CharactorInstantiationPoint)!.ChildCount >= 1);
        Assert.Equal(4, bus.GetAllInTree<WheelCollider>().Count());
    }

    [Fact]
    public void The_four_buses_look_different()
    {
        var specs = BusModels.Specs;
        Assert.Equal(4, specs.Select(s => s.Length).Distinct().Count());
        Assert.Equal(4, specs.Select(s => s.Body).Distinct().Count());
        Assert.Equal(4, specs.Select(s => s.Style).Distinct().Count());
        var sizes = Enumerable.Range(0, 4).Select(i => BusModels.BodyMesh(specs[i])).Select(m => m.BoundsMax - m.BoundsMin).ToList();
        Assert.Equal(4, sizes.Distinct().Count());
    }

    [Fact]
    public void The_city_has_its_landmarks_and_one_connected_lane_network()
    {
        var g = CityGeometry.Build();
        var meshes = g.Meshes();
        Assert.All(meshes, m => Assert.True(m.mesh.Positions.Length <= 65_535, $"{m.name}: {m.mesh.Positions.Length} vertices"));
        foreach (var group in new[] { "roads", "paint", "buildings", "parks", "water", "bridges", "hill", "airport" })
            Assert.Contains(meshes, m => m.name.StartsWith(group + " "));
        Assert.Contains(g.Colliders, c => c.Name == "tunnel roof");
        Assert.Contains(g.Colliders, c => c.Name == "terminal");
        Assert.Contains(g.Colliders, c => c.Name == "bridge deck" && c.Center.Y > 1);
        var heights = g.Colliders.Where(c => c.Name == "building").Select(c => c.Size.Y).ToList();
        Assert.True(heights.Count > 100);
        Assert.True(heights.Max() > 3 * heights.Min(), "buildings of varied height");

        var lanes = LaneGraph.BuildCity();
        Assert.Contains(lanes.Nodes, n => n.Position.Y > 4); // on the bridges
        // From any lane node every other can be reached: no dead ends, no islands.
        var seen = new bool[lanes.Count];
        var todo = new Stack<int>();
        todo.Push(0);
        seen[0] = true;
        while (todo.Count > 0)
            foreach (var m in lanes.Next(todo.Pop()))
                if (!seen[m]) { seen[m] = true; todo.Push(m); }
        Assert.All(seen, Assert.True);
        Assert.All(Enumerable.Range(0, lanes.Count), i => Assert.NotEmpty(lanes.Next(i)));
        // Right-hand traffic: northbound lanes lie east of the centre line.
        var north = lanes.Nodes.Where(n => n.Heading == 0 && MathF.Abs(n.Position.X) < 8).ToList();
        Assert.All(north, n => Assert.True(n.Position.X > 0));
        var path = lanes.Path(lanes.Nearest(new Vector3(5, 0, 20), 0), lanes.Nearest(new Vector3(30, 0, -335), 90));
        Assert.True(path.Count > 10, "the airport is reachable from the centre");
    }

    [Fact]
    public void A_bus_accelerates_steers_and_stops_on_the_city_road()
    {
        var (rt, run, _) = StartLevel(1);
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(1);
        var bus = G_manager.car!;
        var c = bus.Get<BusController>()!;
        var start = bus.Position;
        run.Input.SetAxis("Vertical", 1);
        run.RunUntil(() => c.SpeedKmh > 30, 15);
        Assert.True(c.SpeedKmh > 30, $"{c.SpeedKmh} km/h");
        Assert.True(bus.Position.Z - start.Z > 10);

        float yaw0 = bus.Yaw;
        run.Input.SetAxis("Vertical", 0.3f);
        run.Input.SetAxis("Horizontal", -0.35f);
        run.RunSeconds(1.2f);
        Assert.True(MathUtil.DeltaAngle(yaw0, bus.Yaw) < -3, $"turned {MathUtil.DeltaAngle(yaw0, bus.Yaw)}°");
        run.Input.SetAxis("Horizontal", 0);
        run.Input.SetAxis("Vertical", -1);
        run.RunUntil(() => c.SpeedKmh < 0.5f, 10);
        Assert.True(c.SpeedKmh < 0.5f);
        Assert.True(CityLayout.OnRoad(bus.Position.X, bus.Position.Z), $"still on the road at {bus.Position}");
        Assert.True(Vector3.Dot(bus.Up, new Vector3(0, 1, 0)) > 0.98f);
        Assert.InRange(bus.Position.Y, -0.1f, 0.3f);
        _ = rt;
    }

    [Fact]
    public void A_bus_climbs_the_bridge_to_the_airport()
    {
        var (_, run, _) = StartLevel(3); // spawns southbound on the western bridge street
        G_manager.instance!.SkipObjectives();
        var bus = G_manager.car!;
        run.Input.SetAxis("Vertical", 0.8f);
        float top = 0;
        run.RunUntil(() => { top = MathF.Max(top, bus.Position.Y); return bus.Position.Z < CityLayout.RiverSouth - 10; }, 60);
        Assert.True(bus.Position.Z < CityLayout.RiverSouth - 10, $"at {bus.Position}");
        Assert.True(top > CityLayout.BridgeDeck - 0.5f, $"highest {top}");
        Assert.True(Vector3.Dot(bus.Up, new Vector3(0, 1, 0)) > 0.95f);
    }

    /// <summary>
    /// A lane search keeps its working arrays from one search to the next (per thread): nothing of an earlier search,
    /// over this graph or another, may show in a later one: a node the last search reached is unreachable here.
    /// </summary>
    [Fact]
    public void A_lane_search_carries_nothing_over_from_the_searches_before_it()
    {
        static LaneGraph Chain(bool joined)
        {
            var g = new LaneGraph();
            for (int i = 0; i < 5; i++) g.AddNode(new Vector3(i * 10, 0, i == 1 ? 5 : 0), 90, 0);
            g.Link(0, 1);
            g.Link(1, 2);
            g.Link(2, 3);
            if (joined) g.Link(3, 4);
            g.Link(0, 2); // shorter than by node 1, which stands aside
            return g;
        }
        var joined = Chain(joined: true);
        var cut = Chain(joined: false);
        Assert.Equal(new[] { 0, 2, 3, 4 }, joined.Path(0, 4));
        Assert.Empty(cut.Path(0, 4));
        Assert.Empty(cut.Path(3, 0));
        Assert.Equal(new[] { 2 }, cut.Path(2, 2));
        Assert.Equal(new[] { 1, 2, 3 }, cut.Path(1, 3));
        Assert.Equal(new[] { 0, 2, 3, 4 }, joined.Path(0, 4));
        // The city's graph, much larger, then the small one again.
        var city = LaneGraph.BuildCity();
        Assert.NotEmpty(city.Path(0, city.Count - 1));
        Assert.Empty(cut.Path(0, 4));
    }
    [Fact]
    public void A_bus_up_on_a_pavement_steers_back_down_onto_the_road_on_full_lock_from_anywhere_along_the_block()
    {
        // Level 2's first street (z = 100), its south pavement from x -193 to -107: the kerb at z 93, the buildings'
        // fronts at z 87.8, the lamp posts and trees between. The bus stands wholly on the pavement, 0.35 m in from
        // the kerb, heading east or west, and the driver holds full lock toward the road and the throttle.
        var stuck = new List<string>();
        foreach (float yaw in new[] { 90f, 270f })
        {
            for (float x = -188; x <= -150; x += 4)
            {
                // Without traffic: a car passing in the kerb lane is not the pavement's fault.
                var rt = new GameRuntime(new RuntimeOptions { Store = LevelSceneKit.Store(2, (PrefKeys.SelectedVehicle, 0)), Seed = 3 });
                Traffic.TrafficOptions.Of(rt).On = false;
                KerbsideGame.Configure(rt);
                rt.Start(KerbsideGame.CityScene);
                var run = new HeadlessRunner(rt);
                run.RunFrames(2);
                Level1PlaythroughTests.Press(rt, run, nameof(G_manager.SkipObjectives));
                Level1PlaythroughTests.Press(rt, run, nameof(G_manager.Control_options), "1");
                var bus = G_manager.car!;
                var c = bus.Get<BusController>()!;
                bus.SetPositionAndRotation(new Vector3(x, 0.4f, 93f - 0.35f - c.Spec.Width / 2), MathUtil.Yaw(yaw));
                run.RunSeconds(1.5f);
                Assert.True(c.wheels.All(w => w.Hit is { } h && h.Point.Y > 0.1f), $"at x {x}: not wholly up on the pavement");
                rt.InputState.SetAxis("Horizontal", yaw == 90 ? -1 : 1);
                float metres = 0;
                bool down = false;
                for (int i = 0; i < 60 * 15 && !down; i++)
                {
                    rt.InputState.SetAxis("Vertical", c.SpeedKmh < 10 ? 1 : 0);
                    var was = bus.Position;
                    run.Frame();
                    metres += Vector3.Distance(was, bus.Position);
                    down = c.wheels.All(w => w.Hit is { } h && h.Point.Y < 0.03f);
                }
                int hits = bus.GetInTree<Audio.BusCrashSound>()!.Hits;
                if (!down || metres > 12 || hits > 0)
                    stuck.Add($"from x {x} heading {yaw}°: {(down ? "down" : "still up")} after {metres:0.0} m at {bus.Position}, {hits} hits");
            }
        }
        Assert.True(stuck.Count == 0, string.Join("\n", stuck));
    }
}

public class LevelReloadTests
{
    [Fact]
    public void Restarting_a_level_lets_go_of_the_old_one_before_the_new_one_is_built_and_keeps_nothing_of_it()
    {
        var (rt, runner, driver) = Level1PlaythroughTests.StartLevel(1);
        runner.RunFrames(240);
        runner.BeforeFrame -= driver.Drive;
        var (systems, level) = WatchLevel(rt);
        List<string>? aliveAtBuild = null;
        rt.SceneBuilding += _ =>
        {
            Collect();
            aliveAtBuild = systems.Where(w => w.what.IsAlive).Select(w => w.name).ToList();
            Assert.Null(rt.Scenes.Current);
            Assert.Empty(UiSystem.Of(rt).DrawOrder);
            Assert.Null(GameRun.Of(rt).Level.Scene);
        };
        PauseAndRestart();
        runner.Frame();

        // What the old level drew and simulated is gone before a thing of the new one is made.
        Assert.Equal(Array.Empty<string>(), aliveAtBuild);
        runner.RunFrames(3);
        Collect();
        Assert.Equal(Array.Empty<string>(), level.Where(w => w.what.IsAlive).Select(w => w.name));
        // The new level refers to nothing of the old one: its context, registries and players are its own.
        var run = GameRun.Of(rt);
        Assert.Same(rt.Scenes.Current, run.Level.Scene);
        Assert.False(Gone.Is(G_manager.instance));
        Assert.DoesNotContain(run.radarobjects, r => r.Owner.IsGone || r.Icon.IsGone);
        Assert.DoesNotContain(run.minimapMarkers, m => m.IsGone);
        Assert.All(new Component?[] { run.minimap, run.playSound, run.waterSplash }, c => Assert.False(c is { IsGone: true }));
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>The pause panel's restart, as its buttons call it (an ad may be over the panel by now); out of line,
    /// so that nothing on the test's own stack holds the old level.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void PauseAndRestart()
    {
        G_manager.instance!.Pause();
        G_manager.instance.Restart();
    }

    /// <summary>Weak references to the level's systems (its physics world and what it draws) and to the level itself
    /// (out of line, so that no local keeps them).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (List<(string name, WeakReference what)>, List<(string name, WeakReference what)>) WatchLevel(GameRuntime rt)
    {
        var scene = rt.Scenes.Current!;
        var systems = new List<(string, WeakReference)>
        {
            ("its physics world", new WeakReference(scene.Physics())),
            ("what it draws", new WeakReference(scene.GetSystem<RenderWorld>())),
        };
        var level = new List<(string, WeakReference)>
        {
            ("the scene", new WeakReference(scene)),
            ("its level manager", new WeakReference(G_manager.instance)),
            ("its bus", new WeakReference(G_manager.car)),
        };
        return (systems, level);
    }
}
