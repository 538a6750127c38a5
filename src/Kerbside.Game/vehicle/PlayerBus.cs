using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Vehicle;

/// <summary>Finds the player bus (the active object tagged "Player") and keeps it until it is gone.</summary>
internal struct PlayerBus
{
    private SceneObject? _bus;
    private BusController? _controller;

    public SceneObject? Find(Component from)
    {
        if (_bus == null || _bus.IsGone || !_bus.ActiveInHierarchy)
        {
            _bus = from.FindWithTag(Tags.Player);
            _controller = _bus?.Get<BusController>();
        }
        return _bus;
    }

    public BusController? Controller(Component from)
    {
        Find(from);
        return _controller;
    }
}
