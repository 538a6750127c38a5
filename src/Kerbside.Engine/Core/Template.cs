namespace Kerbside.Engine;

/// <summary>
/// A template: a named recipe for an object tree. Every <see cref="Build"/> makes a fresh, independent tree
/// with fresh components (configured as the recipe says), not yet in any scene.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public SceneObject Build()
    {
        var o = _build();
        if (o.Scene != null) throw new InvalidOperationException($"Template '{Name}' must build a free-standing object.");
        return o;
    }

    public override string ToString() => $"template {Name}";
}
