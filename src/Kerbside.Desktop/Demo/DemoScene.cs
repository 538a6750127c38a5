/*
 * Builds a town of 9 by 9 blocks centred on the origin, with traffic, walkers and two cameras.
 * Register hands Build to the runtime, and Build fills the scene it is given in one pass: shared
 * meshes first, then the static pieces, then the moving things. Sizes all derive from Block and
 * RoadWidth, and LoopDriver circles the origin, so its radii must match the road lines laid here.
 * The bus is created before the cameras because both follow it.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Passengers;

namespace Kerbside.Desktop.Demo;

/// <summary>
/// The renderer's own test scene (--demo): a grid of blocks with a few thousand static pieces, a bus driving
/// round a block, people walking, a chase camera and a minimap camera. It shows what the drawing does
/// without the game, and the bench uses it as a fixed load.
/// </summary>
public static class DemoScene
{
    public const float Block = 60f;
    public const float RoadWidth = 10f;

    public static void Register(GameRuntime runtime)
    {
        // Both scene indices lead to the same builder, so loading either gives the demo.
        runtime.Scenes.Register(0, "demo", Build);
        runtime.Scenes.Register(1, "demo", Build);
    }

    public static void Build(Scene scene)
    {
        // The fixed seed repeats the same sequence of draws; adding or reordering a draw changes
        // the buildings that come after it.
        var rnd = new GameRandom(7);
        scene.CreateObject("Light").Add<SceneLighting>();
        var ground = scene.CreateObject("Ground");
        ground.Add<MeshRenderer>().Mesh = MeshFactory.Ground(2000, new Rgba(0.36f, 0.5f, 0.3f));
        ground.Get<MeshRenderer>()!.IsStatic = true;
        ground.Get<MeshRenderer>()!.CastsShadow = false;

        int n = 9;
        // With n = 9, half is 270 and block 4 is centred at -270 + 240 + 30 = 0. An even n would
        // put a junction at the origin instead.
        float half = n * Block / 2;
        // Road pieces are 50 long, leaving a 10 by 10 gap at each crossing for the junction.
        var road = MeshFactory.Road(Block - RoadWidth, RoadWidth);
        var junction = MeshFactory.Junction(RoadWidth);
        var pavement = MeshFactory.Pavement(Block - RoadWidth, 3f, new Rgba(0.7f, 0.68f, 0.64f));
        var walls = new[] { Rgba.Hex("#c9b79c"), Rgba.Hex("#a8553f"), Rgba.Hex("#d8d2c4"), Rgba.Hex("#7d8a96"), Rgba.Hex("#e0c070"), Rgba.Hex("#9aa58a") };
        // Twelve meshes are shared by all 324 buildings, so variety comes from picking and turning
        // them.
        var buildings = new List<Mesh>();
        for (int i = 0; i < 12; i++)
        {
            float w = 10 + rnd.Range(0f, 8f), d = 10 + rnd.Range(0f, 8f), h = 8 + rnd.Range(0f, 30f);
            buildings.Add(MeshFactory.Building(w, d, h, walls[i % walls.Length], name: $"building {i}"));
        }
        var tree = new MeshBuilder()
            .Cylinder(new Vector3(0, 1.2f, 0), 0.18f, 2.4f, new Rgba(0.4f, 0.28f, 0.18f), 6)
            .Sphere(new Vector3(0, 3.2f, 0), 1.4f, new Rgba(0.25f, 0.5f, 0.22f), 5, 8)
            .Build("tree");

        var city = scene.CreateObject("City");
        // The parent stays at the origin unturned, so local placements here equal world ones; yaw
        // is in degrees.
        void Static(string name, Mesh mesh, Vector3 at, float yaw = 0, bool shadow = true)
        {
            var o = scene.CreateObject(name, parent: city);
            o.LocalPosition = at;
            o.LocalRotation = MathUtil.Yaw(yaw);
            var r = o.Add<MeshRenderer>();
            r.Mesh = mesh;
            r.IsStatic = true;
            r.CastsShadow = shadow;
        }

        // Nine blocks need ten lines each way, hence i <= n; each line has nine road segments but
        // ten junctions.
        for (int i = 0; i <= n; i++)
        {
            float line = -half + i * Block;
            for (int j = 0; j < n; j++)
            {
                float mid = -half + j * Block + Block / 2;
                Static("road", road, new Vector3(line, 0, mid), 0, false);
                Static("road", road, new Vector3(mid, 0, line), 90, false);
            }
            for (int j = 0; j <= n; j++) Static("junction", junction, new Vector3(line, 0, -half + j * Block), 0, false);
        }
        for (int bx = 0; bx < n; bx++)
        {
            for (int bz = 0; bz < n; bz++)
            {
                var c = new Vector3(-half + bx * Block + Block / 2, 0, -half + bz * Block + Block / 2);
                // From block centre to road edge is 25; a strip 3 wide centred at 23.5 ends flush
                // with the road.
                float inner = (Block - RoadWidth) / 2;
                Static("pavement", pavement, c + new Vector3(-inner + 1.5f, 0, 0), 0, false);
                Static("pavement", pavement, c + new Vector3(inner - 1.5f, 0, 0), 180, false);
                Static("pavement", pavement, c + new Vector3(0, 0, inner - 1.5f), 270, false);
                Static("pavement", pavement, c + new Vector3(0, 0, -inner + 1.5f), 90, false);
                for (int k = 0; k < 4; k++)
                {
                    // k counts through the four corners: 0 is (-11, -11), 1 is (11, -11), 2 is
                    // (-11, 11), 3 is (11, 11). The widest building, 18, then reaches from 2 to
                    // 20, short of the pavement's inner edge at 22.
                    var off = new Vector3((k % 2 == 0 ? -1 : 1) * 11f, 0, (k < 2 ? -1 : 1) * 11f);
                    Static("building", buildings[rnd.Range(0, buildings.Count)], c + off, rnd.Range(0, 4) * 90);
                }
                for (int t = 0; t < 6; t++)
                    Static("tree", tree, c + new Vector3(-inner + 4 + t * (2 * inner - 8) / 5, 0, -inner + 3.5f));
            }
        }

        // A bus going round the central block, people walking beside it.
        var bus = scene.CreateObject("Bus", "Player");
        bus.Add<MeshRenderer>().Mesh = MeshFactory.Bus(Rgba.Hex("#e8b010"));
        var loop = bus.Add<LoopDriver>();
        // Radius 30 lies on the centre lines of the roads round the central block.
        loop.Radius = Block / 2;
        loop.Speed = 9f;
        var cars = new[] { Rgba.Hex("#c02828"), Rgba.Hex("#2850c0"), Rgba.Hex("#e0e0e0"), Rgba.Hex("#303030") };
        for (int i = 0; i < 10; i++)
        {
            var car = scene.CreateObject($"Car {i}");
            car.Add<MeshRenderer>().Mesh = MeshFactory.Car(cars[i % cars.Length]);
            var d = car.Add<LoopDriver>();
            // Even cars get radius 90 and odd ones 150, again road centre lines; other values
            // would send them through buildings.
            d.Radius = Block / 2 + (i % 2 == 0 ? Block : 2 * Block);
            d.Speed = 7 + i;
            d.Phase = i * 0.7f;
        }
        for (int i = 0; i < 8; i++)
        {
            var p = People.Build($"Walker {i}", i);
            scene.AddRoot(p);
            var d = p.Add<LoopDriver>();
            // 30 - 5 - 1.5 = 23.5, the middle of the central block's pavement.
            d.Radius = Block / 2 - RoadWidth / 2 - 1.5f;
            d.Speed = 1.4f;
            d.Phase = i * 0.8f;
            var walk = p.Get<Animator>()!;
            // The animator gets the driver's own speed, so the walk matches the ground covered; it
            // is set once and must be set again if Speed changes.
            walk.SetFloat("MoveSpeed", d.Speed);
            walk.SetBool("Grounded", true);
        }

        var cam = scene.CreateObject("Main Camera");
        cam.Add<CameraView>();
        cam.Add<ChaseCamera>().Target = bus;

        var mapCam = scene.CreateObject("Minimap Camera");
        var mc = mapCam.Add<CameraView>();
        mc.ToTexture = true;
        mc.IsMain = false;
        mc.OrthographicSize = 160;
        mc.FrameInterval = 3;
        mc.Near = 1;
        // The range must cover MapFollow's height of 120, or the ground drops out of the map.
        mc.Far = 400;
        mapCam.Add<MapFollow>().Target = bus;
    }
}
