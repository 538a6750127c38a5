namespace Kerbside.Engine;

/// <summary>
/// Scenes by index (0 front end, 1 city). A scene is a build recipe; loading builds a fresh scene.
/// <see cref="Load"/> replaces the current scene at the end of the frame; with <see cref="LoadInBackground"/> the
/// old scene keeps running for a few more frames (a loading bar moves) before it is replaced.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private readonly Dictionary<int, (string name, Action<Scene> build)> _registry = new();
    private int? _pendingIndex;
    private LoadOperation? _background;

    internal SceneManager(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Frames a background load takes from request to swap (so a loading bar can move).</summary>
    public int BackgroundFrames { get; set; } = 6;

    public void Register(int index, string name, Action<Scene> build) => _registry[index] = (name, build);

    public bool IsRegistered(int index) => _registry.ContainsKey(index);

    /// <summary>The scene being played.</summary>
    public Scene? Current { get; internal set; }

    /// <summary>Objects kept across loads live here; it is always live.</summary>
    public Scene Kept { get; internal set; } = null!;

    /// <summary>Loads scene <paramref name="index"/>: the current scene is replaced at the end of this frame.</summary>
    public void Load(int index)
    {
        Check(index);
        _pendingIndex = index;
    }

    /// <summary>Starts a background load; the old scene keeps running until the operation is done.</summary>
    public LoadOperation LoadInBackground(int index)
    {
        Check(index);
        if (_background != null && !_background.IsDone) return _background;
        _background = new LoadOperation(index, BackgroundFrames);
        return _background;
    }

    /// <summary>Keeps a root object (with its subtree and components) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject root)
    {
        if (root.Parent != null) throw new InvalidOperationException($"Only a root object can be kept across loads, not '{root.Name}'.");
        if (root.Scene == Kept) return;
        Kept.Adopt(root);
    }

    private void Check(int index)
    {
        if (!_registry.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene is registered under index {index}.");
    }

    internal Scene Build(int index)
    {
        var (name, build) = _registry[index];
        var scene = new Scene(_runtime, index, name);
        build(scene);
        return scene;
    }

    /// <summary>
    /// End of frame: carries out an immediate load, or the next step of a background one. Either way the scene
    /// being replaced is unloaded before its successor is built, so the two never stand in memory together; the
    /// window keeps the last picture (the loading indicator) meanwhile.
    /// </summary>
    internal void EndFrame()
    {
        if (_pendingIndex is int i)
        {
            _pendingIndex = null;
            if (_background != null && !_background.IsDone) _background = null;
            _runtime.Replace(i);
            return;
        }
        var op = _background;
        if (op == null || op.IsDone) return;
        op.FramesDone++;
        op.Progress = Math.Min(0.9f, op.FramesDone / (float)op.FramesNeeded * 0.9f);
        if (op.FramesDone >= op.FramesNeeded)
        {
            _runtime.Replace(op.Index);
            op.Progress = 1f;
            op.IsDone = true;
            _background = null;
        }
    }
}

/// <summary>A background scene load: progress 0 … 1, done when the new scene has replaced the old.</summary>
public sealed class LoadOperation
{
    internal LoadOperation(int index, int frames)
    {
        Index = index;
        FramesNeeded = Math.Max(1, frames);
    }

    public int Index { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal int FramesNeeded { get; }
    internal int FramesDone { get; set; }
}
