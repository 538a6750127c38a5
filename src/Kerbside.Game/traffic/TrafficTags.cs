namespace Kerbside.Game.Traffic;

/// <summary>Tags and object names the traffic relies on; compared exactly.</summary>
public static class TrafficTags
{
    /// <summary>Every traffic car's root (its collider sits on it).</summary>
    public const string TrafficCar = "Traffic_Car";

    /// <summary>The player bus's body collider: placed cars at side streets wait while it passes on their left.</summary>
    public const string PlayerBody = "PlayerBody";

    /// <summary>The outline around the player bus that spawned traffic stops for, at any distance.</summary>
    public const string SecondCollider = "2ndCollider";

    /// <summary>A checkpoint where the street is closed (road works): no car starts there and routes stop short of it.</summary>
    public const string Blocked = "Charye";

    /// <summary>The car template that never starts on a raised checkpoint (a bridge deck).</summary>
    public const string SchoolBus = "SchoolBus";

    /// <summary>The child of a spawned car whose pose gives the obstacle ray.</summary>
    public const string RayCastPoint = "RayCast_Point";
}

/// <summary>The physics layers of the traffic.</summary>
public static class TrafficLayers
{
    /// <summary>Traffic cars' bodies.</summary>
    public const int Cars = 9;

    /// <summary>The bus's outline: touches nothing, only rays see it.</summary>
    public const int Outline = 22;

    /// <summary>What a spawned car's obstacle ray looks at: other traffic and the bus's outline (not the street,
    /// its walls or its trigger volumes, which would hold a stopped car for ever).</summary>
    public static uint SpawnedRay => 1u << Cars | 1u << Outline;
}
