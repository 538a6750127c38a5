using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;

namespace Kerbside.Game.Minimap;

/// <summary>
/// The minimap package: a circular map with markers around a player target. The game hands it the target every
/// frame (<see cref="SetPlayerTarget"/>); everything else is the package's own. The map is north up, like the
/// map camera's picture below it: a marker sits at its object's east and north offset from the target, scaled so
/// that <see cref="WorldRadius"/> metres reach the rim. Markers further away stay on the rim, in their direction,
/// so the player always sees which way the next stop lies.
///
/// Without a target the package says so once in the log ("Minimap: no player target") and leaves the markers
/// where they were.
/// </summary>
public sealed class MinimapCanvas : Component
{
    public const string NoTargetLine = "Minimap: no player target";

    /// <summary>The package's map of the current scene.</summary>
    public static MinimapCanvas? instance
    {
        get => GameRun.Current.minimap;
        set => GameRun.Current.minimap = value;
    }

    /// <summary>Metres from the map's centre to its rim.</summary>
    public float WorldRadius = 80f;

    /// <summary>Reference pixels from the map's centre to its rim.</summary>
    public float MapRadius = 100f;

    /// <summary>The object the markers are drawn under (a child of the map, filling it).</summary>
    public SceneObject? MarkerLayer;

    private SceneObject? _target;
    private bool _complained;

    /// <summary>Every marker that has started, in starting order (a marker may start before the map is shown).</summary>
    private static List<MinimapMarker> _markers => GameRun.Current.minimapMarkers;

    public SceneObject? PlayerTarget => _target;

    public static IReadOnlyList<MinimapMarker> Markers => _markers;

    protected override void OnCreate() => instance = this;

    /// <summary>The object the map is centred on; the game calls this every frame.</summary>
    public void SetPlayerTarget(SceneObject? target) => _target = target;

    internal static void Add(MinimapMarker m)
    {
        if (!_markers.Contains(m)) _markers.Add(m);
    }

    internal static void Remove(MinimapMarker m) => _markers.Remove(m);

    protected override void OnLateFrame()
    {
        if (_target == null || _target.IsGone)
        {
            if (!_complained) Log.Line(NoTargetLine);
            _complained = true;
            return;
        }
        _complained = false;
        var c = _target.Position;
        var markers = _markers;
        for (int i = 0; i < markers.Count; i++) Place(markers[i], c);
    }

    /// <summary>Where a marker for a world point is drawn, in reference pixels from the map's centre (+Y up).</summary>
    public Vector2 MapOffset(Vector3 centre, Vector3 point, float markerSize)
    {
        var d = new Vector2(point.X - centre.X, point.Z - centre.Z) * (MapRadius / WorldRadius);
        float rim = MathF.Max(0, MapRadius - markerSize / 2);
        float len = d.Length();
        return len > rim ? d * (rim / len) : d;
    }

    private void Place(MinimapMarker m, Vector3 centre)
    {
        if (m.Scene != Scene) return;
        var icon = m.Icon ??= MakeIcon(m.Object.Name, m.Sprite, m.Color, m.Size);
        if (icon.IsGone) return;
        bool show = m.Object.ActiveInHierarchy;
        if (icon.Object.ActiveSelf != show) icon.Object.SetActive(show);
        if (!show) return;
        var at = MapOffset(centre, m.Object.Position, m.Size);
        icon.Object.LocalPosition = new Vector3(at.X, at.Y, 0);
    }

    /// <summary>Makes the icon of a marker under the marker layer.</summary>
    internal UiImage MakeIcon(string name, string sprite, Rgba color, float size)
    {
        var layer = MarkerLayer ?? Object;
        var o = layer.Scene!.CreateObject("Marker " + name, parent: layer);
        o.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        return o.Add(new UiImage { Sprite = sprite, Color = color, BlocksPointer = false, PreserveAspect = true });
    }

}
