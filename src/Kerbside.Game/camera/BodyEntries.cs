using Kerbside.Engine.Physics;

namespace Kerbside.Game.Camera;

/// <summary>
/// Tells the entries of bodies into a trigger volume from those of their colliders: a bus is one body of several
/// colliders, and each collider is reported as it comes in, but the bus enters once. A collider without a body
/// counts as a body of its own.
/// </summary>
public sealed class BodyEntries
{
    private readonly Dictionary<object, int> _inside = new();

    /// <summary>A collider came in; true when its body was not inside yet.</summary>
    public bool Enter(Collider c)
    {
        var key = Key(c);
        _inside.TryGetValue(key, out int n);
        _inside[key] = n + 1;
        return n == 0;
    }

    /// <summary>A collider went out.</summary>
    public void Leave(Collider c)
    {
        var key = Key(c);
        if (!_inside.TryGetValue(key, out int n)) return;
        if (n <= 1) _inside.Remove(key);
        else _inside[key] = n - 1;
    }

    private static object Key(Collider c) => (object?)c.AttachedBody ?? c;
}
