/*
 * Checks the radar, which turns with the bus, and the separate north-up minimap, first in small
 * hand-built scenes and then in city levels. A MakeRadarObject component enters its object in the
 * static list MApRadar.radarobjects when frames run, and the radar moves that entry's icon as the
 * object or the bus moves. Tests therefore create objects, run a frame or more, and then read the
 * list by index or by owner. MinimapCanvas keeps a static list of its own, Markers, and is checked
 * the same way. Screen rectangles come from UiSystem, so the tests that read them call Layout
 * after the frames.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.UI;
using Kerbside.Game.Camera;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Minimap;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Tests;

public class RadarTests
{
    /// <summary>A scene with a radar panel, one icon template and a bus standing at the origin.</summary>
    private sealed class Radar
    {
        public TestWorld World = null!;
        public MApRadar Panel = null!;
        public UiImage Template = null!;
        public SceneObject Bus = null!;

        /// <summary>
        /// Builds the panel 160 units square and centred, so its half width is 80. The bus stands
        /// at the origin, turned by busYaw; yaw 0 faces +Z.
        /// </summary>
        public static Radar Open(float busYaw = 0f)
        {
            var r = new Radar();
            r.World = TestWorld.With(s =>
            {
                var canvas = s.CreateObject("canvas");
                canvas.Add<UiCanvas>();
                var panel = s.CreateObject(MApRadar.PanelName, parent: canvas);
                panel.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(160, 160));
                panel.Add<UiMask>();
                var shelf = s.CreateObject("icons", parent: panel);
                // The shelf is switched off, so the template on it is not drawn itself; icons made
                // from it have to hang on the panel to be seen.
                shelf.SetActive(false);
                var icon = s.CreateObject("dot", parent: shelf);
                icon.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10));
                r.Template = icon.Add(new UiImage { Sprite = "circle" });
                r.Panel = panel.Add<MApRadar>();
                r.Bus = s.CreateObject("bus", Tags.Player);
                r.Bus.Yaw = busYaw;
            });
            // The field is static and outlives a test, so Open replaces whatever bus an earlier
            // test left there.
            G_manager.car = r.Bus;
            return r;
        }

        /// <summary>
        /// With register set, the object gets a component that asks for an icon like Template. The
        /// entry appears once the world has run, so callers run frames before reading the list.
        /// </summary>
        public SceneObject Thing(Vector3 at, bool register = true)
        {
            var o = World.Scene.CreateObject("thing");
            o.Position = at;
            if (register) o.Add(new MakeRadarObject { image = Template });
            return o;
        }

        /// <summary>
        /// The index follows the order of registration. The position is local to the panel,
        /// measured from its centre with +Y up, and is not in screen pixels.
        /// </summary>
        public Vector2 IconOf(int entry)
        {
            var p = MApRadar.radarobjects[entry].Icon.Object.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>
    /// One world unit is one radar unit. Length is the full 3D distance while direction comes from
    /// X and Z alone: (30, 40, 0) is drawn at (50, 0), since the square root of 900 + 1600 is 50.
    /// An object straight above has no bearing and is drawn upwards. With the bus at yaw 90, facing
    /// +X, an object on +Z lies to its left, hence (-50, 0).
    /// </summary>
    public static IEnumerable<object[]> Bearings => new[]
    {
        // bus yaw, object, where its icon is drawn (radar units from the centre, +y up)
        new object[] { 0f, new Vector3(0, 0, 50), new Vector2(0, 50) },
        new object[] { 0f, new Vector3(30, 0, 0), new Vector2(30, 0) },
        new object[] { 0f, new Vector3(0, 0, -20), new Vector2(0, -20) },
        new object[] { 90f, new Vector3(0, 0, 50), new Vector2(-50, 0) },
        new object[] { 90f, new Vector3(30, 0, 0), new Vector2(0, 30) },
        new object[] { 0f, new Vector3(0, 40, 0), new Vector2(0, 40) },
        new object[] { 0f, new Vector3(30, 40, 0), new Vector2(50, 0) },
        // Far away: not pulled in to the panel's rim (the panel masks it).
        new object[] { 0f, new Vector3(0, 0, 400), new Vector2(0, 400) },
    };

    [Theory]
    [MemberData(nameof(Bearings))]
    public void An_icon_sits_at_its_objects_distance_and_bearing_with_the_bus_heading_up(float yaw, Vector3 at, Vector2 drawn)
    {
        var r = Radar.Open(yaw);
        r.Thing(at);
        r.World.Run(2);
        var icon = r.IconOf(0);
        Assert.True(Vector2.Distance(drawn, icon) < 0.01f, $"drawn at {icon}, expected {drawn}");
        // The icon must hang on the panel itself: under the switched-off shelf it would have the
        // right position but stay hidden.
        Assert.Same(r.Panel.Object, MApRadar.radarobjects[0].Icon.Object.Parent);
        Assert.True(MApRadar.radarobjects[0].Icon.Object.ActiveInHierarchy);
    }

    [Fact]
    public void The_laid_out_icon_follows_its_object_and_is_cut_to_the_panel()
    {
        var r = Radar.Open();
        var thing = r.Thing(new Vector3(0, 0, 30));
        r.World.Run(2);
        var ui = UiSystem.Of(r.World.Runtime);
        // Rectangles reflect the last layout, so Layout is called again after the object moves
        // below.
        ui.Layout();
        var icon = MApRadar.radarobjects[0].Icon.Object;
        var panel = ui.RectOf(r.Panel.Object)!.Value;
        var before = ui.RectOf(icon)!.Value.Center;
        // Screen Y grows downwards, so an object 30 units ahead lies above the panel's centre, at
        // a smaller Y. The canvas scale turns radar units into screen units.
        Assert.Equal(panel.Center.Y - 30 * r.Panel.Object.Scene!.FindIncludingInactive("canvas")!.Get<UiCanvas>()!.Scale, before.Y, 2);

        thing.Position = new Vector3(200, 0, 30); // far to the right: beyond the panel's edge, drawn cut off
        r.World.Run();
        ui.Layout();
        var node = ui.DrawOrder.Single(n => n.Object == icon);
        Assert.True(node.Rect.Center.X > panel.Right, $"icon at {node.Rect}, panel {panel}");
        // The icon keeps its true place beyond the edge; the clip rectangle, equal to the panel,
        // is what cuts it off.
        Assert.Equal(panel, node.Clip);
    }

    /// <summary>
    /// An icon shows while its distance plus its half width of 5 stays within 77. (-50, -50) is
    /// 70.7 away and reaches 75.7, so it shows; (0, 75) reaches 80 and does not. (60, 60) fits the
    /// square's half width of 80 but is 84.9 from the centre.
    /// </summary>
    [Theory]
    // Object (bus at the origin facing +z) → its 10-unit icon shown on a round panel of radius 77
    [InlineData(0, 50, true)]
    [InlineData(-50, -50, true)]
    [InlineData(0, 75, false)] // the dot would cross the rim
    [InlineData(60, 60, false)] // within the square card, in its corner: past the rim
    [InlineData(-400, 0, false)]
    public void On_a_round_panel_an_icon_shows_only_while_it_lies_wholly_within_the_rim(float x, float z, bool shown)
    {
        var r = Radar.Open();
        r.Panel.RimRadius = 77;
        var thing = r.Thing(new Vector3(x, 0, z));
        r.World.Run(2);
        var icon = MApRadar.radarobjects[0].Icon;
        // Hiding goes through the image's Enabled flag. The icon's position is still updated while
        // hidden, as the next check shows, so it is in the right place when it comes back.
        Assert.Equal(shown, icon.Enabled);
        Assert.True(Vector2.Distance(new Vector2(x, z), r.IconOf(0)) < 0.01f, "placed as ever, rim or not");
        // Back within the rim, it shows again.
        thing.Position = new Vector3(0, 0, 20);
        r.World.Run();
        Assert.True(icon.Enabled);
    }

    [Fact]
    public void Every_registration_has_its_own_icon_and_a_destroyed_object_takes_only_its_own_entries()
    {
        var r = Radar.Open();
        var a = r.Thing(new Vector3(0, 0, 10));
        var b = r.Thing(new Vector3(10, 0, 0));
        var twice = r.Thing(new Vector3(-10, 0, 0));
        // A second component on the same object makes a second entry with its own icon, so the
        // list may hold an owner more than once.
        twice.Add(new MakeRadarObject { image = r.Template });
        r.World.Run(2);

        Assert.Equal(new[] { a, b, twice, twice }, MApRadar.radarobjects.Select(e => e.Owner));
        // Kept as a separate list because the registry shrinks when owners are destroyed and its
        // indices then shift.
        var icons = MApRadar.radarobjects.Select(e => e.Icon).ToList();
        Assert.Equal(4, icons.Distinct().Count());
        // Icons are copies. Were the template itself used, destroying one object would take away
        // the image that the others are made from.
        Assert.DoesNotContain(r.Template, icons);
        Assert.Equal(r.IconOf(2), r.IconOf(3));

        r.World.Scene.Destroy(a);
        r.World.Run();
        Assert.Equal(new[] { b, twice, twice }, MApRadar.radarobjects.Select(e => e.Owner));
        Assert.True(icons[0].IsGone);
        Assert.False(icons[1].IsGone);

        r.World.Scene.Destroy(twice);
        r.World.Run();
        Assert.Equal(new[] { b }, MApRadar.radarobjects.Select(e => e.Owner));
        // Both entries of the doubled object go together, while b's entry and the shared template
        // stay.
        Assert.True(icons[2].IsGone && icons[3].IsGone);
        Assert.False(r.Template.IsGone);
    }

    [Fact]
    public void A_switched_off_object_stays_on_the_radar_and_a_scene_load_clears_the_registry()
    {
        var r = Radar.Open();
        var a = r.Thing(new Vector3(0, 0, 30));
        r.World.Run(2);
        a.SetActive(false);
        // With the bus moved to Z 10, the object at Z 30 is 20 ahead. The icon's new place shows
        // that the entry is still updated though its owner is switched off, not just left in the
        // list.
        r.Bus.Position = new Vector3(0, 0, 10);
        r.World.Run();
        Assert.Single(MApRadar.radarobjects);
        Assert.True(Vector2.Distance(new Vector2(0, 20), r.IconOf(0)) < 0.01f);

        // The registry is static and would otherwise carry entries for the old scene's objects
        // into the new one.
        r.World.Runtime.Scenes.Load(0);
        r.World.Run(2);
        Assert.Empty(MApRadar.radarobjects);
    }

    [Fact]
    public void An_object_without_an_icon_of_its_own_takes_the_radars_icon_for_its_tag()
    {
        var r = Radar.Open();
        // The pair ties a tag to an icon template, used for components that bring no image of
        // their own.
        r.Panel.iconsByTag.Add((RadarHud.TrafficTag, r.Template));
        var car = r.World.Scene.CreateObject("car", RadarHud.TrafficTag);
        car.Position = new Vector3(0, 0, 12);
        car.Add<MakeRadarObject>();
        var untagged = r.World.Scene.CreateObject("crate");
        untagged.Add<MakeRadarObject>();
        r.World.Run(2);
        // The crate has neither an image nor a listed tag, so it is left out without an entry and
        // without stopping the car's registration.
        Assert.Equal(new[] { car }, MApRadar.radarobjects.Select(e => e.Owner));
        Assert.Equal("circle", MApRadar.radarobjects[0].Icon.Sprite);
    }

    [Fact]
    public void The_map_package_draws_its_markers_north_up_keeps_far_ones_on_the_rim_and_complains_once_without_a_target()
    {
        MinimapCanvas map = null!;
        SceneObject target = null!, near = null!, far = null!;
        var w = TestWorld.With(s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.Add<UiCanvas>();
            var panel = s.CreateObject("map", parent: canvas);
            panel.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
            // 80 world units span 100 map units, a scale of 1.25.
            map = panel.Add(new MinimapCanvas { WorldRadius = 80, MapRadius = 100 });
            target = s.CreateObject("bus");
            target.Position = new Vector3(100, 0, 100);
            target.Yaw = 90; // the map does not turn with the bus
            near = s.CreateObject("near");
            near.Position = new Vector3(140, 0, 100);
            near.Add(new MinimapMarker { Size = 10 });
            far = s.CreateObject("far");
            far.Position = new Vector3(100, 0, 500);
            far.Add(new MinimapMarker { Size = 10 });
        });
        w.Run(3);
        // Three frames have run without a target, so one line means the complaint is not repeated
        // per frame. The count is taken again at the end of the test.
        Assert.Equal(1, w.Log.Lines.Count(l => l == MinimapCanvas.NoTargetLine));

        map.SetPlayerTarget(target);
        w.Run();
        var markers = MinimapCanvas.Markers.ToDictionary(m => m.Object.Name, m => m.Icon!.Object.LocalPosition);
        // 40 units east of the bus at 1.25 gives 50 to the right. The bus's yaw of 90 would have
        // turned this marker had the map followed its heading.
        Assert.True(Vector3.Distance(new Vector3(50, 0, 0), markers["near"]) < 0.01f, $"near at {markers["near"]}");
        // 400 units north would be 500 on the map. The marker is pulled in to the radius of 100
        // less half its size of 10, which gives 95 and keeps it whole on the rim.
        Assert.True(Vector3.Distance(new Vector3(0, 95, 0), markers["far"]) < 0.01f, $"far at {markers["far"]}");

        far.SetActive(false);
        w.Scene.Destroy(near);
        w.Run();
        // A switched-off object keeps its marker and has its icon hidden, whereas a destroyed one
        // leaves the list; Single checks both at once.
        Assert.False(MinimapCanvas.Markers.Single().Icon!.Object.ActiveSelf);
        Assert.Equal(1, w.Log.Lines.Count(l => l == MinimapCanvas.NoTargetLine));
    }

    [Fact]
    public void In_the_city_the_radar_and_the_map_show_the_current_stop_and_its_waiting_passenger_then_the_next_ones()
    {
        var (rt, run, _) = CitySceneTests.StartLevel(2);
        for (int i = 0; i < 3; i++) run.Frame();
        // Traffic cars are filtered out, as they come and go by themselves; what remains is
        // compared as parent and object names, in order of registration.
        var owners = MApRadar.radarobjects.Where(e => e.Owner.Tag != RadarHud.TrafficTag).Select(e => (e.Owner.Parent?.Name ?? "", e.Owner.Name)).ToList();
        Assert.Equal(new[] { ("Stop 1", "Parking"), ("Passenger 1", "Radar Mark") }, owners);
        // Counts the marked objects that are active in the scene, which does not depend on their
        // icons being on screen yet.
        Assert.Equal(2, MinimapCanvas.Markers.Count(m => m.Object.ActiveInHierarchy));
        // Both show once the driving screen is up.
        G_manager.instance!.SkipObjectives();
        run.Frame();
        run.Frame();
        Assert.Same(G_manager.car, MinimapCanvas.instance!.PlayerTarget);
        Assert.Equal(2, MinimapCanvas.Markers.Count(m => m.Icon is { Object.ActiveInHierarchy: true }));
        // The radar sits on the driving screen and masks what lies beyond its edge.
        var radar = rt.Scenes.Current!.FindIncludingInactive(MApRadar.PanelName)!.Get<MApRadar>()!;
        Assert.NotNull(radar.Object.Get<UiMask>());
        Assert.Same(G_manager.instance!.gamePlay, radar.Object.Parent);
        Assert.DoesNotContain(rt.Log.Lines, l => l == MinimapCanvas.NoTargetLine);

        // The passenger on board (the figure no longer drawn) and the stop served (its parking object gone): both
        // leave the radar and the map; the next stop and its passenger come on.
        var scene = rt.Scenes.Current!;
        var stop1 = MApRadar.radarobjects.First(e => e.Owner.Name == "Parking").Owner;
        var passenger = MApRadar.radarobjects.First(e => e.Owner.Name == "Radar Mark").Owner;
        // Three things stand in for serving the stop: the figure is hidden as if on board, the
        // parking object is destroyed, and pointEnable asks for the next stop. The frames that
        // follow let the change go through.
        passenger.Parent!.GetInTree<Kerbside.Game.Passengers.FigureRenderer>()!.Enabled = false;
        scene.Destroy(stop1);
        Kerbside.Game.Passengers.BusStop.instance!.pointEnable = true;
        for (int i = 0; i < 3; i++) run.Frame();
        owners = MApRadar.radarobjects.Where(e => e.Owner.Tag != RadarHud.TrafficTag).Select(e => (e.Owner.Parent?.Name ?? "", e.Owner.Name)).ToList();
        Assert.Equal(new[] { ("Stop 2", "Parking"), ("Passenger 2", "Radar Mark") }, owners);
        // The mark itself must be destroyed, not just hidden, because a switched-off object would
        // stay on the radar.
        Assert.True(passenger.IsGone);
        Assert.Equal(2, MinimapCanvas.Markers.Count);
    }

    [Fact]
    public void Traffic_cars_show_on_the_radar_with_the_traffic_icon_and_leave_it_with_their_car()
    {
        // Level 1 has a car placed at a side street and spawned cars that start behind the briefing, while the
        // radar panel is still switched off.
        var (rt, run, _) = CitySceneTests.StartLevel(1);
        var w = TestWorld.Over(rt);
        w.Run(1);
        var gm = G_manager.instance!;
        gm.SkipObjectives();
        gm.Control_options(1);
        // Spawned cars turn up in their own time, so the test waits for the first entry, up to 20
        // seconds, and then gives it a few frames.
        w.RunUntil(() => MApRadar.radarobjects.Any(e => e.Owner.Tag == RadarHud.TrafficTag), 20, "a traffic car on the radar");
        w.Run(3);
        var cars = MApRadar.radarobjects.Where(e => e.Owner.Tag == RadarHud.TrafficTag).ToList();
        foreach (var e in cars)
        {
            Assert.Equal(RadarHud.TrafficColor, e.Icon.Color);
            Assert.Null(e.Owner.Parent?.Get<MakeRadarObject>()); // the car itself, not one of its body pieces
        }
        Assert.Contains(cars, e => e.Owner.Name == "Side Street Car 1");
        // Every car out there is on the radar, once (a new car registers as it starts).
        var live = rt.Scenes.Current!.FindAllWithTag(RadarHud.TrafficTag).Where(o => o.Get<MakeRadarObject>() != null).ToList();
        Assert.True(live.Count(c => c.Name != "Side Street Car 1") >= 1, $"{live.Count} traffic cars");
        // Gives cars that were new when the live list was taken time to start and register before
        // the entries are read again. Cars removed meanwhile are skipped below.
        w.Run(2);
        cars = MApRadar.radarobjects.Where(e => e.Owner.Tag == RadarHud.TrafficTag).ToList();
        foreach (var car in live.Where(c => !c.IsGone)) Assert.Single(cars, e => e.Owner == car);

        // What the radar shows lies on its round plate, none of it in the card's corners.
        var ui = UiSystem.Of(rt);
        // A fixed screen size makes the rectangles the same on any machine.
        ui.Layout(new Vector2(1280, 720));
        var radar = rt.Scenes.Current!.Find(MApRadar.PanelName)!;
        var plate = ui.RectOf(radar)!.Value;
        Assert.Equal("circle", radar.Get<UiImage>()!.Sprite);
        int shown = 0;
        foreach (var e in MApRadar.radarobjects.Where(e => e.Icon.IsShown))
        {
            var dot = ui.RectOf(e.Icon.Object)!.Value;
            // The icon's farthest reach, taken as the distance between centres plus half its
            // larger side, must not exceed the plate's radius.
            float reach = Vector2.Distance(dot.Center, plate.Center) + MathF.Max(dot.Width, dot.Height) / 2;
            Assert.True(reach <= plate.Width / 2, $"{e.Owner.Name}'s icon {dot} reaches past the plate {plate}");
            shown++;
        }
        // Some icons must be shown and some hidden, otherwise the loop could pass without testing
        // an icon, or without the rim having hidden one.
        Assert.True(shown > 0 && shown < MApRadar.radarobjects.Count, $"{shown} of {MApRadar.radarobjects.Count} shown");

        // The entry is held on to, so its icon can still be checked after the owner has left the
        // registry.
        var gone = cars[0];
        rt.Scenes.Current!.Destroy(gone.Owner);
        w.Run();
        Assert.DoesNotContain(MApRadar.radarobjects, e => e.Owner == gone.Owner);
        Assert.True(gone.Icon.IsGone);
    }
}
