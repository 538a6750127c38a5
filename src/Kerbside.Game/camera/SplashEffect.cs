using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Camera;

/// <summary>
/// The white of a splash: where a body enters the water zone, a ring of foam spreads over the surface above it and
/// fades within a second and a half; the body then goes down to the bottom (<see cref="Sinking"/>).
/// </summary>
public sealed class SplashEffect : Component, IVolumeListener
{
    /// <summary>Height of the water surface the foam is drawn on.</summary>
    public float surface = Kerbside.Game.Scenes.City.CityLayout.WaterLevel;

    private static readonly Lazy<Mesh> FoamMesh = new(() => new MeshBuilder().Cylinder(Vector3.Zero, 1f, 0.06f, Rgba.White, 20).Build("splash foam"));

    public void OnVolumeEnter(Collider other)
    {
        var at = other.Object.Position;
        var foam = Scene.CreateObject("Splash");
        foam.Position = new Vector3(at.X, surface + 0.05f, at.Z);
        foam.Add(new MeshRenderer { Mesh = FoamMesh.Value, Unlit = true, CastsShadow = false, Color = new Rgba(1, 1, 1, 0.9f) });
        foam.Add<SplashFoam>();

        if (other.AttachedBody is { } body && body.Object.Get<Sinking>() == null && Object.Get<BoxCollider>() is { } zone)
        {
            var lo = Object.Position + zone.Center - zone.Size / 2;
            var hi = Object.Position + zone.Center + zone.Size / 2;
            body.Object.Add(new Sinking { bottomMin = lo, bottomMax = hi });
        }
    }

    public void OnVolumeStay(Collider other) { }

    public void OnVolumeLeave(Collider other) { }
}

/// <summary>Spreads and fades a splash's foam, then removes it.</summary>
public sealed class SplashFoam : Component
{
    public float life = 1.5f;
    private float _t;
    private MeshRenderer? _r;

    protected override void OnStart() => _r = Object.Get<MeshRenderer>();

    protected override void OnFrame()
    {
        _t += Time.FrameTime;
        float k = Math.Clamp(_t / life, 0f, 1f);
        float radius = 2f + 6f * k;
        Object.LocalScale = new Vector3(radius, 1f + 3f * (1 - k), radius);
        if (_r != null) _r.Color = new Rgba(1, 1, 1, 0.9f * (1 - k));
        if (k >= 1f) Destroy(Object);
    }
}

/// <summary>
/// A body that fell into the water and was held still by the level's failure goes on down: it slides clear of the
/// quay into the zone and settles level on the bottom, under the surface where the water is deep enough.
/// </summary>
public sealed class Sinking : Component
{
    /// <summary>Corners of the water zone (world space); the body settles at the lower face, inside it.</summary>
    public Vector3 bottomMin, bottomMax;

    /// <summary>Metres a second the body goes down.</summary>
    public float speed = 1.6f;

    private RigidBody? _body;

    protected override void OnStart() => _body = Object.Get<RigidBody>();

    protected override void OnFrame()
    {
        if (_body == null || _body.Constraints != RigidBodyConstraints.FreezeAll) return;
        float margin = 7f;
        var p = Object.Position;
        var goal = new Vector3(
            Clamp(p.X, bottomMin.X, bottomMax.X, margin),
            bottomMin.Y,
            Clamp(p.Z, bottomMin.Z, bottomMax.Z, margin));
        float step = speed * Time.FrameTime;
        Object.Position = MathUtil.MoveTowards(p, goal, step);
        Object.Rotation = Quaternion.Slerp(Object.Rotation, MathUtil.Yaw(Object.Yaw), Math.Clamp(step * 0.6f, 0f, 1f));
    }

    private static float Clamp(float v, float lo, float hi, float margin) =>
        hi - lo > 2 * margin ? Math.Clamp(v, lo + margin, hi - margin) : (lo + hi) / 2;
}
