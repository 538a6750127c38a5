using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Desktop.Graphics;

/// <summary>
/// Soft dark patches on the ground under moving things (vehicles, people) when there is no shadow map: they
/// keep a bus from looking as if it floated, for the price of one small blended disc each. A moving thing is a
/// rigid body or an animated figure; its patch covers its drawn parts, seen from above, turned with it.
/// </summary>
public sealed class BlobShadows
{
    private readonly Dictionary<SceneObject, (Vector2 min, Vector2 max, float bottom)> _groups = new();

    public void Clear() => _groups.Clear();

    /// <summary>Adds a drawn renderer to the patch of the moving thing it belongs to (if any).</summary>
    public void Add(MeshRenderer r, Matrix4x4 world)
    {
        if (r.Unlit || !r.CastsShadow || r.Mesh == null) return;
        var owner = OwnerOf(r.Object);
        if (owner == null) return;
        // The renderer's box in the owner's own axes (so the patch turns with the bus).
        Matrix4x4.Invert(owner.WorldMatrix, out var toOwner);
        var m = r.Mesh;
        var local = world * toOwner;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        float bottom = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? m.BoundsMin.X : m.BoundsMax.X, (i & 2) == 0 ? m.BoundsMin.Y : m.BoundsMax.Y, (i & 4) == 0 ? m.BoundsMin.Z : m.BoundsMax.Z);
            var p = Vector3.Transform(c, local);
            lo = Vector2.Min(lo, new Vector2(p.X, p.Z));
            hi = Vector2.Max(hi, new Vector2(p.X, p.Z));
            bottom = MathF.Min(bottom, Vector3.Transform(c, world).Y);
        }
        if (_groups.TryGetValue(owner, out var g))
            _groups[owner] = (Vector2.Min(g.min, lo), Vector2.Max(g.max, hi), MathF.Min(g.bottom, bottom));
        else
            _groups[owner] = (lo, hi, bottom);
    }

    /// <summary>Draws a soft dark patch under each moving thing: dark over its outline, fading out half a metre
    /// beyond. Call inside 3D mode with depth writes off and blending on.</summary>
    public void Draw(float darkness = 0.45f)
    {
        if (_groups.Count == 0) return;
        byte a = (byte)Math.Clamp((int)(darkness * 255), 0, 255);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var (owner, (min, max, bottom)) in _groups)
        {
            var body = owner.Get<RigidBody>();
            var pos = body?.DrawPosition ?? owner.Position;
            var fwd = Vector3.Transform(Vector3.UnitZ, body?.DrawRotation ?? owner.Rotation);
            float yaw = MathF.Atan2(fwd.X, fwd.Z);
            var rot = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), yaw);
            // Buses, cars and people have their origin on the ground; a little above it clears kerbs and paint.
            float y = MathF.Max(bottom, pos.Y) + 0.07f;
            Vector3 W(float x, float z)
            {
                var p = pos + Vector3.Transform(new Vector3(x, 0, z), rot);
                return Mirror.Point(new Vector3(p.X, y, p.Z));
            }
            var lo = min - new Vector2(0.05f);
            var hi = max + new Vector2(0.05f);
            const float fade = 0.55f;
            var inner = new[] { W(lo.X, lo.Y), W(hi.X, lo.Y), W(hi.X, hi.Y), W(lo.X, hi.Y) };
            var outer = new[] { W(lo.X - fade, lo.Y - fade), W(hi.X + fade, lo.Y - fade), W(hi.X + fade, hi.Y + fade), W(lo.X - fade, hi.Y + fade) };
            Tri(inner[0], a, inner[1], a, inner[2], a);
            Tri(inner[0], a, inner[2], a, inner[3], a);
            for (int i = 0; i < 4; i++)
            {
                int j = (i + 1) % 4;
                Tri(inner[i], a, outer[i], 0, outer[j], 0);
                Tri(inner[i], a, outer[j], 0, inner[j], a);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Tri(Vector3 p0, byte a0, Vector3 p1, byte a1, Vector3 p2, byte a2)
    {
        V(p0, a0);
        V(p1, a1);
        V(p2, a2);
    }

    private static void V(Vector3 p, byte alpha)
    {
        Rlgl.Color4ub(0, 0, 0, alpha);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static SceneObject? OwnerOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var body = p.Get<RigidBody>();
            if (body != null) return body.IsKinematic && body.Object.Get<Animator>() == null ? null : p;
            var anim = p.Get<Animator>();
            if (anim != null && anim.Motion is PersonMotion) return p;
        }
        return null;
    }
}
