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

    private readonly BodyEntries _bodies = new();

    public void OnVolumeEnter(Collider other)
    {
        if (!_bodies.Enter(other)) return;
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

    public void OnVolumeLeave(Collider other) => _bodies.Leave(other);
}
