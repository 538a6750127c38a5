using Kerbside.Engine;

namespace Kerbside.Game.Traffic;

/// <summary>Whether the levels get their traffic in a run (a runtime service, set before the city is built).
/// Off (<c>--traffic off</c>, a measurement aid) the levels have no spawned or placed cars and no road works;
/// the moving props and the free drive's car stay.</summary>
public sealed class TrafficOptions
{
    public bool On { get; set; } = true;

    public static TrafficOptions Of(GameRuntime runtime) => runtime.Service<TrafficOptions>();
}
