using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Its tag, name and layer are its object's.
/// A collider belongs to the nearest <see cref="RigidBody"/> on its object or one of its parents (several colliders on
/// children of a body make one compound body); without one it is static and stays where it was when it entered the world.
/// A trigger makes no contact force and reports bodies inside it to the <see cref="IVolumeListener"/> components on its own object.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    /// <summary>Offset of the shape from the object's origin, in the object's local frame.</summary>
    public Vector3 Center;

    /// <summary>Friction of a static collider (a body's colliders use the body's). A touching pair uses the larger of the two.</summary>
    public float Friction = 0.6f;

    /// <summary>Restitution of a static collider, 0 … 1.</summary>
    public float Bounciness;

    /// <summary>A trigger: no contact force, reports enter, stay and leave to the listeners on its object.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.Reseat(this);
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedBody => Body;

    /// <summary>Places the collider anew from its object's pose and its own sizes (after moving a static collider or resizing one).</summary>
    public void Refresh() => World?.Reseat(this);

    /// <summary>True while the collider takes part in its scene's physics.</summary>
    public bool InWorld => Id != 0;

    // ---------------------------------------------------------------- world bookkeeping

    internal PhysicsWorld? World;
    internal int Id;
    internal int Slot = -1;
    internal bool Pending;
    internal bool Placed;
    internal RigidBody? Body;
    internal JBody? StaticBody;
    internal int LayerInWorld;
    internal readonly List<RigidBodyShape> Shapes = new();

    /// <summary>Rotation of the solver shape inside the collider's frame (capsules along X or Z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>Makes the solver shape(s), sized by the object's scale, centred on the collider's own frame.</summary>
    internal abstract void MakeShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Mesh colliders never join a body.</summary>
    internal virtual bool StaticOnly => false;

    protected internal override void OnSwitchOn() => Scene.Physics().ColliderOn(this);

    protected internal override void OnSwitchOff() => World?.ColliderOff(this);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    internal static float Positive(float v) => MathF.Max(v, 1e-3f);
}

/// <summary>A box of <see cref="Size"/> (full edge lengths) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override void MakeShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Abs(Size * scale);
        into.Add(new OwnedBox(this, new Vector3(Positive(s.X), Positive(s.Y), Positive(s.Z))));
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override void MakeShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Abs(scale);
        into.Add(new OwnedSphere(this, Positive(Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)))));
    }
}

/// <summary>The axis a capsule runs along, in its object's frame.</summary>
public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>A capsule of <see cref="Radius"/> and total <see cref="Height"/> (end caps included) along <see cref="Axis"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public CapsuleAxis Axis = CapsuleAxis.Y;

    internal override Quaternion ShapeRotation => Axis switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override void MakeShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Abs(scale);
        float along = Axis switch { CapsuleAxis.X => s.X, CapsuleAxis.Z => s.Z, _ => s.Y };
        float across = Axis switch { CapsuleAxis.X => MathF.Max(s.Y, s.Z), CapsuleAxis.Z => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = Positive(Radius * across);
        float length = MathF.Max(0, Height * along - 2 * r);
        into.Add(new OwnedCapsule(this, r, length));
    }
}

/// <summary>
/// A static triangle mesh (roads, ramps, bridges), in its object's local frame. It is placed once, when it enters the
/// world; it never joins a body. Degenerate triangles are skipped.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] Positions = Array.Empty<Vector3>();
    public int[] Indices = Array.Empty<int>();

    /// <summary>Takes the triangles of a render mesh.</summary>
    public MeshCollider FromMesh(Rendering.Mesh mesh)
    {
        Positions = mesh.Positions;
        Indices = mesh.Indices;
        return this;
    }

    internal override bool StaticOnly => true;

    internal override void MakeShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        // Vertices go to world space: the mesh's solver body sits at the origin.
        int tris = Indices.Length / 3;
        if (tris == 0) return;
        var verts = new JVector[Positions.Length];
        for (int i = 0; i < Positions.Length; i++) verts[i] = Object.TransformPoint(Positions[i] + Center).J();
        var clean = new List<int>(tris * 3);
        for (int t = 0; t < tris; t++)
        {
            int a = Indices[3 * t], b = Indices[3 * t + 1], c = Indices[3 * t + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
            var n = Vector3.Cross(verts[b].V() - verts[a].V(), verts[c].V() - verts[a].V());
            if (n.LengthSquared() < 1e-12f) continue;
            clean.Add(a);
            clean.Add(b);
            clean.Add(c);
        }
        if (clean.Count == 0) return;
        var mesh = TriangleMesh.Create(verts, clean.ToArray(), true);
        for (int i = 0; i < clean.Count / 3; i++) into.Add(new OwnedTriangle(this, mesh, i));
    }
}
