using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.AdNetworks;
using Kerbside.Game.Common;
using Kerbside.Game.Passengers;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests;

/// <summary>The guidance at a bay: which way and how far, the lit markers, the words over the parking image.</summary>
public class DockingHintTests
{
    // A bay along +Z as the city builds it, and a 12 m bus's parking collider.
    private static readonly Vector3 Front = new(0, 1.5f, StopParts.MarkerOffset), Rear = new(0, 1.5f, -StopParts.MarkerOffset);
    private static readonly Vector2 MarkerHalf = new(StopParts.MarkerWidth / 2, StopParts.MarkerDepth / 2);
    private static readonly Vector2 ColliderHalf = new(1.1f, 5.7f);

    private static Vector3 Heading(float yaw) => Vector3.Transform(new Vector3(0, 0, 1), MathUtil.Yaw(yaw));

    /// <summary>Both markers overlap the collider (an upright bus heading along the bay either way).</summary>
    private static bool Covers(Vector2 at) =>
        Overlap(at, Front) && Overlap(at, Rear);

    private static bool Overlap(Vector2 at, Vector3 marker) =>
        MathF.Abs(at.X - marker.X) < ColliderHalf.X + MarkerHalf.X && MathF.Abs(at.Y - marker.Z) < ColliderHalf.Y + MarkerHalf.Y;

    [Theory]
    // Collider centre (x across, z along the bay), bus heading, speed → the hint
    [InlineData(0, -8, 0, 0, "Pull forward 5 m")]
    [InlineData(0, -4, 0, 0, "Pull forward 1 m")]
    [InlineData(0, 6.5f, 0, 0, "Back up 4 m")]
    [InlineData(0, -8, 180, 0, "Back up 5 m")] // standing the other way round: the same spot is behind it
    [InlineData(0, 6.5f, 180, 0, "Pull forward 4 m")]
    [InlineData(3, 0, 0, 0, "Move over 1 m left")]
    [InlineData(-4, 1, 0, 0, "Move over 2 m right")]
    [InlineData(3, 0, 180, 0, "Move over 1 m right")]
    [InlineData(-5, 0, 0, 0, "Move over 3 m right")] // in the next lane over, by its far side
    [InlineData(-7, 1, 0, 0, "Move over 5 m right")] // two lanes over
    [InlineData(-3.5f, 0, -6, 0, "Move over 2 m right")] // the next lane over, pulled in a little askew
    [InlineData(-3.5f, 0, 180, 0, "Move over 2 m left")]
    [InlineData(-3.5f, -5.5f, 0, 0, "Move over 2 m right, pull forward 3 m")] // a lane over and short of the bay: both moves, not one at a time
    [InlineData(-5, -8, 0, 0, "Move over 3 m right, pull forward 5 m")]
    [InlineData(3, 6.5f, 0, 0, "Move over 1 m left, back up 4 m")]
    [InlineData(-3.5f, -5.5f, 180, 0, "Move over 2 m left, back up 3 m")]
    [InlineData(-3.5f, -5.5f, -6, 0, "Move over 2 m right, pull forward 3 m")]
    [InlineData(0, -8, 20, 0, "Pull forward 5 m")] // a little askew
    [InlineData(3, 0, 5, 0, "Move over 1 m left")] // askew beside the bay: neither marker under it
    [InlineData(3, 0, -5, 0, "Move over 1 m left")]
    [InlineData(0, 0, 10, 0, null)] // docked a little askew
    [InlineData(0, 0, 0, 0, null)] // docked
    [InlineData(0, -8, 0, 2, null)] // still rolling
    [InlineData(0, -30, 0, 0, null)] // far from the bay
    [InlineData(-10.5f, 0, 0, 0, null)] // in the far lane, across the street
    [InlineData(-7, 0, 180, 0, null)] // on the far side of the street, going the other way
    [InlineData(0, -8, 90, 0, null)] // across the bay
    public void The_hint_says_which_way_and_how_far_and_following_it_docks(float x, float z, float yaw, float speed, string? expected)
    {
        string? hint = DockingHint.For(new Vector3(x, 1, z), Heading(yaw), ColliderHalf, speed, Front, Rear, MarkerHalf);
        Assert.Equal(expected, hint);
        if (hint == null || yaw % 180 != 0) return;

        // Moving the bus as the hint says (each of its moves) puts the collider over both markers.
        var forward = new Vector2(Heading(yaw).X, Heading(yaw).Z);
        var busRight = new Vector2(forward.Y, -forward.X);
        var move = Vector2.Zero;
        foreach (var part in hint.Split(", "))
        {
            var words = part.Split(' ');
            float metres = float.Parse(words[words[0] == "Move" ? 2 : ^2], CultureInfo.InvariantCulture);
            move += words[0].ToLowerInvariant() switch
            {
                "pull" => forward * metres,
                "back" => -forward * metres,
                _ => busRight * (part.EndsWith("right") ? metres : -metres),
            };
        }
        Assert.False(Covers(new Vector2(x, z)));
        Assert.True(Covers(new Vector2(x, z) + move), $"{hint} from ({x}, {z})");
    }

    [Fact]
    public void A_collider_too_short_for_both_markers_gets_no_hint()
    {
        Assert.Null(DockingHint.For(new Vector3(0, 1, -8), Heading(0), new Vector2(1, 1), 0, Front, Rear, MarkerHalf));
    }

    [Fact]
    public void On_the_screen_the_hint_guides_the_bus_in_and_the_marks_and_markers_light_with_what_it_covers()
    {
        var f = PassengerFixture.Start();
        var stop = PassengerFixture.StopAt[0];
        var text = f.Scene.Find("Parking hint text")!.Get<UiText>()!;
        UiImage Mark(string which) => f.Scene.FindIncludingInactive($"{which} marker mark")!.Get<UiImage>()!;
        SceneObject Light(string cube) => f.Stop(1).FindInTree(cube)!.Child("Marker Light")!;

        // Out on the road: nothing to say.
        f.Frames(2);
        Assert.False(text.Enabled);

        // Standing short of the bay, the rear of it over the rear marker only.
        f.PlaceBus(stop + new Vector3(0, 0.02f, -8));
        f.Seconds(0.5);
        Assert.True(text.Enabled);
        Assert.Equal("Pull forward 6 m", text.Text);
        Assert.Equal(StopScreenHint.Lit, Mark("Rear").Color);
        Assert.Equal(StopScreenHint.Unlit, Mark("Front").Color);
        Assert.True(Light(Tags.Cube2).ActiveSelf);
        Assert.False(Light(Tags.Cube1).ActiveSelf);

        // Nothing of it shows through the pause panel or a full-screen ad; it is back when the level plays on.
        bool Strip() => text.Enabled || Mark("Rear").Enabled || f.Scene.Find("Parking hint")!.Get<UiImage>()!.Enabled;
        f.Manager.Pause();
        f.Frames(2);
        Assert.False(Strip());
        f.Manager.Resume();
        f.Frames(2);
        Assert.True(Strip());

        // Six metres on: both covered, and the words say what the fill needs.
        f.PlaceBus(stop + new Vector3(0, 0.02f, -2));
        f.Seconds(0.3);
        Assert.True(f.ParkingImage.Enabled);
        Assert.Equal(StopScreenHint.FillText, text.Text);
        Assert.Equal(StopScreenHint.Lit, Mark("Front").Color);
        Assert.Equal(StopScreenHint.Lit, Mark("Rear").Color);
        Assert.True(Light(Tags.Cube1).ActiveSelf && Light(Tags.Cube2).ActiveSelf);

        // The arrival: the passenger walks over and the words say so, without the marks.
        f.Seconds(4);
        Assert.True(f.Manager.isAnimation);
        Assert.Equal(StopScreenHint.BoardingText, text.Text);
        Assert.False(Mark("Front").Enabled);
        Assert.True(text.Enabled);
        AdScreen.Of(f.World.Runtime).ShowFullScreen(new AdCreative("test", AdFormat.Interstitial, "unit", 3), _ => { });
        f.Frames(2);
        Assert.False(text.Enabled);
    }
    [Fact]
    public void Through_the_boarding_and_its_fade_the_stop_counter_reads_0_m_for_the_stop_served_then_the_next_ones_distance()
    {
        var f = PassengerFixture.Start(stops: 3);
        var counter = f.Scene.Find("Stop Counter")!.Get<UiText>()!;
        var hint = f.Scene.Find("Parking hint text")!.Get<UiText>()!;
        // Docked 2 m past the bay's centre: the straight line to the stop is not what the counter should name.
        f.PlaceBus(PassengerFixture.StopAt[0] + new Vector3(0, 0.02f, 2));
        f.Seconds(0.3);
        Assert.True(f.ParkingImage.Enabled);
        var shown = new List<string>();
        bool boarded = false;
        for (int i = 0; i < 60 * 12 && !f.Bus.Get<BusController>()!.Enabled; i++)
        {
            f.Frames(1);
            if (shown.Count == 0 || shown[^1] != counter.Text) shown.Add(counter.Text);
            boarded |= f.Fading.Enabled;
            if (boarded) Assert.False(hint.Enabled && hint.Text == StopScreenHint.FillText, $"frame {i}: the next stop reads as covered");
        }
        Assert.True(boarded);
        // The next stop's bay is 48 m on from where the bus stands.
        Assert.Equal(new[] { "Stop 1 / 3 · 0 m", "Stop 2 / 3 · 48 m" }, shown);
    }

    [Theory]
    // Bus origin from the first bay's centre (across, along) → the docking hint, the stop counter
    [InlineData(0, -30, null, "Stop 1 / 2 · 30 m")] // out on the road: the straight line
    [InlineData(0, -8, "Pull forward 6 m", "Stop 1 / 2 · 6 m")]
    [InlineData(0, -5, "Pull forward 3 m", "Stop 1 / 2 · 3 m")]
    [InlineData(0, 8, "Back up 6 m", "Stop 1 / 2 · 6 m")]
    [InlineData(0, 0, StopScreenHint.FillText, "Stop 1 / 2 · 0 m")]
    [InlineData(-3.5f, -5, "Move over 2 m right, pull forward 3 m", "Stop 1 / 2 · 3 m")] // a lane over and short: both moves, the counter the larger
    public void The_stop_counter_names_the_same_metres_as_the_docking_hint(float x, float z, string? hint, string counter)
    {
        var f = PassengerFixture.Start();
        f.PlaceBus(PassengerFixture.StopAt[0] + new Vector3(x, 0.02f, z));
        f.Seconds(0.5);
        var text = f.Scene.Find("Parking hint text")!.Get<UiText>()!;
        Assert.Equal(hint, text.Enabled ? text.Text : null);
        Assert.Equal(counter, f.Scene.Find("Stop Counter")!.Get<UiText>()!.Text);
    }
}
