using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Common;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Traffic;

/// <summary>
/// The small car of the free drive ("LevelLoad" 0), parked ahead of the bus: <see cref="Basicmovement"/> on a
/// 1.3 t body with four wheel colliders. The key E (button "E") near the car gets out of the bus and into it, and
/// again anywhere to get back into the bus: the bus's controls and its camera hand over to the car's and back, and
/// the speedometer and the minimap follow the car while the player drives it.
/// In a level the car is not there.
/// </summary>
public sealed class FreeDriveCar : Component
{
    public const string Key = "E";

    /// <summary>How near the bus (its middle) must be to the car to get in: the bus's nose a few metres from it.</summary>
    public float reach = 20f;

    public Basicmovement movement = null!;
    public SceneObject driveCamera = null!;

    private bool _inCar;
    private Vector3 _camPos;
    private bool _camPlaced;

    public bool InCar => _inCar;

    protected override void OnCreate()
    {
        // Only in the free drive: a level leaves the street to its traffic.
        if (Store.GetInt(PrefKeys.LevelLoad) != 0) Object.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!Input.ButtonPressed(Key)) return;
        var bus = FindWithTag(Tags.Player);
        if (bus == null) return;
        if (!_inCar && Vector3.Distance(bus.Position, movement.Object.Position) > reach) return;
        Switch(bus, !_inCar);
    }

    /// <summary>Into the car (true) or back into the bus (false).</summary>
    public void Switch(SceneObject bus, bool intoCar)
    {
        _inCar = intoCar;
        GameRun.Current.Level.driving = intoCar ? movement.Object : null;
        movement.Enabled = intoCar;
        if (!intoCar) movement.handbrake(true);
        var ctl = bus.Get<BusController>();
        if (ctl != null)
        {
            ctl.Enabled = !intoCar;
            // The bus left standing on its brakes.
            if (intoCar)
            {
                foreach (var w in ctl.wheels)
                {
                    w.MotorTorque = 0;
                    w.BrakeTorque = 30000;
                }
            }
        }
        var cam = driveCamera.Get<BusCamera>();
        if (cam != null) cam.Enabled = !intoCar;
        _camPlaced = false;
        Log.Line(intoCar ? "Free drive: in the car" : "Free drive: back in the bus");
    }

    protected override void OnLateFrame()
    {
        if (!_inCar) return;
        // Behind and above the car, smoothly.
        var car = movement.Object;
        var fwd = MathUtil.Flat(car.Forward);
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var want = car.Position - fwd * 7.5f + new Vector3(0, 3.2f, 0);
        float k = Math.Clamp(Time.RealFrameTime * 6f, 0f, 1f);
        _camPos = _camPlaced ? Vector3.Lerp(_camPos, want, k) : want;
        _camPlaced = true;
        driveCamera.Position = _camPos;
        driveCamera.Rotation = MathUtil.LookRotation(car.Position + new Vector3(0, 1.0f, 0) - _camPos, new Vector3(0, 1, 0));
    }

    // ------------------------------------------------------------------ the car

    /// <summary>The parked car with its switch, at a pose on the road.</summary>
    public static SceneObject Build(Scene scene, Vector3 at, float yaw, SceneObject driveCamera)
    {
        var holder = scene.CreateObject("Free Drive Car");
        var car = holder.AddChild("Hatchback");
        car.Position = at + new Vector3(0, 0.45f, 0);
        car.Rotation = MathUtil.Yaw(yaw);
        var model = TrafficCars.Models[0] with { Body = Rgba.Hex("#16a085"), Roof = Rgba.Hex("#138d75") };
        var look = car.AddChild("Body Model");
        look.LocalPosition = new Vector3(0, -0.45f, 0);
        look.Add(new MeshRenderer { Mesh = BodyOnly(model) });
        car.Add(new BoxCollider { Size = new Vector3(model.Width, 1.0f, model.Length), Center = new Vector3(0, 0.35f, 0) });
        car.Add(new RigidBody { Mass = 1300, CenterOfMass = new Vector3(0, -0.1f, 0), AngularDamping = 0.3f });

        const float r = 0.33f;
        var tyre = new MeshBuilder().Cylinder(Vector3.Zero, r, 0.24f, Rgba.Hex("#1a1a1a"), 12, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2))
            .Box(new Vector3(0.13f, 0, 0), new Vector3(0.02f, 0.36f, 0.08f), Rgba.Hex("#b8bcc2")).Build("free drive wheel");
        float ax = model.Width / 2 - 0.15f, az = model.Length / 2 - 0.8f;
        var wheels = new WheelCollider[4];
        var meshes = new SceneObject[4];
        var spots = new[] { new Vector3(-ax, 0, az), new Vector3(ax, 0, az), new Vector3(-ax, 0, -az), new Vector3(ax, 0, -az) };
        string[] names = { "left front", "right front", "left back", "right back" };
        for (int i = 0; i < 4; i++)
        {
            var w = car.AddChild($"Wheel Collider {names[i]}");
            w.LocalPosition = spots[i] + new Vector3(0, 0.05f, 0);
            wheels[i] = w.Add(new WheelCollider { Radius = r, SuspensionDistance = 0.25f, Spring = 35000, Damper = 4500, WheelMass = 20, ForwardFriction = 1.1f, SidewaysFriction = 1.1f });
            var m = car.AddChild($"Wheel {names[i]}");
            m.LocalPosition = spots[i] + new Vector3(0, r - 0.45f, 0);
            m.Add(new MeshRenderer { Mesh = tyre });
            meshes[i] = m;
        }
        wheels[0].AxleMate = wheels[1]; wheels[1].AxleMate = wheels[0];
        wheels[2].AxleMate = wheels[3]; wheels[3].AxleMate = wheels[2];
        var lamp = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.32f, 0.16f, 0.03f), Rgba.White).Build("rear lamp");
        SceneObject Light(string name, float x)
        {
            var l = car.AddChild(name);
            l.LocalPosition = new Vector3(x, 0.5f, -model.Length / 2 - 0.02f);
            l.Add(new MeshRenderer { Mesh = lamp, Unlit = true });
            return l;
        }
        var movement = car.Add(new Basicmovement
        {
            lfw = wheels[0], rfw = wheels[1], lbw = wheels[2], rbw = wheels[3],
            flw = meshes[0], frw = meshes[1], blw = meshes[2], brw = meshes[3],
            lightp = Light("Rear Light Left", -model.Width / 2 + 0.3f), lightp1 = Light("Rear Light Right", model.Width / 2 - 0.3f),
            car = car,
            Enabled = false,
        });
        holder.Add(new FreeDriveCar { movement = movement, driveCamera = driveCamera });
        return holder;
    }

    private static Mesh BodyOnly(TrafficModel m)
    {
        var mb = new MeshBuilder();
        float L = m.Length, W = m.Width, H = m.Height;
        mb.Box(new Vector3(0, 0.25f + 0.35f, 0), new Vector3(W, 0.7f, L), m.Body);
        mb.Box(new Vector3(0, 0.95f + (H - 0.95f) / 2, -L * 0.06f), new Vector3(W - 0.12f, H - 0.95f, L * 0.55f), m.Body);
        mb.Box(new Vector3(0, 0.95f + (H - 0.95f) / 2, -L * 0.06f), new Vector3(W - 0.08f, (H - 0.95f) * 0.7f, L * 0.5f), Rgba.Hex("#1c2a38"));
        mb.Box(new Vector3(0, 0.7f, L / 2 + 0.01f), new Vector3(W - 0.4f, 0.15f, 0.02f), Rgba.Hex("#fff6cc"));
        return mb.Build("free drive car");
    }
}
