using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Passengers;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// The pieces of a bus stop and of a level's passenger service, built from plain values so that the levels file,
/// the tests and the tools share one recipe.
///
/// A stop is a container ("Stop N") holding the stop's parking object (tag "ParkingObj": markers "Cube1" in front
/// and "Cube2" behind, the painted bay with its posts, the beacon) and, beside it on the pavement, the shelter,
/// the waiting passenger and a few people standing about. Positions are given by the bay's centre on the road
/// and the heading of a bus parked in it; the kerb is on the bus's right.
/// </summary>
public static class StopParts
{
    /// <summary>Length and width of the painted bay.</summary>
    public const float BayLength = 16f, BayWidth = 3.3f;

    /// <summary>Centre of each marker volume ahead of (Cube1) and behind (Cube2) the bay's centre.</summary>
    public const float MarkerOffset = 3.2f;

    /// <summary>Depth along the bay, width and height of a marker volume.</summary>
    public const float MarkerDepth = 2f, MarkerWidth = 3f, MarkerHeight = 3f;

    /// <summary>From the bay's centre line to the kerb edge (half a lane).</summary>
    public const float KerbOffset = 1.75f;

    /// <summary>Where the waiting passenger stands: just past the kerb, level with the bus's middle door.</summary>
    public const float PassengerOffset = KerbOffset + 0.55f;

    public const float PavementHeight = 0.15f;

    /// <summary>
    /// The kerb kept free of trees and poles round a bay: from this far behind the bay's rear end to this far past
    /// its front end, and this far into the pavement. A bus that stopped with its right wheels up on the pavement
    /// can always pull out or back up and pull out: its front corner needs some 15 m to swing 2 m out at full lock.
    /// </summary>
    public const float ClearBehind = 6f, ClearAhead = 16f, ClearInto = 2.5f;

    /// <summary>Whether a thing of <paramref name="radius"/> at <paramref name="point"/> stands where a bus leaving
    /// the bay at <paramref name="bay"/> may sweep (the lanes beside the bay and the kept-clear kerb, <paramref name="into"/>
    /// metres into the pavement).</summary>
    public static bool InWayOut(Placement bay, Vector3 point, float radius, float into = ClearInto)
    {
        var d = Vector3.Transform(MathUtil.Flat(point - bay.Position), Quaternion.Inverse(MathUtil.Yaw(bay.Yaw)));
        return d.Z + radius > -BayLength / 2 - ClearBehind && d.Z - radius < BayLength / 2 + ClearAhead
            && d.X - radius < KerbOffset + into && d.X + radius > -KerbOffset - 3.5f;
    }

    /// <summary>Height of the beacon over the current stop, seen over the roofs.</summary>
    public const float BeaconHeight = 36f;

    private static readonly Rgba BayYellow = Rgba.Hex("#f5c518");
    private static readonly Rgba BayFill = Rgba.Hex("#4a4536");
    private static readonly Rgba PostWhite = Rgba.Hex("#f4f4f4");
    private static readonly Rgba PostRed = Rgba.Hex("#d62828");
    private static readonly Rgba Cone = Rgba.Hex("#ff7b00");
    private static readonly Rgba BeaconColor = Rgba.Hex("#39ff8f");
    private static readonly Rgba ShelterFrame = Rgba.Hex("#2f3b45");
    private static readonly Rgba ShelterGlass = Rgba.Hex("#9ec9e0");
    private static readonly Rgba SignBlue = Rgba.Hex("#1f5fbf");
    private static readonly Rgba FinishA = Rgba.Hex("#111111");
    private static readonly Rgba FinishB = Rgba.Hex("#f4f4f4");

    private static Mesh? _bay, _beacon, _arrow, _shelter, _finishGate;
    private static readonly object Gate = new();

    /// <summary>Everything the service pieces of one level refer to.</summary>
    public sealed class ServiceRefs
    {
        /// <summary>The bus package's camera object.</summary>
        public SceneObject DriveCam = null!;

        /// <summary>The level's full-screen fading image.</summary>
        public UiImage FadingImage = null!;
    }

    // ------------------------------------------------------------------ the stop

    /// <summary>
    /// Builds stop <paramref name="number"/> at a bay centre and heading, under <paramref name="parent"/>. With
    /// <paramref name="final"/> the "Cube1" marker carries the tag "final" (the level's last stop).
    /// </summary>
    public static SceneObject Stop(SceneObject parent, int number, Vector3 bayCentre, float yaw, bool final, ServiceRefs refs,
        int look, int bystanders = 1)
    {
        var stop = parent.AddChild($"Stop {number}");
        stop.LocalPosition = bayCentre;
        stop.LocalRotation = MathUtil.Yaw(yaw);

        var parking = stop.AddChild("Parking", Tags.ParkingObj);
        Marker(parking, Tags.Cube1, +MarkerOffset, final ? Tags.Final : "Untagged");
        Marker(parking, Tags.Cube2, -MarkerOffset, "Untagged");
        var bay = parking.AddChild("Bay");
        bay.LocalPosition = new Vector3(0, 0.025f, 0);
        bay.Add(new MeshRenderer { Mesh = BayMesh(), IsStatic = true, CastsShadow = false });
        Beacon(parking);

        Passenger(stop, $"Passenger {number}", new Vector3(PassengerOffset, PavementHeight, 0), yaw: 270f, refs, look);
        Shelter(stop);
        for (int i = 0; i < bystanders; i++)
        {
            var p = Idle(stop, $"Bystander {number}.{i + 1}", look + 3 + i);
            p.LocalPosition = new Vector3(KerbOffset + 2.0f + 0.6f * i, PavementHeight, -4.6f - 1.2f * i);
            p.LocalRotation = MathUtil.Yaw(250f + 30f * i);
        }
        return stop;
    }

    private static void Marker(SceneObject parking, string name, float along, string tag)
    {
        var m = parking.AddChild(name, tag);
        m.LocalPosition = new Vector3(0, MarkerHeight / 2, along);
        m.Add(new BoxCollider { Size = new Vector3(MarkerWidth, MarkerHeight, MarkerDepth), IsTrigger = true });
        m.Add<Car_Parking>();
        // Lit on the road while the bus covers the marker.
        var light = m.AddChild("Marker Light");
        light.LocalPosition = new Vector3(0, -MarkerHeight / 2 + 0.04f, 0);
        light.Add(new MeshRenderer { Mesh = MarkerLightMesh(), CastsShadow = false });
        light.SetActive(false);
        m.Add(new MarkerLight { Light = light });
    }

    /// <summary>The waiting passenger: walks to the bus when it has arrived, then boards.</summary>
    public static Character_Animation Passenger(SceneObject parent, string name, Vector3 local, float yaw, ServiceRefs refs, int look)
    {
        var p = People.Build(name, look);
        parent.Add(p);
        p.LocalPosition = local;
        p.LocalRotation = MathUtil.Yaw(yaw);
        var c = p.Add<Character_Animation>();
        c.drive_cam = refs.DriveCam;
        c.car_cam_pos = refs.DriveCam;
        c.fadingImage = refs.FadingImage;
        c.speed = 1f;
        return c;
    }

    /// <summary>A person standing about.</summary>
    public static SceneObject Idle(SceneObject parent, string name, int look)
    {
        var p = People.Build(name, look);
        parent.Add(p);
        p.Add<Idle_character>().Idle_Animation = p.Get<Engine.Animation.Animator>();
        return p;
    }

    /// <summary>A person walking the pavement through the walkers' band of the city.</summary>
    public static SceneObject Walker(SceneObject parent, string name, Vector3 position, int look)
    {
        var p = People.Build(name, look);
        parent.Add(p);
        p.LocalPosition = position;
        p.LocalRotation = MathUtil.Yaw(90f);
        p.Add<Character_walk>().walk_Animation = p.Get<Engine.Animation.Animator>();
        return p;
    }

    /// <summary>The tall marker column, with its turning, bobbing arrow <paramref name="arrowHeight"/> up.</summary>
    private static void Beacon(SceneObject parent, float arrowHeight = 7f)
    {
        var b = parent.AddChild("Beacon");
        b.Add(new MeshRenderer { Mesh = BeaconMesh(), Unlit = true, CastsShadow = false });
        var arrow = b.AddChild("Arrow");
        arrow.LocalPosition = new Vector3(0, arrowHeight, 0);
        arrow.Add(new MeshRenderer { Mesh = ArrowMesh(), Unlit = true, CastsShadow = false });
        arrow.Add<StopBeacon>();
        b.Add<BeaconFade>();
    }

    private static void Shelter(SceneObject stop)
    {
        var s = stop.AddChild("Shelter");
        // Behind the waiting passenger, so that the view from the bus's door at a stop stays open.
        s.LocalPosition = new Vector3(KerbOffset + 2.9f, PavementHeight, -6.5f);
        s.Add(new MeshRenderer { Mesh = ShelterMesh(), IsStatic = true });
        // The shelter, the sign's pole and its board hide the door from the boarding view as a wall would.
        s.Add(new Camera.SightBlock()
            .Box(new Vector3(0, 1.25f, 0), new Vector3(1.8f, 2.5f, 4.2f))
            .Box(SignPole, new Vector3(0.2f, 3f, 0.2f))
            .Box(new Vector3(SignPole.X, 2.8f, SignPole.Z), new Vector3(0.2f, 0.8f, 0.8f)));
    }

    /// <summary>The middle of the stop sign's pole, by the kerb (in the shelter's frame).</summary>
    private static readonly Vector3 SignPole = new(-1.5f, 1.5f, 2.6f);

    // ------------------------------------------------------------------ the finish

    /// <summary>
    /// A finish gate across the carriageway at a placement: a trigger volume with the level's
    /// <see cref="Level.Finishpoint"/> (it completes the level when something enters) and a
    /// <see cref="DropOffZone"/> (the passengers on board get off there), a chequered arch and a beacon.
    /// </summary>
    public static SceneObject Finish(SceneObject parent, Vector3 position, float yaw, int playerLayer)
    {
        var f = parent.AddChild("Finish");
        f.LocalPosition = position;
        f.LocalRotation = MathUtil.Yaw(yaw);
        var gate = f.AddChild("Finish gate");
        gate.Add(new MeshRenderer { Mesh = FinishGateMesh(), IsStatic = true });
        var volume = f.AddChild("Finish line");
        volume.Layer = FinishLayer;
        // Across the whole carriageway: from the kerb on the right to the far kerb.
        volume.LocalPosition = new Vector3(-3.5f, 1.5f, 0);
        volume.Add(new BoxCollider { Size = new Vector3(14f, 3f, 2f), IsTrigger = true });
        volume.Add(new Engine.Audio.AudioSource { Clip = Engine.Audio.AudioSynth.Chime() });
        volume.Add<Level.Finishpoint>();
        volume.Add<DropOffZone>();
        Beacon(f, arrowHeight: 9f);
        _ = playerLayer;
        return f;
    }

    /// <summary>Layer of the finish volume: set up to see only the player's layer.</summary>
    public const int FinishLayer = 12;

    // ------------------------------------------------------------------ the level's screen

    /// <summary>
    /// The level's own screen pieces, switched on with the level: the parking image ("ParkingImage", a ring that
    /// fills while the bus stands in the bay; hidden at the start) with its hint, and the full-screen fading image.
    /// </summary>
    public static (UiImage parking, UiImage fading) Screen(SceneObject level)
    {
        var stopUi = level.AddChild("Stop screen");
        stopUi.Add(new UiCanvas { SortOrder = 5 });
        var ringBack = stopUi.AddChild("Parking ring");
        ringBack.Add<UiRect>().Place(new Vector2(0.5f, 0.62f), new Vector2(120, 120));
        var back = ringBack.Add(new UiImage { Sprite = "ring", Color = new Rgba(0, 0, 0, 0.45f), BlocksPointer = false, PreserveAspect = true });
        var img = stopUi.AddChild(Tags.ParkingImage);
        img.Add<UiRect>().Place(new Vector2(0.5f, 0.62f), new Vector2(120, 120));
        var parking = img.Add(new UiImage
        {
            Sprite = "ring", Kind = UiImageKind.Filled, FillMethod = UiFillMethod.Radial, FillAmount = 0f,
            Color = Rgba.Hex("#39e07a"), BlocksPointer = false, PreserveAspect = true,
        });
        parking.Enabled = false;
        var hint = stopUi.AddChild("Parking hint");
        hint.Add<UiRect>().Place(new Vector2(0.5f, 0.62f), new Vector2(560, 40), new Vector2(0, 40));
        var plate = hint.Add(new UiImage { Sprite = "rounded", Color = new Rgba(0.05f, 0.07f, 0.1f, 0.7f), BlocksPointer = false });
        plate.Enabled = false;
        var words = hint.AddChild("Parking hint text");
        words.Add<UiRect>().Stretch();
        var text = words.Add(new UiText { Text = StopScreenHint.BoardingText, Size = 22, Bold = true, Color = Rgba.White, Wrap = false });
        text.Enabled = false;
        // The markers' dots at the plate's left end, the front one above the rear one, as they lie ahead.
        UiImage Dot(string name, float y)
        {
            var d = hint.AddChild(name);
            d.Add<UiRect>().Place(new Vector2(0, 0.5f), new Vector2(14, 14), new Vector2(22, y));
            var dot = d.Add(new UiImage { Sprite = "circle", Color = StopScreenHint.Unlit, BlocksPointer = false });
            dot.Enabled = false;
            return dot;
        }
        var label = hint.Add<StopScreenHint>();
        label.RearMark = Dot("Rear marker mark", 9);
        label.FrontMark = Dot("Front marker mark", -9);
        label.Parking = parking;
        label.Ring = back;
        label.Plate = plate;
        label.Hint = text;
        back.Enabled = false;

        var fadeUi = level.AddChild("Fade screen");
        fadeUi.Add(new UiCanvas { SortOrder = 60 });
        var fade = fadeUi.AddChild("FadingImage");
        fade.Add<UiRect>().Stretch();
        var fading = fade.Add(new UiImage { Sprite = "rect", Color = new Rgba(0, 0, 0, 0), BlocksPointer = true, PassesToButton = false });
        fading.Enabled = false;
        return (parking, fading);
    }

    // ------------------------------------------------------------------ meshes (shared, built once)

    private static Mesh? _markerLight;

    private static Mesh MarkerLightMesh()
    {
        lock (Gate) return _markerLight ??= MeshFactory.CenteredBox(new Vector3(MarkerWidth - 0.2f, 0.02f, MarkerDepth - 0.2f), StopScreenHint.Lit, "marker light");
    }

    private static Mesh BayMesh()
    {
        lock (Gate)
        {
            if (_bay != null) return _bay;
            var mb = new MeshBuilder();
            float hl = BayLength / 2, hw = BayWidth / 2, t = 0.18f;
            void Flat(float x0, float z0, float x1, float z1, Rgba c, float y = 0) =>
                mb.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), c);
            Flat(-hw, -hl, hw, hl, BayFill);
            Flat(-hw, -hl, -hw + t, hl, BayYellow, 0.004f);
            Flat(hw - t, -hl, hw, hl, BayYellow, 0.004f);
            Flat(-hw, -hl, hw, -hl + t, BayYellow, 0.004f);
            Flat(-hw, hl - t, hw, hl, BayYellow, 0.004f);
            // The two marker boxes painted as hatched yellow plates.
            foreach (float m in new[] { MarkerOffset, -MarkerOffset })
            {
                for (int k = 0; k < 4; k++)
                {
                    float z = m - MarkerDepth / 2 + 0.15f + k * 0.5f;
                    Flat(-MarkerWidth / 2, z, MarkerWidth / 2, z + 0.22f, BayYellow, 0.006f);
                }
            }
            // "BUS" letters would need a font: a row of arrows shows the way in.
            for (int k = -1; k <= 1; k++)
            {
                float z = k * 1.6f;
                mb.Tri(new Vector3(-0.6f, 0.006f, z - 0.4f), new Vector3(0, 0.006f, z + 0.5f), new Vector3(0.6f, 0.006f, z - 0.4f), BayYellow);
            }
            // Posts at the bay's four corners, on the kerb side and the road side.
            foreach (float z in new[] { -hl, hl })
            {
                foreach (float x in new[] { -hw - 0.2f, hw + 0.15f })
                {
                    mb.Cylinder(new Vector3(x, 0.5f, z), 0.08f, 1f, PostWhite, 8);
                    mb.Cylinder(new Vector3(x, 0.85f, z), 0.085f, 0.15f, PostRed, 8);
                }
            }
            // Cones along the road side of the two markers.
            foreach (float z in new[] { MarkerOffset, -MarkerOffset })
            {
                mb.Cylinder(new Vector3(-hw - 0.35f, 0.02f, z), 0.28f, 0.04f, Cone, 8);
                mb.Cylinder(new Vector3(-hw - 0.35f, 0.3f, z), 0.12f, 0.55f, Cone, 8);
                mb.Cylinder(new Vector3(-hw - 0.35f, 0.33f, z), 0.13f, 0.09f, PostWhite, 8);
            }
            return _bay = mb.Build("bus bay");
        }
    }

    private static Mesh BeaconMesh()
    {
        lock (Gate)
        {
            return _beacon ??= new MeshBuilder()
                .Cylinder(new Vector3(0, BeaconHeight / 2 + 3f, 0), 0.35f, BeaconHeight, BeaconColor, 10)
                .Build("stop beacon");
        }
    }

    /// <summary>The green arrow pointing down (2 m across, its tip 0.4 m below its origin), shared by the beacons and the props.</summary>
    internal static Mesh ArrowMesh()
    {
        lock (Gate)
        {
            if (_arrow != null) return _arrow;
            var mb = new MeshBuilder();
            mb.Box(new Vector3(0, 1.4f, 0), new Vector3(0.5f, 1.6f, 0.5f), BeaconColor);
            // Pointing down at the bay: a four-sided pyramid.
            var tip = new Vector3(0, -0.4f, 0);
            var a = new Vector3(-1f, 0.6f, -1f); var b = new Vector3(1f, 0.6f, -1f);
            var c = new Vector3(1f, 0.6f, 1f); var d = new Vector3(-1f, 0.6f, 1f);
            mb.Tri(a, b, tip, BeaconColor).Tri(b, c, tip, BeaconColor).Tri(c, d, tip, BeaconColor).Tri(d, a, tip, BeaconColor);
            mb.Quad(a, d, c, b, BeaconColor);
            return _arrow = mb.Build("stop arrow");
        }
    }

    private static Mesh ShelterMesh()
    {
        lock (Gate)
        {
            if (_shelter != null) return _shelter;
            var mb = new MeshBuilder();
            mb.Box(new Vector3(0, 2.45f, 0), new Vector3(1.8f, 0.1f, 4.2f), ShelterFrame);
            mb.Box(new Vector3(0.8f, 1.2f, 0), new Vector3(0.06f, 2.3f, 4f), ShelterGlass);
            foreach (float z in new[] { -2f, 2f })
            {
                mb.Box(new Vector3(0.8f, 1.2f, z), new Vector3(0.1f, 2.4f, 0.1f), ShelterFrame);
                mb.Box(new Vector3(-0.8f, 1.2f, z), new Vector3(0.1f, 2.4f, 0.1f), ShelterFrame);
            }
            mb.Box(new Vector3(0.4f, 0.45f, 0), new Vector3(0.5f, 0.08f, 3f), ShelterFrame);
            // The stop sign on its pole at the kerb.
            mb.Cylinder(SignPole, 0.05f, 3f, ShelterFrame, 8);
            mb.Box(new Vector3(SignPole.X, 2.8f, SignPole.Z), new Vector3(0.08f, 0.7f, 0.7f), SignBlue);
            mb.Box(new Vector3(-1.5f, 2.8f, 2.6f), new Vector3(0.1f, 0.3f, 0.3f), BayYellow);
            return _shelter = mb.Build("bus shelter");
        }
    }

    private static Mesh FinishGateMesh()
    {
        lock (Gate)
        {
            if (_finishGate != null) return _finishGate;
            var mb = new MeshBuilder();
            // Placed at the middle of the bus's half of the road: the arch spans the whole carriageway.
            const float left = -11.1f, right = 4.1f;
            mb.Box(new Vector3(left, 3f, 0), new Vector3(0.5f, 6f, 0.5f), FinishB);
            mb.Box(new Vector3(right, 3f, 0), new Vector3(0.5f, 6f, 0.5f), FinishB);
            const int squares = 16;
            float w = (right - left) / squares;
            for (int i = 0; i < squares; i++)
            {
                for (int row = 0; row < 2; row++)
                {
                    var c = (i + row) % 2 == 0 ? FinishA : FinishB;
                    mb.Box(new Vector3(left + w * (i + 0.5f), 5.6f + row * 0.5f, 0), new Vector3(w, 0.5f, 0.3f), c);
                }
            }
            for (int i = 0; i < 14; i++)
            {
                var c = i % 2 == 0 ? FinishA : FinishB;
                float x = -10.5f + i;
                mb.Quad(new Vector3(x, 0.03f, -0.5f), new Vector3(x, 0.03f, 0.5f),
                        new Vector3(x + 1, 0.03f, 0.5f), new Vector3(x + 1, 0.03f, -0.5f), c);
            }
            return _finishGate = mb.Build("finish gate");
        }
    }
}
