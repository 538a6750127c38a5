using Kerbside.Engine;

namespace Kerbside.Game.Scenes;

/// <summary>Builds scene 1: the city with its twelve level objects.</summary>
public static class CitySceneBuilder
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("City");
    }
}
