using Kerbside.Engine;

namespace Kerbside.Game.Level;

/// <summary>Shows the driving screen's fuel gauge in a level that carries an energy bar (it sits in the level object).</summary>
public sealed class FuelGauge : Component
{
    public SceneObject gauge = null!;

    protected override void OnCreate() => gauge.SetActive(true);
}
