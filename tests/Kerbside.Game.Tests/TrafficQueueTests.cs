using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Autopilot;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Traffic;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests;

/// <summary>Traffic going the bus's way, in a level driven by the autopilot: it comes up behind the bus at a stop,
/// waits there while the bus stands in the bay, and goes on once the bus has left.</summary>
public class TrafficQueueTests
{
    private readonly ITestOutputHelper _out;

    public TrafficQueueTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(11)]
    public void Cars_behind_the_bus_queue_while_it_stands_in_a_bay_and_go_on_when_it_leaves(int level)
    {
        var store = new MemoryPreferences();
        store.SetInt(PrefKeys.LockLevel, level - 1);
        // The cars seen standing behind the bus in its lane while it stood in a bay (a car stops where its 20 m ray
        // meets the bus's outline), and where they stood.
        var queued = new Dictionary<SceneObject, Vector3>();
        var movedOn = new HashSet<SceneObject>();
        int mostQueued = 0;
        var run = LevelRun.Play(level, store, seed: 11, setup: rt => rt.FrameEnded += () =>
        {
            var bus = G_manager.car;
            if (bus == null || bus.IsGone || bus.Scene is not { } scene) return;
            bool inBay = bus.Get<RigidBody>()!.Constraints != RigidBodyConstraints.None;
            int now = 0;
            foreach (var nav in scene.ComponentsOf<NavigationScript>())
            {
                var car = nav.Object;
                var d = car.Position - bus.Position;
                float along = Vector3.Dot(d, bus.Forward), across = MathF.Abs(Vector3.Dot(d, bus.Right));
                bool behind = along < -5f && along > -35f && across < 2f && Vector3.Dot(car.Forward, bus.Forward) > 0.9f;
                if (inBay && behind && nav.AgentSpeed == 0)
                {
                    queued.TryAdd(car, car.Position);
                    now++;
                }
                if (!inBay && queued.TryGetValue(car, out var at) && Vector3.Distance(car.Position, at) > 5f) movedOn.Add(car);
            }
            mostQueued = Math.Max(mostQueued, now);
        });
        _out.WriteLine($"level {level}: {run.Outcome}; {queued.Count} cars queued behind the bus in a bay (up to {mostQueued} at once), {movedOn.Count} went on; contacts: {run.Contacts.Count}");
        Assert.Equal(AutopilotOutcome.Completed, run.Outcome);
        Assert.True(queued.Count >= 1, "no car ever waited behind the bus at a stop");
        Assert.True(movedOn.Count >= 1, "the cars behind the bus never went on after it left");
        Assert.Empty(run.Contacts);
    }
}
