using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Scenes.City;

/// <summary>A static box collider of the city: centre, full size and rotation in world space.</summary>
public readonly record struct StaticBox(string Name, Vector3 Center, Vector3 Size, Quaternion Rotation);

/// <summary>
/// Collects static city geometry into meshes of bounded size (the host's mesh indices are 16-bit) and the
/// static box colliders that go with it, then puts both into the scene as static objects.
/// </summary>
public sealed class StaticGeometry
{
    /// <summary>Vertices a mesh may hold before the sink starts a new one.</summary>
    public const int VertexBudget = 60_000;

    private readonly List<(string name, Mesh mesh, bool unlit)> _meshes = new();
    private readonly Dictionary<string, (MeshBuilder mb, int part, bool unlit)> _open = new();

    public List<StaticBox> Colliders { get; } = new();

    /// <summary>What hides the bus from the camera without being solid (tree crowns, lamp heads): axis-aligned
    /// boxes the driving camera keeps clear of; the physics never sees them.</summary>
    public List<StaticBox> Blinds { get; } = new();

    /// <summary>A box that blocks the view but nothing else.</summary>
    public void Blind(string name, Vector3 center, Vector3 size) => Blinds.Add(new StaticBox(name, center, size, Quaternion.Identity));

    /// <summary>The builder collecting the group <paramref name="group"/>; a full one is closed and a fresh one opened.</summary>
    public MeshBuilder Group(string group, bool unlit = false, int reserve = 2_000)
    {
        if (_open.TryGetValue(group, out var g))
        {
            if (g.mb.VertexCount + reserve <= VertexBudget) return g.mb;
            _meshes.Add(($"{group} {g.part}", g.mb.Build($"{group} {g.part}"), g.unlit));
            g = (new MeshBuilder(), g.part + 1, unlit);
        }
        else
        {
            g = (new MeshBuilder(), 0, unlit);
        }
        _open[group] = g;
        return g.mb;
    }

    public void Collider(string name, Vector3 center, Vector3 size, Quaternion? rotation = null) =>
        Colliders.Add(new StaticBox(name, center, size, rotation ?? Quaternion.Identity));

    /// <summary>An axis-aligned box given by two corners, drawn into a group, with a collider when asked.</summary>
    public void Box(string group, Vector3 min, Vector3 max, Rgba color, string? collider = null)
    {
        var c = (min + max) / 2;
        var s = max - min;
        Group(group).Box(c, s, color);
        if (collider != null) Collider(collider, c, s);
    }

    /// <summary>Every mesh collected, the open ones closed.</summary>
    public IReadOnlyList<(string name, Mesh mesh, bool unlit)> Meshes()
    {
        foreach (var (group, g) in _open)
        {
            if (g.mb.VertexCount > 0) _meshes.Add(($"{group} {g.part}", g.mb.Build($"{group} {g.part}"), g.unlit));
        }
        _open.Clear();
        return _meshes;
    }

    /// <summary>Puts the meshes under <paramref name="parent"/> as static renderers; returns the objects made.</summary>
    public List<SceneObject> AddRenderers(SceneObject parent)
    {
        var made = new List<SceneObject>();
        foreach (var (name, mesh, unlit) in Meshes())
        {
            var o = parent.AddChild(name);
            var r = o.Add<MeshRenderer>();
            r.Mesh = mesh;
            r.IsStatic = true;
            r.Unlit = unlit;
            made.Add(o);
        }
        return made;
    }
}
