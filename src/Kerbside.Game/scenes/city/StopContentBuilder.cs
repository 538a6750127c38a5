using Kerbside.Engine;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// Builds each level's stops, waiting passengers, finish points and props from its entry in the levels file
/// (the lists "stops", "finish" and "props"). <see cref="BuildShared"/> runs once per city scene before the
/// levels, <see cref="BuildLevel"/> once per level object, after its spawn point was put in.
/// </summary>
public static class StopContentBuilder
{
    public static void BuildShared(CityContext city)
    {
        _ = city;
    }

    public static void BuildLevel(CityContext city, LevelEntry entry, SceneObject levelObject)
    {
        _ = (city, entry, levelObject);
    }
}
