using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Level;

namespace Kerbside.Game.Camera;

/// <summary>
/// The radar panel: every registered object is drawn as its icon, placed by its distance and bearing from the
/// player bus with the bus's heading pointing up (an object ahead is drawn straight up, one on the right to the
/// right). The distance is the straight line in three dimensions, so height counts; icons are never pulled in to
/// the rim: the panel masks those that land outside it, and on a round panel (<see cref="RimRadius"/>) an icon
/// that would reach past the rim is hidden until its object comes back within it.
///
/// The registry is class-wide and lives for the whole run, in registration order; objects join it through
/// <see cref="MakeRadarObject"/> and leave it when they are destroyed (switching an object off does not remove it).
/// </summary>
public sealed class MApRadar : Component
{
    /// <summary>The centre of the radar: replaced every frame by the player bus.</summary>
    public SceneObject? playerPos;

    /// <summary>Radar units (reference pixels) per metre of distance.</summary>
    private float mapScale = 1f;

    /// <summary>The radius of a round panel in radar units, 0 for none: an icon shows only while it lies wholly
    /// within it (its place is worked out as for any other).</summary>
    public float RimRadius;

    /// <summary>The registry: one entry per registration, in registration order, for the whole run.</summary>
    public static List<RadarObject> radarobjects
    {
        get => GameRun.Current.radarobjects;
        set => GameRun.Current.radarobjects = value;
    }

    /// <summary>Icon templates by tag, for objects whose <see cref="MakeRadarObject"/> names none (traffic cars).</summary>
    public List<(string tag, UiImage icon)> iconsByTag = new();

    /// <summary>Name of the radar panel's object: an object registering without an icon looks for it there.</summary>
    public const string PanelName = "Radar";

    /// <summary>Adds an entry for <paramref name="o"/> with a fresh copy of the icon template <paramref name="i"/>.</summary>
    public static void RegisterRadarObjects(SceneObject o, UiImage i)
    {
        radarobjects.Add(new RadarObject { Owner = o, Icon = CopyIcon(i) });
    }

    /// <summary>Removes every entry of <paramref name="o"/> and destroys their icons (at the end of the frame).</summary>
    public static void RemoveRadarObject(SceneObject o)
    {
        var kept = new List<RadarObject>(radarobjects.Count);
        foreach (var entry in radarobjects)
        {
            if (ReferenceEquals(entry.Owner, o))
            {
                var icon = entry.Icon.Object;
                if (!icon.IsGone && icon.Scene is { IsUnloaded: false } scene) scene.Destroy(icon);
            }
            else kept.Add(entry);
        }
        radarobjects.Clear();
        radarobjects.AddRange(kept);
    }

    /// <summary>The icon template registered for a tag, or null.</summary>
    public UiImage? IconFor(string tag)
    {
        foreach (var (t, icon) in iconsByTag) if (t == tag) return icon;
        return null;
    }

    protected override void OnFrame()
    {
        if (G_manager.driven is not { IsGone: false } bus) return;
        playerPos = bus;
        DrawRadarDots();
    }

    /// <summary>Places every icon around the panel's centre by the bearing and distance of its owner.</summary>
    public void DrawRadarDots()
    {
        if (playerPos == null) return;
        var c = playerPos.Position;
        float yaw = playerPos.Yaw;
        foreach (var entry in radarobjects)
        {
            if (entry.Owner.IsGone || entry.Icon.IsGone) continue;
            var p = entry.Owner.Position;
            var d = p - c;
            float r = Vector3.Distance(c, p);
            float a = MathF.Atan2(d.X, d.Z) * 57.29578f - 270f - yaw;
            float theta = a * 0.017453292f;
            var icon = entry.Icon.Object;
            if (icon.Parent != Object)
            {
                icon.SetParent(Object);
                icon.SetActive(true);
            }
            icon.LocalPosition = new Vector3(-r * mapScale * MathF.Cos(theta), r * mapScale * MathF.Sin(theta), 0);
            if (RimRadius > 0)
            {
                var size = icon.Get<UiRect>()?.SizeDelta ?? Vector2.Zero;
                bool inside = r * mapScale + MathF.Max(size.X, size.Y) / 2 <= RimRadius;
                if (entry.Icon.Enabled != inside) entry.Icon.Enabled = inside;
            }
        }
    }

    /// <summary>A new icon like the template: same name, size, sprite and colour, beside the template.</summary>
    private static UiImage CopyIcon(UiImage template)
    {
        var src = template.Object;
        var copy = src.Scene!.CreateObject(src.Name, parent: src.Parent);
        var rect = copy.Add<UiRect>();
        var size = src.Get<UiRect>()?.SizeDelta ?? new Vector2(12, 12);
        rect.Place(new Vector2(0.5f, 0.5f), size);
        return copy.Add(new UiImage
        {
            Sprite = template.Sprite,
            Color = template.Color,
            PreserveAspect = template.PreserveAspect,
            BlocksPointer = false,
        });
    }
}
