using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Passengers;

/// <summary>
/// The stops of the active level in driving order. Element 0 is current at the start; each time a passenger
/// has reached the bus the next stop is switched on, with <see cref="character"/>.
/// </summary>
public sealed class BusStop : Component
{
    /// <summary>The stop list created last (the one of the active level).</summary>
    public static BusStop? instance
    {
        get => GameRun.Current.Level.busStop;
        set => GameRun.Current.Level.busStop = value;
    }

    /// <summary>The level's stops in driving order; all but the first start switched off.</summary>
    public SceneObject[] points = Array.Empty<SceneObject>();

    /// <summary>Index of the stop switched on last.</summary>
    public int current_point;

    /// <summary>Request to switch on the next stop.</summary>
    public bool pointEnable;

    /// <summary>Switched on together with every further stop.</summary>
    public SceneObject? character;

    protected override void OnCreate() => GameRun.Of(Runtime).LevelOf(Scene).busStop = this;

    protected override void OnStart() => current_point = 0;

    protected override void OnFrame()
    {
        if (!pointEnable) return;
        if (current_point < points.Length - 1)
        {
            character!.SetActive(true);
            current_point++;
            points[current_point].SetActive(true);
        }
        pointEnable = false;
    }

}
