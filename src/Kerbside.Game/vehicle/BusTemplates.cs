using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Common;
using Kerbside.Game.Traffic;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// The drivable buses: the model of <see cref="BusModels"/> on a rigid body with four wheel colliders and the
/// package's controller, tagged "Player", with what the stops need of it: a collider tagged "ParkingCollider",
/// the viewpoint "camPos1" and "CharactorInstantiationPoint" whose first child is where an alighting passenger
/// appears (outside the front door, facing away from the bus); and for the traffic its body tagged "PlayerBody" and
/// an outline tagged "2ndCollider".
/// </summary>
public static class BusTemplates
{
    public static Template Create(int bus) => new($"Bus {bus}", () => Build(bus));

    /// <summary>The four bus templates in bus-number order.</summary>
    public static Template[] All() => Enumerable.Range(0, BusModels.Specs.Length).Select(Create).ToArray();

    /// <summary>Suspension travel and the spring's rest compression the wheels are placed for.</summary>
    public const float Travel = 0.3f;

    public static SceneObject Build(int bus)
    {
        var spec = BusModels.Spec(bus);
        var root = BusModels.BuildModel(bus, $"Bus {bus}");
        root.Tag = Tags.Player;
        var body = root.Add(new RigidBody
        {
            Mass = spec.Mass,
            CenterOfMass = new Vector3(0, 0.95f, 0),
            LinearDamping = 0.01f,
            AngularDamping = 0.4f,
            // The body's own side of a scrape: a pair takes the larger friction, so a wall's low one needs this low too.
            Friction = Scenes.City.CityGeometry.WallFriction,
        });
        float floor = spec.Style == BusStyle.Coach ? 0.75f : 0.4f;
        // The body's collider on a child tagged "PlayerBody" (placed traffic waits while it passes), and around it
        // the outline "2ndCollider" that spawned traffic stops for: a trigger clear of the road on a layer that
        // touches nothing, seen only by the traffic's rays.
        var hull = root.AddChild("Body Collider", TrafficTags.PlayerBody);
        hull.Add(new BoxCollider
        {
            Size = new Vector3(spec.Width, spec.Height - floor, spec.Length),
            Center = new Vector3(0, floor + (spec.Height - floor) / 2, 0),
        });
        var outline = root.AddChild("Outline", TrafficTags.SecondCollider);
        outline.Layer = TrafficLayers.Outline;
        outline.Add(new BoxCollider
        {
            IsTrigger = true,
            Size = new Vector3(spec.Width + 1f, spec.Height - 0.5f, spec.Length + 2f),
            Center = new Vector3(0, 0.5f + (spec.Height - 0.5f) / 2, 0),
        });
        var parking = root.AddChild("Parking Collider", Tags.ParkingCollider);
        parking.Add(new BoxCollider { Size = new Vector3(spec.Width - 0.3f, 0.6f, spec.Length - 0.6f), Center = new Vector3(0, floor + 0.5f, 0) });

        // Wheels: each collider sits at the top of its travel so that, under the bus's weight, the wheel rests on the
        // ground with the bus's origin at ground level.
        float load = spec.Mass * 9.81f / 4f;
        float spring = load / (Travel * 0.45f);
        var wheels = new WheelCollider[4];
        var models = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            var at = BusModels.WheelPosition(spec, i);
            var w = root.AddChild($"Wheel Collider {i}");
            w.LocalPosition = at + new Vector3(0, Travel * (1 - 0.45f), 0);
            wheels[i] = w.Add(new WheelCollider
            {
                Radius = spec.WheelRadius,
                SuspensionDistance = Travel,
                Spring = spring,
                Damper = 2f * MathF.Sqrt(spring * spec.Mass / 4f) * 0.45f,
                WheelMass = 60f,
                ForwardFriction = 1.05f,
                SidewaysFriction = 1.05f * spec.Grip,
                AntiRoll = spring * 0.8f,
            });
            models[i] = root.Child(BusModels.WheelNames[i])!;
        }
        wheels[0].AxleMate = wheels[1];
        wheels[1].AxleMate = wheels[0];
        wheels[2].AxleMate = wheels[3];
        wheels[3].AxleMate = wheels[2];
        root.Add(new BusController { busNumber = bus, wheels = wheels, wheelModels = models });
        _ = body;

        // Viewpoint at a stop: beside the front door, looking back along the kerb side.
        var cam = root.AddChild(Tags.CamPos1);
        cam.LocalPosition = new Vector3(spec.Width / 2 + 5.5f, 3.2f, spec.FrontAxleZ + 5f);
        cam.LocalRotation = MathUtil.LookRotation(BoardingViewpoint.DoorPoint(spec) - cam.LocalPosition, new Vector3(0, 1, 0));
        root.Add(new BoardingViewpoint { viewpoint = cam });
        root.Add<KerbGuard>();
        var drop = root.AddChild(Tags.CharactorInstantiationPoint);
        var door = drop.AddChild("Front Door");
        door.LocalPosition = new Vector3(spec.Width / 2 + 0.6f, 0, spec.Length / 2 - 1.4f);
        door.LocalRotation = MathUtil.Yaw(90);

        // Engine sound, its pitch and loudness following the revs and the throttle.
        Audio.EngineSound.Fit(root, spatial: false, loadLayer: true);
        Audio.BusSounds.Fit(root);
        root.AddChild("Crash Sensor").Add<Audio.BusCrashSound>();
        return root;
    }
}
