using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Level;

namespace Kerbside.Game.Scenes.City;

/// <summary>What the content builders of the city scene get to work with while the scene is built.</summary>
public sealed class CityContext
{
    public CityContext(Scene scene, IReadOnlyList<LevelEntry> levels)
    {
        Scene = scene;
        Levels = levels;
        Level = GameRun.Of(scene.Runtime).LevelOf(scene);
    }

    public Scene Scene { get; }

    /// <summary>
    /// What this level scene holds for its components to reach (its level manager, bus, stops, passengers),
    /// opened here for the scene; each manager registers in it when it is created.
    /// </summary>
    public LevelContext Level { get; }

    /// <summary>The entries of the levels file, level 1 first.</summary>
    public IReadOnlyList<LevelEntry> Levels { get; }

    /// <summary>The level manager, its fields already wired.</summary>
    public G_manager Manager { get; internal set; } = null!;

    /// <summary>The HUD canvas of the level (the driving screen and the panels live under it).</summary>
    public SceneObject Canvas { get; internal set; } = null!;

    /// <summary>The twelve level objects, level 1 first (switched off).</summary>
    public SceneObject[] LevelObjects { get; internal set; } = Array.Empty<SceneObject>();

    /// <summary>The drivable lanes of the city.</summary>
    public LaneGraph Lanes { get; internal set; } = null!;
}
