using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>The bus package's vehicle controller: throttle, brake, reverse gear, handbrake and steering on wheel colliders.</summary>
public sealed class BusController : Component
{
}
