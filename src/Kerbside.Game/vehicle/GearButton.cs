using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>The dashboard's D/R gear button of the bus package.</summary>
public sealed class GearButton : Component
{
}
