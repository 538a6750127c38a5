using Kerbside.Engine;

namespace Kerbside.Game.Scenes;

/// <summary>Builds scene 0: the front end.</summary>
public static class FrontEndSceneBuilder
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Front end");
    }
}
