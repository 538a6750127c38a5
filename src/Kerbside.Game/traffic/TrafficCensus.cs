using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Traffic;

/// <summary>
/// How much traffic a scene holds round a point (the bus): the playthroughs and the window's measurements say
/// with it whether a run met the traffic its level gives.
/// </summary>
public static class TrafficCensus
{
    /// <summary>Traffic cars, spawned and placed, within <paramref name="range"/> of <paramref name="at"/>.</summary>
    public static int CarsNear(Scene scene, Vector3 at, float range = Car_Instantiate.RemoveDistance)
    {
        int near = 0;
        foreach (var nav in scene.ComponentsOf<NavigationScript>())
            if (Vector3.Distance(nav.Object.Position, at) < range) near++;
        foreach (var nav in scene.ComponentsOf<NavigationScript_1>())
            if (Vector3.Distance(nav.Object.Position, at) < range) near++;
        return near;
    }

    /// <summary>The spawners' budgets as given right now (a path's budget while the bus is near it).</summary>
    public static int BudgetGiven(Scene scene)
    {
        int budget = 0;
        foreach (var s in scene.ComponentsOf<Car_Instantiate>()) budget += s.totalCars;
        return budget;
    }
}
