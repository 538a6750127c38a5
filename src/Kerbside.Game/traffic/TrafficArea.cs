using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Traffic;

/// <summary>
/// Gives a path's spawner its budget only while the player is within <see cref="range"/> of one of its spawn points,
/// so that a path far from the bus makes no cars there (a spawner would otherwise make and remove them frame after
/// frame). The spawner itself goes on removing the cars that are far.
/// </summary>
public sealed class TrafficArea : Component
{
    public Car_Instantiate spawner = null!;
    public int budget = 8;
    public float range = 75f;
    private SceneObject? _player;
    private readonly List<Vector3> _spawnPoints = new();

    protected override void OnStart()
    {
        var points = Object.ActiveDescendants().ToList();
        for (int i = 12; i < points.Count; i += 4) _spawnPoints.Add(points[i].Position);
        Every("look", 0f, 0.25f, Look);
    }

    private void Look()
    {
        if (_player == null || _player.IsGone) _player = FindWithTag(Common.Tags.Player);
        if (_player == null) return;
        var p = _player.Position;
        bool near = false;
        foreach (var s in _spawnPoints)
        {
            if (Vector3.DistanceSquared(s, p) < range * range)
            {
                near = true;
                break;
            }
        }
        spawner.totalCars = near ? budget : 0;
    }
}
