using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Traffic;

/// <summary>
/// Fills the streets around the player with traffic. Its path object's descendants are an ordered chain of
/// checkpoints (depth first, the path object itself at index 0). Every frame it removes the cars 60 m or more from
/// the player, makes new cars at free spawn points (checkpoints 12, 16, 20, …) until <see cref="totalCars"/> are
/// alive, hands each new car a route of consecutive checkpoints, and frees the spawn points the player has left
/// more than 70 m behind.
///
/// A spawn point 60 m or more from the player would get a car that the next frame removes unseen; there, and
/// across the whole path every frame while its budget is given, that used to be a car made and destroyed each
/// frame (its bodies, its first path search), most of a level's processor time. Such a point gets a stand-in
/// instead: it draws its car kind, counts against the budget for the rest of the pass and takes the point, as
/// that car would, and the next frame gives its place in the budget back, so the cars that are made stay the same.
/// </summary>
public sealed class Car_Instantiate : Component
{
    /// <summary>A car this far from the player or further is removed.</summary>
    public const float RemoveDistance = 60f;

    /// <summary>A spawn point further than this from the player is free again.</summary>
    public const float FreeDistance = 70f;

    /// <summary>Height above its checkpoint at which a new car is put.</summary>
    public const float Lift = 2f;

    /// <summary>The path object: its descendants are the checkpoints.</summary>
    public SceneObject PathParent = null!;

    /// <summary>The car templates to choose from; each carries a <see cref="NavigationScript"/> and a navigation agent.</summary>
    public Template?[] Car = new Template?[5];

    /// <summary>The car budget.</summary>
    public int totalCars = 8;

    /// <summary>The path object and its active descendants, depth first.</summary>
    public SceneObject[] checkPoints = Array.Empty<SceneObject>();

    /// <summary>Every spawned car in creation order; destroyed cars leave it lazily.</summary>
    public List<SceneObject> Instantiated_Cars = new();

    private SceneObject? playerCar;
    private readonly List<int> Car_Generated_At_Index = new();
    private NavigationScript? navScript;
    private int j;
    private int _standIns;

    /// <summary>Spawned cars counted as alive.</summary>
    public int AliveCount => j;

    /// <summary>Checkpoint indices that have a car and are not yet freed.</summary>
    public IReadOnlyList<int> TakenSpawnPoints => Car_Generated_At_Index;

    protected override void OnStart()
    {
        playerCar = FindWithTag(Common.Tags.Player);
        // The path object itself first, then its active descendants depth first.
        checkPoints = PathParent.ActiveDescendants().ToArray();
    }

    protected override void OnFrame()
    {
        if (playerCar == null || playerCar.IsGone)
        {
            // The bus is made again after a restart of the level: follow the new one.
            playerCar = FindWithTag(Common.Tags.Player);
            if (playerCar == null) return;
        }
        RemoveFarCars();
        SpawnPass();
        FreeFarSpawnPoints();
    }

    private void RemoveFarCars()
    {
        var player = playerCar!.Position;
        // Last pass's stand-ins are removed as their cars would have been.
        j -= _standIns;
        _standIns = 0;
        for (int k = 0; k < Instantiated_Cars.Count; k++)
        {
            var car = Instantiated_Cars[k];
            if (!car.IsGone)
            {
                if (Vector3.Distance(car.Position, player) >= RemoveDistance)
                {
                    Destroy(car);
                    j--;
                }
            }
            else
            {
                // The car that moves into this place is looked at in the next frame.
                Instantiated_Cars.RemoveAt(k);
            }
        }
    }

    // How many times each checkpoint is in Car_Generated_At_Index (the pass asks of every spawn point every frame).
    private int[] _taken = Array.Empty<int>();

    private bool Taken(int i) => i < _taken.Length ? _taken[i] > 0 : Car_Generated_At_Index.Contains(i);

    private void Take(int i)
    {
        if (_taken.Length < checkPoints.Length) Recount();
        Car_Generated_At_Index.Add(i);
        if (i < _taken.Length) _taken[i]++;
    }

    private void Recount()
    {
        _taken = new int[checkPoints.Length];
        foreach (int k in Car_Generated_At_Index) if (k >= 0 && k < _taken.Length) _taken[k]++;
    }

    private void SpawnPass()
    {
        if (_taken.Length != checkPoints.Length) Recount();
        // The spawn points: the checkpoints from 12 on whose index is a multiple of 4.
        for (int i = 12; i < checkPoints.Length; i += 4)
        {
            if (j >= totalCars || Taken(i)) continue;
            var template = Car[Random.Range(0, Car.Length)];
            var point = checkPoints[i];
            if (template == null) return;
            if (template.Name == TrafficTags.SchoolBus && point.Position.Y > 1f) return;
            if (point.Tag == TrafficTags.Blocked) return;
            if (Vector3.Distance(point.Position + new Vector3(0, Lift, 0), playerCar!.Position) >= RemoveDistance)
            {
                Take(i);
                j++;
                _standIns++;
                continue;
            }
            var car = Spawn(template, point.Position, point.Rotation);
            car.Position = new Vector3(car.Position.X, point.Position.Y + Lift, car.Position.Z);
            Instantiated_Cars.Add(car);
            Take(i);
            j++;
            navScript = car.Get<NavigationScript>();
            if (navScript != null) BuildRoute(i, navScript.checkPoints);
        }
    }

    /// <summary>
    /// The route of a car made at checkpoint <paramref name="i"/>: up to 31 checkpoints forwards, stopping short of a
    /// blocked one; next to a blocked one with fewer than 15 points so far, 11 points backwards instead. Near the end
    /// of the path (fewer than 30 checkpoints after it) the route runs backwards from i, down to i − 30 or index 1.
    /// </summary>
    public void BuildRoute(int i, List<SceneObject> route)
    {
        int count = checkPoints.Length;
        if (i + 30 >= count)
        {
            // Too near the end for a route forwards: a car without one would stand in its lane for ever.
            for (int m = i; m >= 1 && m >= i - 30; m--) route.Add(checkPoints[m]);
            return;
        }
        int k = i;
        for (int step = 0; step < 31; step++)
        {
            if (k + 1 >= count) return;
            if (checkPoints[k + 1].Tag != TrafficTags.Blocked)
            {
                route.Add(checkPoints[k]);
                k++;
                continue;
            }
            if (route.Count >= 15) return;
            route.Clear();
            int m = i;
            for (int back = 0; back < 11; back++)
            {
                if (m - 1 == 0) break;
                route.Add(checkPoints[m]);
                m--;
            }
            return;
        }
    }

    private void FreeFarSpawnPoints()
    {
        var player = playerCar!.Position;
        for (int k = 0; k < Car_Generated_At_Index.Count; k++)
        {
            int at = Car_Generated_At_Index[k];
            if (Vector3.Distance(checkPoints[at].Position, player) > FreeDistance)
            {
                Car_Generated_At_Index.RemoveAt(k);
                if (at < _taken.Length) _taken[at]--;
            }
        }
    }

    /// <summary>Removes every car it made and forgets its spawn points (a traffic area the player has left).</summary>
    public void ClearTraffic()
    {
        foreach (var car in Instantiated_Cars) if (!car.IsGone) Destroy(car);
        Instantiated_Cars.Clear();
        Car_Generated_At_Index.Clear();
        Array.Clear(_taken);
        j = 0;
        _standIns = 0;
    }
}
