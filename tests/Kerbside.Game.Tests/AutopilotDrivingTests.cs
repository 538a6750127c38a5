using System.Numerics;
using Kerbside.Game.Autopilot;
using Kerbside.Game.Scenes.City;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests;

public class AutopilotDrivingTests
{
    private readonly ITestOutputHelper _out;

    public AutopilotDrivingTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Drives_round_a_corner_into_the_bay_and_stands_between_both_markers()
    {
        var f = AutopilotFixture.Start(new Placement(new Vector3(5.25f, 0.3f, 20), 0),
            new[] { new AutopilotFixture.Bay(new Vector3(60, 0, AutopilotFixture.Block - 5.25f), 90) });
        var parking = f.World.Scene.FindWithTag("ParkingObj")!;
        try
        {
            f.World.RunUntil(() => f.Pilot.CurrentPath != null && f.ParkedIn(parking) && MathF.Abs(f.Controller.ForwardSpeed) < 0.05f, 90, "parked in the bay");
        }
        finally
        {
            foreach (var l in f.Runtime.Log.Lines) if (l.StartsWith(BusAutopilot.LogPrefix)) _out.WriteLine(l);
            _out.WriteLine($"bus at {f.Bus.Position} yaw {f.Bus.Yaw} t={f.Runtime.Time.Now}");
        }
    }
}
