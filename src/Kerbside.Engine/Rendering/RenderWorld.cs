using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// What a scene has to draw: its switched-on mesh renderers and cameras, kept up to date by the renderers
/// themselves, so that a host never walks the whole scene to find them. Static renderers that were added,
/// removed or changed since the host last looked are queued for it (it re-merges their tiles).
/// </summary>
public sealed class RenderWorld : ISceneSystem
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<CameraView> _cameras = new();
    private readonly HashSet<MeshRenderer> _staticChanges = new();
    private readonly List<(Vector3 min, Vector3 max)> _occluders = new();

    public static RenderWorld Of(Scene scene) => scene.GetOrAddSystem(_ => new RenderWorld());

    /// <summary>Every switched-on renderer, static or not, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<CameraView> Cameras => _cameras;

    /// <summary>Solid boxes (buildings) that hide whatever stands wholly behind them: a host may leave out of its
    /// picture what they hide. Declared by the scene's builder; they never move.</summary>
    public IReadOnlyList<(Vector3 min, Vector3 max)> Occluders => _occluders;

    public void AddOccluder(Vector3 min, Vector3 max)
    {
        _occluders.Add((Vector3.Min(min, max), Vector3.Max(min, max)));
        Version++;
    }

    /// <summary>The scene's light and air, or null for the defaults.</summary>
    public SceneLighting? Lighting { get; internal set; }

    /// <summary>Bumped on every change of the set of renderers or of a static renderer's look.</summary>
    public int Version { get; private set; }

    public bool HasStaticChanges => _staticChanges.Count > 0;

    /// <summary>Static renderers changed since the last <see cref="TakeStaticChanges"/>.</summary>
    public int StaticChangeCount => _staticChanges.Count;

    /// <summary>Static renderers (or renderers that stopped being static) changed since the last call.</summary>
    public List<MeshRenderer> TakeStaticChanges()
    {
        var list = _staticChanges.ToList();
        _staticChanges.Clear();
        return list;
    }

    internal void Add(MeshRenderer r)
    {
        if (r.WorldSlot >= 0) return;
        r.WorldSlot = _renderers.Count;
        _renderers.Add(r);
        if (r.IsStatic) _staticChanges.Add(r);
        Version++;
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.WorldSlot;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        int last = _renderers.Count - 1;
        _renderers[i] = _renderers[last];
        _renderers[i].WorldSlot = i;
        _renderers.RemoveAt(last);
        r.WorldSlot = -1;
        if (r.IsStatic) _staticChanges.Add(r);
        Version++;
    }

    internal void Changed(MeshRenderer r, bool staticFlagChanged = false)
    {
        if (r.IsStatic || staticFlagChanged) _staticChanges.Add(r);
        Version++;
    }

    internal void AddCamera(CameraView c)
    {
        _cameras.Remove(c);
        _cameras.Add(c);
    }

    internal void RemoveCamera(CameraView c) => _cameras.Remove(c);

    public void Step(float dt) { }

    public void Dispose()
    {
        _renderers.Clear();
        _cameras.Clear();
        _staticChanges.Clear();
        _occluders.Clear();
        Lighting = null;
    }
}
