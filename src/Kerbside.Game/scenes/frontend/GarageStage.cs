using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Rendering;
using Kerbside.Game.FrontEnd;

namespace Kerbside.Game.Scenes.FrontEnd;

/// <summary>The 3D garage behind the menus: the room, the camera, and the turning showcase with the four buses.</summary>
internal static class GarageStage
{
    public static readonly Vector3 CameraPosition = new(0f, 3.8f, -17f);
    public static readonly Vector3 LookAt = new(0f, 1.4f, 0f);

    /// <summary>Wide enough that the tallest and the longest bus, turning, stay between the garage's name and its
    /// bottom panels, and the parked bus between the main menu's panels.</summary>
    public const float FieldOfView = 51f;

    /// <summary>Builds the room and the camera; returns the showcase (hidden) and the bus models in bus order.</summary>
    public static (SceneObject showcase, SceneObject[] buses) Build(Scene scene, Func<int, SceneObject> busModel)
    {
        var root = scene.CreateObject("Garage");

        var cam = root.AddChild("Main Camera");
        cam.Position = CameraPosition;
        cam.LookAt(LookAt);
        cam.Add(new CameraView { FieldOfView = FieldOfView, IsMain = true, Near = 0.1f, Far = 200f });
        cam.Add(new AudioListener());

        var room = root.AddChild("Room");
        room.Add(new MeshRenderer { Mesh = RoomMesh(), IsStatic = true, CastsShadow = false });
        var lights = root.AddChild("Ceiling lights");
        lights.Add(new MeshRenderer { Mesh = LightsMesh(), IsStatic = true, CastsShadow = false, Unlit = true });

        var showcase = root.AddChild("Showcase");
        showcase.Add(new Turntable { DegreesPerSecond = 18f });
        // Start three-quarter on, the bus's nose toward the camera's left.
        showcase.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI * 0.8f);
        var disc = showcase.AddChild("Turntable");
        disc.Add(new MeshRenderer { Mesh = DiscMesh(), CastsShadow = false });

        var buses = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            var bus = busModel(i);
            bus.Name = $"Bus {i}";
            showcase.Add(bus);
            bus.LocalPosition = new Vector3(0, 0.12f, 0);
            bus.SetActive(i == 0);
            buses[i] = bus;
        }
        showcase.SetActive(false);

        // A bus parked to the right of the menus while the showcase is away.
        var parked = root.AddChild("Parked bus");
        var parkedModels = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            var bus = busModel(i);
            bus.Name = $"Parked bus {i}";
            parked.Add(bus);
            bus.LocalPosition = new Vector3(4.6f, 0f, 1.5f);
            bus.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI * 1.2f);
            bus.SetActive(false);
            parkedModels[i] = bus;
        }
        root.Add(new MenuBackdrop { Showcase = showcase, Buses = parkedModels });
        return (showcase, buses);
    }

    private static Mesh RoomMesh()
    {
        var m = new MeshBuilder();
        var floor = Rgba.Hex("#2b303a");
        var line = Rgba.Hex("#f2c230");
        var wall = Rgba.Hex("#3a4458");
        var wallLow = Rgba.Hex("#2a3142");
        m.Box(new Vector3(0, -0.05f, 10), new Vector3(60, 0.1f, 60), floor);
        // Parking bay lines either side of the turntable.
        for (int s = -1; s <= 1; s += 2)
        {
            m.Box(new Vector3(s * 7.5f, 0.005f, 2), new Vector3(0.18f, 0.01f, 14), line);
            m.Box(new Vector3(s * 13.5f, 0.005f, 2), new Vector3(0.18f, 0.01f, 14), line);
        }
        // Back wall with a darker skirting band, side walls.
        m.Box(new Vector3(0, 5, 12), new Vector3(60, 10, 0.4f), wall);
        m.Box(new Vector3(0, 0.6f, 11.75f), new Vector3(60, 1.2f, 0.2f), wallLow);
        m.Box(new Vector3(-22, 5, -4), new Vector3(0.4f, 10, 32), wall);
        m.Box(new Vector3(22, 5, -4), new Vector3(0.4f, 10, 32), wall);
        // Ceiling with its beams.
        m.Box(new Vector3(0, 10.2f, -4), new Vector3(44.4f, 0.4f, 32.4f), Rgba.Hex("#1f2533"));
        for (int k = -3; k <= 3; k++) m.Box(new Vector3(0, 9.85f, k * 4.5f - 2), new Vector3(44, 0.3f, 0.35f), Rgba.Hex("#2c3445"));
        // Roller doors on the back wall.
        for (int d = -1; d <= 1; d++)
        {
            var c = new Vector3(d * 11f, 3.2f, 11.7f);
            m.Box(c, new Vector3(7.5f, 6.4f, 0.12f), Rgba.Hex("#56627a"));
            for (int k = 0; k < 10; k++) m.Box(c + new Vector3(0, -3f + k * 0.64f, -0.08f), new Vector3(7.4f, 0.06f, 0.04f), Rgba.Hex("#46516a"));
        }
        return m.Build("garage room");
    }

    private static Mesh LightsMesh()
    {
        var m = new MeshBuilder();
        for (int k = -2; k <= 2; k++) m.Box(new Vector3(k * 6f, 9.6f, 2), new Vector3(0.5f, 0.12f, 18), Rgba.Hex("#fff6d8"));
        return m.Build("garage lights");
    }

    private static Mesh DiscMesh()
    {
        var m = new MeshBuilder();
        m.Cylinder(new Vector3(0, 0.05f, 0), 7.2f, 0.1f, Rgba.Hex("#454c5a"), sides: 40);
        m.Cylinder(new Vector3(0, 0.06f, 0), 7.0f, 0.1f, Rgba.Hex("#5b6476"), sides: 40);
        // A ring of markers shows the table turning.
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            m.Box(new Vector3(MathF.Cos(a) * 6.5f, 0.12f, MathF.Sin(a) * 6.5f), new Vector3(0.5f, 0.02f, 0.5f), Rgba.Hex("#f2c230"),
                Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), -a));
        }
        return m.Build("turntable");
    }
}
