using Kerbside.Engine;

namespace Kerbside.Game;

/// <summary>Wires the game into a runtime: the two scenes by index. The host and the tests call this.</summary>
public static class KerbsideGame
{
    public const int FrontEndScene = 0;
    public const int CityScene = 1;

    public static void Configure(GameRuntime runtime)
    {
        runtime.Scenes.Register(FrontEndScene, "front end", Scenes.FrontEndSceneBuilder.Build);
        runtime.Scenes.Register(CityScene, "city", Scenes.CitySceneBuilder.Build);
        runtime.SceneUnloaded += scene => Common.GameRun.Of(runtime).Forget(scene);
    }
}
