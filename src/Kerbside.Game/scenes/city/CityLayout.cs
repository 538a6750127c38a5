using System.Numerics;

namespace Kerbside.Game.Scenes.City;

/// <summary>Which way a road runs.</summary>
public enum RoadAxis
{
    /// <summary>Along Z (north–south).</summary>
    NorthSouth,
    /// <summary>Along X (east–west).</summary>
    EastWest,
}

/// <summary>A straight road between two junctions (or a junction and a road end), centre line from A to B.</summary>
public readonly record struct RoadSegment(RoadAxis Axis, float Line, float From, float To)
{
    /// <summary>World point on the centre line at a coordinate along the road (height from the road profile).</summary>
    public Vector3 At(float along) => Axis == RoadAxis.NorthSouth
        ? new Vector3(Line, CityLayout.RoadHeight(Line, along), along)
        : new Vector3(along, CityLayout.RoadHeight(along, Line), Line);

    public float Length => To - From;
}

/// <summary>
/// The plan of the city, in metres. A grid of two-lane-each-way streets (right-hand traffic), a river in the
/// south crossed by two bridges, an airport beyond the river, a hill in the west with a tunnel through it.
/// X runs east, Z north.
/// </summary>
public static class CityLayout
{
    /// <summary>Half width of a carriageway: two lanes each way of <see cref="LaneWidth"/>.</summary>
    public const float RoadHalf = 7f;
    public const float LaneWidth = 3.5f;
    public const float PavementWidth = 4f;
    public const float KerbHeight = 0.15f;

    /// <summary>Centre lines of the north–south streets of the grid.</summary>
    public static readonly float[] StreetsX = { -300, -200, -100, 0, 100, 200, 300 };

    /// <summary>Centre lines of the east–west streets of the grid.</summary>
    public static readonly float[] StreetsZ = { -100, 0, 100, 200, 300 };

    public const float GridWest = -300, GridEast = 300, GridSouth = -100, GridNorth = 300;

    /// <summary>The two north–south streets that go on south over the river to the airport.</summary>
    public static readonly float[] BridgeStreetsX = { -100, 100 };

    /// <summary>The airport road runs east–west in front of the terminal.</summary>
    public const float AirportRoadZ = -330;

    public const float RiverNorth = -180, RiverSouth = -250;
    public const float WaterLevel = -1.6f, RiverBed = -4f;

    /// <summary>Bridge deck height over the river, and where its ramps start and end.</summary>
    public const float BridgeDeck = 5f;
    public const float BridgeRampNorth = -110, BridgeRampSouth = -320;

    /// <summary>The western street runs through the hill between these two lines.</summary>
    public const float TunnelStreetX = -300, TunnelSouth = 115, TunnelNorth = 185;
    public const float TunnelHeight = 8.5f;

    /// <summary>Extent of the ground.</summary>
    public const float WorldWest = -430, WorldEast = 430, WorldSouth = -560, WorldNorth = 430;

    /// <summary>Blocks kept as parks (south-west corner x, z of the block).</summary>
    public static readonly (float x, float z)[] ParkBlocks = { (-200, 200), (100, 100), (0, -100) };

    /// <summary>Height of the road surface at a point: 0 except on the bridges and their ramps.</summary>
    public static float RoadHeight(float x, float z)
    {
        foreach (var bx in BridgeStreetsX)
        {
            if (MathF.Abs(x - bx) <= RoadHalf + 3f) return BridgeProfile(z);
        }
        return 0f;
    }

    /// <summary>Deck height of a bridge street at a north coordinate.</summary>
    public static float BridgeProfile(float z)
    {
        if (z >= BridgeRampNorth || z <= BridgeRampSouth) return 0f;
        if (z > RiverNorth) return BridgeDeck * (BridgeRampNorth - z) / (BridgeRampNorth - RiverNorth);
        if (z >= RiverSouth) return BridgeDeck;
        return BridgeDeck * (z - BridgeRampSouth) / (RiverSouth - BridgeRampSouth);
    }

    /// <summary>Every junction of the road network.</summary>
    public static IEnumerable<Vector2> Junctions()
    {
        foreach (var x in StreetsX)
            foreach (var z in StreetsZ)
                yield return new Vector2(x, z);
        foreach (var x in BridgeStreetsX) yield return new Vector2(x, AirportRoadZ);
    }

    /// <summary>Every road segment between neighbouring junctions.</summary>
    public static IEnumerable<RoadSegment> Segments()
    {
        foreach (var x in StreetsX)
            for (int i = 0; i + 1 < StreetsZ.Length; i++)
                yield return new RoadSegment(RoadAxis.NorthSouth, x, StreetsZ[i], StreetsZ[i + 1]);
        foreach (var z in StreetsZ)
            for (int i = 0; i + 1 < StreetsX.Length; i++)
                yield return new RoadSegment(RoadAxis.EastWest, z, StreetsX[i], StreetsX[i + 1]);
        foreach (var x in BridgeStreetsX) yield return new RoadSegment(RoadAxis.NorthSouth, x, AirportRoadZ, GridSouth);
        yield return new RoadSegment(RoadAxis.EastWest, AirportRoadZ, BridgeStreetsX[0], BridgeStreetsX[1]);
    }

    /// <summary>True when a ground point lies on a carriageway.</summary>
    public static bool OnRoad(float x, float z)
    {
        foreach (var s in Segments())
        {
            float across = s.Axis == RoadAxis.NorthSouth ? x - s.Line : z - s.Line;
            float along = s.Axis == RoadAxis.NorthSouth ? z : x;
            if (MathF.Abs(across) <= RoadHalf && along >= s.From - RoadHalf && along <= s.To + RoadHalf) return true;
        }
        return false;
    }

    public static bool IsPark(float blockX, float blockZ)
    {
        foreach (var p in ParkBlocks) if (p.x == blockX && p.z == blockZ) return true;
        return false;
    }

    /// <summary>True for the blocks the western hill covers.</summary>
    public static bool IsHill(float blockX, float blockZ) => blockX == -300 && blockZ == 100;
}
