using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Desktop.Graphics;

/// <summary>
/// Which static tiles and moving renderers a view draws: nothing on a layer the camera hides, nothing outside its
/// frustum (far away, behind, beside the picture), small details only near by, and, seen from among the buildings,
/// nothing they hide (<see cref="Occlusion"/>). Knows nothing of the drawing library, so tests ask it directly.
/// </summary>
public sealed class ViewCulling
{
    public ViewFrustum Frustum { get; private set; }
    public Vector3 Eye { get; private set; }
    public int HiddenLayers { get; private set; }

    /// <summary>Small pieces are drawn (not for a map seen from above).</summary>
    public bool Detail { get; private set; }

    public bool ShadowCastersOnly { get; private set; }

    /// <summary>Small static pieces are drawn up to this distance only.</summary>
    public float DetailDistance { get; set; } = 170f;

    public Occlusion Occlusion { get; } = new();
    public bool Occludes { get; private set; }

    /// <summary>What was left out at the last <see cref="Begin"/>: outside the view, and hidden behind buildings.</summary>
    public int OutsideView, BehindBuildings;

    public void Begin(ViewFrustum frustum, Vector3 eye, int hiddenLayers, bool detail, bool shadowCastersOnly)
    {
        Frustum = frustum;
        Eye = eye;
        HiddenLayers = hiddenLayers;
        Detail = detail;
        ShadowCastersOnly = shadowCastersOnly;
        Occludes = false;
        OutsideView = BehindBuildings = 0;
    }

    /// <summary>Lets the scenes' buildings hide what they stand in front of (a perspective view on screen).</summary>
    public void OccludeWith(IEnumerable<RenderWorld> worlds, float reach)
    {
        Occlusion.Begin(Eye);
        foreach (var w in worlds) Occlusion.Cover(w.Occluders, reach);
        Occludes = true;
    }

    /// <summary>The tile is drawn; <paramref name="distance"/> is from the eye to its bounds, <paramref name="reach"/> to the
    /// box its whole triangles reach over (<see cref="StaticTile.ReachMin"/>: what chooses its far meshes).</summary>
    public bool Tile(StaticTile tile, out float distance) => Tile(tile, out distance, out _);

    public bool Tile(StaticTile tile, out float distance, out float reach)
    {
        distance = reach = 0;
        if (Hides(HiddenLayers, tile.Key.Layer)) return false;
        if (ShadowCastersOnly && !tile.Key.CastsShadow) return false;
        distance = Vector3.Distance(Eye, Vector3.Clamp(Eye, tile.BoundsMin, tile.BoundsMax));
        reach = Vector3.Distance(Eye, Vector3.Clamp(Eye, tile.ReachMin, tile.ReachMax));
        if (tile.Key.Detail && (!Detail || distance > DetailDistance)) return false;
        if (!Frustum.Intersects(tile.BoundsMin, tile.BoundsMax))
        {
            OutsideView++;
            return false;
        }
        if (Occludes && Occlusion.Hidden(tile.BoundsMin, tile.BoundsMax))
        {
            BehindBuildings++;
            return false;
        }
        return true;
    }

    /// <summary>A tile still to be merged would be drawn by this view: judged as <see cref="Tile"/> does, by the box
    /// its renderers were cut into (which holds all the merged tile will be), and counted nowhere.</summary>
    public bool MayDraw(StaticTile tile)
    {
        if (Hides(HiddenLayers, tile.Key.Layer)) return false;
        if (ShadowCastersOnly && !tile.Key.CastsShadow) return false;
        Vector3 min = tile.PlannedMin, max = tile.PlannedMax;
        if (min.X > max.X) return false; // nothing was cut into it
        float distance = Vector3.Distance(Eye, Vector3.Clamp(Eye, min, max));
        if (tile.Key.Detail && (!Detail || distance > DetailDistance)) return false;
        if (!Frustum.Intersects(min, max)) return false;
        return !(Occludes && Occlusion.Hidden(min, max));
    }

    /// <summary>A piece of a drawn tile (one of the squares its full meshes are cut into) is drawn too: it is in the
    /// view and not behind buildings.</summary>
    public bool Part(Vector3 min, Vector3 max)
    {
        if (!Frustum.Intersects(min, max)) return false;
        return !(Occludes && Occlusion.Hidden(min, max));
    }

    /// <summary>The view draws renderers like this one at all (its layer, and a shadow caster for a shadow map).</summary>
    public bool Wants(MeshRenderer r) =>
        !Hides(HiddenLayers, r.Object.Layer) && (!ShadowCastersOnly || (r.CastsShadow && r.Color.A >= 0.5f));

    /// <summary>A moving renderer the view <see cref="Wants"/>, whose placed mesh has this centre and radius, is drawn.</summary>
    public bool Object(Vector3 centre, float radius)
    {
        if (!Frustum.Intersects(centre, radius))
        {
            OutsideView++;
            return false;
        }
        if (Occludes && Occlusion.Hidden(centre - new Vector3(radius), centre + new Vector3(radius)))
        {
            BehindBuildings++;
            return false;
        }
        return true;
    }

    /// <summary>True when a camera's hidden-layer mask leaves out <paramref name="layer"/>.</summary>
    public static bool Hides(int hiddenLayers, int layer) => (hiddenLayers & (1 << (layer & 31))) != 0;
}
