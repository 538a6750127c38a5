using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Level;

/// <summary>
/// Switches on the level object that the front end asked for through "LevelLoad", when it is created. It
/// never switches one off: the twelve level objects start switched off in the scene.
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>The twelve level objects, level 1 first (the same as the level manager's <c>levels</c>).</summary>
    public SceneObject[] Levels = Array.Empty<SceneObject>();

    protected override void OnCreate()
    {
        int n = Store.GetInt(PrefKeys.LevelLoad);
        if (n >= 1 && n <= PrefKeys.LevelCount) Levels[n - 1].SetActive(true);
    }
}
