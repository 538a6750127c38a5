using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Traffic;

/// <summary>A touch between the bus and a traffic car: when, which car, the bus's speed, and whether the bus ran
/// into it (moving at more than 1 m/s towards the car) rather than the car into a slow or standing bus.</summary>
public readonly record struct TrafficContact(double Time, string Car, float BusSpeed, bool BusRanIntoIt)
{
    public override string ToString() =>
        $"'{Car}' at {Time:0.0} s, bus at {BusSpeed:0.0} m/s{(BusRanIntoIt ? ", the bus ran into it" : "")}";
}

/// <summary>
/// Counts the traffic cars that touch the bus: a trigger 15 cm larger than the bus's body on every side, on a
/// layer that sees only the traffic's. For tests and measurements; it has no effect on the game.
/// </summary>
public sealed class ContactSensor : Component, IVolumeListener
{
    public const int Layer = 23;
    private readonly List<TrafficContact> _contacts = new();

    public IReadOnlyList<TrafficContact> Contacts => _contacts;

    /// <summary>Puts a sensor on the bus (once).</summary>
    public static ContactSensor Attach(SceneObject bus)
    {
        var existing = bus.Child("Contact Sensor");
        if (existing?.Get<ContactSensor>() is { } s) return s;
        var spec = bus.Get<BusController>()!.Spec;
        bus.Scene!.Physics().SetLayerMask(Layer, PhysicsWorld.Mask(TrafficLayers.Cars));
        var o = bus.AddChild("Contact Sensor");
        o.Layer = Layer;
        float floor = 0.4f;
        o.Add(new BoxCollider
        {
            IsTrigger = true,
            Size = new Vector3(spec.Width + 0.3f, spec.Height - floor + 0.3f, spec.Length + 0.3f),
            Center = new Vector3(0, floor + (spec.Height - floor) / 2, 0),
        });
        return o.Add<ContactSensor>();
    }

    public void OnVolumeEnter(Collider other)
    {
        var car = other.Object;
        while (car.Parent != null && car.Tag == TrafficTags.TrafficCar && car.Parent.Tag == TrafficTags.TrafficCar) car = car.Parent;
        if (car.Tag != TrafficTags.TrafficCar) return;
        var bus = Object.Parent!;
        var body = bus.Get<RigidBody>();
        var v = body?.Velocity ?? Vector3.Zero;
        var flatV = new Vector3(v.X, 0, v.Z);
        var to = car.Position - bus.Position;
        bool ranInto = flatV.Length() > 1f && Vector3.Dot(Vector3.Normalize(flatV), Vector3.Normalize(new Vector3(to.X, 0, to.Z))) > 0.3f;
        _contacts.Add(new TrafficContact(Time.Now, car.Name, flatV.Length(), ranInto));
    }

    public void OnVolumeStay(Collider other) { }

    public void OnVolumeLeave(Collider other) { }
}
