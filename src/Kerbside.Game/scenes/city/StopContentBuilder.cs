using System.Numerics;
using System.Text.Json;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Passengers;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// Builds each level's stops, waiting passengers and finish points from its entry in the levels file
/// (the lists "stops" and "finish"). <see cref="BuildShared"/> runs once per city scene before the
/// levels, <see cref="BuildLevel"/> once per level object, after its spawn point was put in.
///
/// A stop entry: <c>{ "position": [x, y, z], "yaw": degrees, "bystanders": n }</c> — the centre of the painted
/// bay on the road and the heading of a bus parked in it (the kerb is on the bus's right); "bystanders" (0 to 4,
/// default 1) people stand about at the shelter. A level with a "finish" entry (at most one, same placement
/// form, across the carriageway) ends at that finish line, which opens after the last stop; a level without one
/// ends at its last stop, whose "Cube1" marker carries the tag "final".
/// </summary>
public static class StopContentBuilder
{
    /// <summary>Name of the level's service object carrying <see cref="BusStop"/>.</summary>
    public const string ServiceName = "Passenger service";

    public static void BuildShared(CityContext city)
    {
        var scene = city.Scene;
        scene.CreateObject("Drop-off manager").Add<Gm>();
        scene.CreateObject("Back key").Add<Level.LevelBackKey>();
        // The passengers who get off: people who walk away from the door and are gone after 7 s.
        city.Manager.charactors = People.AlightingTemplates();

        // The finish lines see nothing but the player's bus: traffic cannot end a level.
        var physics = scene.Physics();
        for (int layer = 0; layer < 32; layer++)
        {
            physics.SetLayerCollision(StopParts.FinishLayer, layer, layer == PlayerLayer);
        }

        // People walking the pavements of the east–west streets through the walkers' band.
        var walkers = scene.CreateObject("Pavement walkers");
        int n = 0;
        foreach (var z in CityLayout.StreetsZ)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                float pz = z + side * (CityLayout.RoadHalf + 1.2f);
                for (int k = 0; k < 2; k++)
                {
                    float x = Character_walk.BandStart + 2f + k * 7f + (n % 3);
                    StopParts.Walker(walkers, $"Walker {++n}", new Vector3(x, CityLayout.KerbHeight, pz), n);
                }
            }
        }
    }

    public static void BuildLevel(CityContext city, LevelEntry entry, SceneObject levelObject)
    {
        var stops = entry.Stops;
        var (_, fading) = StopParts.Screen(levelObject);
        var refs = new StopParts.ServiceRefs { DriveCam = city.Manager.drive_cam, FadingImage = fading };

        var service = levelObject.AddChild(ServiceName);
        var points = new List<SceneObject>();
        var crowd = service.AddChild("Waiting crowd");
        bool endsAtFinish = entry.Finish != null;
        for (int i = 0; i < stops.Count; i++)
        {
            var placement = stops[i].At;
            int bystanders = stops[i].Bystanders;
            bool final = !endsAtFinish && i == stops.Count - 1;
            int look = entry.Level * 5 + i * 3;
            var stop = StopParts.Stop(service, i + 1, placement.Position, placement.Yaw, final, refs, look, bystanders);
            points.Add(stop);
            if (i > 0)
            {
                // More people come out to the later stops once the service is running.
                var rot = MathUtil.Yaw(placement.Yaw);
                for (int k = 0; k < 2; k++)
                {
                    var p = StopParts.Idle(crowd, $"Waiting {i + 1}.{k + 1}", look + 7 + k);
                    var local = new Vector3(StopParts.KerbOffset + 1.4f + 0.7f * k, StopParts.PavementHeight, 5.5f + 1.3f * k);
                    p.LocalPosition = placement.Position + Vector3.Transform(local, rot);
                    p.LocalRotation = rot * MathUtil.Yaw(240f + 40f * k);
                }
            }
        }
        if (entry.Finish is { } finish)
            points.Add(StopParts.Finish(service, finish.Position, finish.Yaw, PlayerLayer));
        for (int i = 1; i < points.Count; i++) points[i].SetActive(false);
        crowd.SetActive(false);

        var busStop = service.Add<BusStop>();
        busStop.points = points.ToArray();
        busStop.character = crowd;
    }

    /// <summary>The physics layer the player bus is on (the default layer).</summary>
    private const int PlayerLayer = 0;
}
