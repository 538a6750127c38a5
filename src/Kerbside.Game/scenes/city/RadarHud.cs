using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Camera;
using Kerbside.Game.Common;
using Kerbside.Game.Minimap;
using Kerbside.Game.Passengers;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// What the level screen shows around the bus besides the map picture: the radar panel under the minimap (heading
/// up, icons for the current stop, the finish, waiting passengers and traffic cars, hidden past its round rim) and the
/// minimap package's markers on the round map (north up, far markers kept on the rim). It also marks each level's
/// stops, passengers and finish for both, and gives the driving camera its failure view.
/// </summary>
public static class RadarHud
{
    /// <summary>Tag of the traffic cars (they carry a <see cref="MakeRadarObject"/> without an icon of their own).</summary>
    public const string TrafficTag = "Traffic_Car";

    public static readonly Rgba StopColor = Rgba.Hex("#3d8bff");
    public static readonly Rgba FinishColor = Rgba.Hex("#f2b705");
    public static readonly Rgba PassengerColor = Rgba.Hex("#39e07a");
    public static readonly Rgba TrafficColor = Rgba.Hex("#ff5a4e");
    public static readonly Rgba FuelColor = Rgba.Hex("#ff9f1a");

    /// <summary>The icon templates of the radar, by what they stand for.</summary>
    public sealed class Icons
    {
        public UiImage Stop = null!, Finish = null!, Passenger = null!, Traffic = null!, Fuel = null!;
    }

    /// <summary>Builds the radar under the minimap and turns the map into the package's round map. Returns the icon templates.</summary>
    public static Icons Build(CityContext city)
    {
        var play = FindDeep(city.Canvas, "Game Play") ?? city.Canvas;
        var mapPanel = FindDeep(play, "Minimap");

        // The package's round map over the map camera's picture.
        if (mapPanel != null)
        {
            if (mapPanel.Get<UiImage>() is { } back) back.Sprite = "circle";
            var picture = FindDeep(mapPanel, "Minimap Picture");
            if (picture?.Get<UiImage>() is { } pic) pic.Sprite = "circle";
            var markers = mapPanel.AddChild("Minimap Markers");
            markers.Add<UiRect>().Stretch();
            float half = (picture?.Get<UiRect>()?.SizeDelta.X ?? 206f) / 2f;
            var view = picture?.Get<UiImage>()?.CameraPicture;
            var map = mapPanel.Add(new MinimapCanvas
            {
                MapRadius = half,
                WorldRadius = view is { OrthographicSize: > 0 } ? view.OrthographicSize / 2f : 80f,
                MarkerLayer = markers,
            });
            mapPanel.Add(new MinimapTarget { map = map });
        }

        // The radar: a round plate under the map, the bus in its middle pointing up, a ring at 50 m. Icons that
        // would reach past the plate's rim are hidden (the mask cuts only to its square).
        const float plate = 160;
        var radar = play.AddChild(MApRadar.PanelName);
        radar.Add<UiRect>().Place(new Vector2(1, 0), new Vector2(plate, plate), new Vector2(-130, 410));
        radar.Add(new UiImage { Sprite = "circle", Color = new Rgba(0.06f, 0.09f, 0.12f, 0.85f), BlocksPointer = false });
        radar.Add<UiMask>();
        Plain(radar, "Radar Ring", new Vector2(100, 100), new Rgba(0.55f, 0.8f, 1f, 0.25f), "ring");
        Plain(radar, "Radar Cross H", new Vector2(150, 1.5f), new Rgba(0.55f, 0.8f, 1f, 0.18f), "rect");
        Plain(radar, "Radar Cross V", new Vector2(1.5f, 150), new Rgba(0.55f, 0.8f, 1f, 0.18f), "rect");
        var shelf = radar.AddChild("Radar Icon Templates");
        shelf.SetActive(false);
        var icons = new Icons
        {
            Stop = Plain(shelf, "Stop Icon", new Vector2(18, 18), StopColor, "icon:bus"),
            Finish = Plain(shelf, "Finish Icon", new Vector2(18, 18), FinishColor, "icon:flag"),
            Passenger = Plain(shelf, "Passenger Icon", new Vector2(14, 14), PassengerColor, "icon:person"),
            Traffic = Plain(shelf, "Traffic Icon", new Vector2(8, 8), TrafficColor, "rounded"),
            Fuel = Plain(shelf, "Fuel Icon", new Vector2(14, 14), FuelColor, "icon:fuel"),
        };
        var radarComponent = radar.Add(new MApRadar { RimRadius = plate / 2 - 3 });
        radarComponent.iconsByTag.Add((TrafficTag, icons.Traffic));
        city.Level.radar = radarComponent;
        // The bus itself in the middle, pointing the way it drives.
        Plain(radar, "Radar Bus", new Vector2(14, 18), Rgba.White, "arrow-up");

        // The driving camera watches a failing bus from where it was (keeps its height, trails it).
        var driveCam = city.Manager.drive_cam;
        var follow = driveCam.Add(new CameraFollow { Enabled = false });
        driveCam.Add(new FailureView { follow = follow });
        return icons;
    }

    /// <summary>Marks a level's stops, their waiting passengers and its finish for the radar and the map.</summary>
    public static void MarkLevel(SceneObject levelObject, Icons icons)
    {
        var service = levelObject.Child(StopContentBuilder.ServiceName);
        if (service == null) return;
        foreach (var stop in service.Children)
        {
            if (stop.Name.StartsWith("Stop ", StringComparison.Ordinal))
            {
                var parking = stop.Children.FirstOrDefault(c => c.Tag == Tags.ParkingObj);
                if (parking != null) Mark(parking, icons.Stop, "icon:bus", StopColor, 18);
                foreach (var p in stop.Children)
                {
                    if (p.Get<Character_Animation>() == null) continue;
                    var mark = p.AddChild("Radar Mark");
                    Mark(mark, icons.Passenger, "icon:person", PassengerColor, 14);
                    var figure = p.GetInTree<FigureRenderer>(includeInactive: true);
                    if (figure != null) mark.Add(new RadarWhileShown { figure = figure });
                }
            }
            else if (stop.Name == "Finish" && stop.Child("Finish line") is { } line)
            {
                Mark(line, icons.Finish, "icon:flag", FinishColor, 20);
            }
        }
    }

    /// <summary>Puts an object on the radar and the map.</summary>
    public static void Mark(SceneObject o, UiImage radarIcon, string mapSprite, Rgba color, float size)
    {
        o.Add(new MakeRadarObject { image = radarIcon });
        o.Add(new MinimapMarker { Sprite = mapSprite, Color = color, Size = size });
    }

    /// <summary>An image in the middle of its parent that takes no presses.</summary>
    private static UiImage Plain(SceneObject parent, string name, Vector2 size, Rgba color, string sprite)
    {
        var image = UiBuild.Image(parent, name, UiBuild.Center, size, Vector2.Zero, color, sprite);
        image.BlocksPointer = false;
        image.PreserveAspect = true;
        return image;
    }

    internal static SceneObject? FindDeep(SceneObject root, string name)
    {
        foreach (var o in root.AllDescendants()) if (o.Name == name) return o;
        return null;
    }
}
