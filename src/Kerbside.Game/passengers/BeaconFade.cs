using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Level;

namespace Kerbside.Game.Passengers;

/// <summary>
/// Fades a stop's beacon (its column and its arrow) so that it never covers the bus: the nearer the column
/// stands to the bus, or to the line from the driving camera to the bus, the fainter it is drawn, down to a
/// ghost of it at the bus itself. Far from both it shows at full strength.
/// </summary>
public sealed class BeaconFade : Component
{
    /// <summary>Closer than this (m, on the ground) the beacon is at its faintest; from <see cref="clear"/> on it is solid.</summary>
    public float near = 6f, clear = 18f;

    /// <summary>The faintest the beacon gets.</summary>
    public float minAlpha = 0.12f;

    private MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();

    /// <summary>The strength drawn now (0 … 1).</summary>
    public float Alpha { get; private set; } = 1f;

    protected override void OnStart() => _renderers = Object.GetAllInTree<MeshRenderer>(includeInactive: true).ToArray();

    /// <summary>How strongly a beacon at <paramref name="beacon"/> is drawn for a bus at <paramref name="bus"/>
    /// seen from a camera at <paramref name="camera"/> (all on the ground plane).</summary>
    public float AlphaFor(Vector2 beacon, Vector2 bus, Vector2 camera)
    {
        float d = Vector2.Distance(beacon, bus);
        // Between the camera and the bus: the distance to the line of sight counts too.
        var sight = bus - camera;
        float len2 = sight.LengthSquared();
        if (len2 > 1e-4f)
        {
            float t = Vector2.Dot(beacon - camera, sight) / len2;
            if (t > 0 && t < 1) d = MathF.Min(d, Vector2.Distance(beacon, camera + sight * t));
        }
        float k = Math.Clamp((d - near) / MathF.Max(0.01f, clear - near), 0, 1);
        return minAlpha + (1 - minAlpha) * k;
    }

    protected override void OnLateFrame()
    {
        var bus = G_manager.car;
        var gm = G_manager.instance;
        if (bus == null || bus.IsGone || gm == null || gm.IsGone || gm.drive_cam == null) return;
        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        float a = AlphaFor(Flat(Object.Position), Flat(bus.Position), Flat(gm.drive_cam.Position));
        a = MathF.Round(a * 20) / 20; // steps of 5 %: the renderer is told only of real changes
        if (a == Alpha) return;
        Alpha = a;
        foreach (var r in _renderers)
        {
            var c = r.Color;
            r.Color = new Rgba(c.R, c.G, c.B, a);
        }
    }
}
