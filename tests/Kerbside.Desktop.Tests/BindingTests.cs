/*
 * Tests key and pad bindings at two levels. The mapper tests feed key names and pad states
 * straight to InputMapper.Apply and read the resulting buttons from InputState, where each Apply
 * stands for one frame's input. The last test goes through the whole game: MetresDriven saves
 * remapped settings, runs a scripted headless session on them and returns how far the bus moved.
 * Files go into a temporary folder that Dispose deletes.
 */
using Kerbside.Desktop.Hosting;
using Kerbside.Desktop.Input;
using Kerbside.Desktop.Settings;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Level;
using Kerbside.Game.Vehicle;

namespace Kerbside.Desktop.Tests;

/// <summary>Key and pad bindings: what a binding does to the input the game sees, and a remapped key driving the bus.</summary>
public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kerbside-bind-").FullName;

    public void Dispose()
    {
        // A file still in use must not fail a test that has already passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_key_moved_to_another_action_does_that_action_only_and_a_key_belongs_to_one_action()
    {
        var b = Bindings.Defaults();
        // SetKey returns the action that lost the key, here Horn, which is left with no key at
        // all.
        Assert.Equal(GameAction.Horn, b.SetKey(GameAction.Camera, 1, "H"));
        Assert.Empty(b.KeysOf(GameAction.Horn));
        Assert.Equal(GameAction.Camera, b.ActionOfKey("H"));
        Assert.Null(b.SetKey(GameAction.Camera, 0, "H")); // within one action: moves to the other slot
        Assert.Equal(new[] { "H" }, b.KeysOf(GameAction.Camera));
        Assert.Throws<ArgumentException>(() => b.SetKey(GameAction.Horn, 0, "Escape"));

        var input = new InputState();
        var mapper = new InputMapper { Bindings = b };
        mapper.Apply(input, new HashSet<string> { "H" }, default, 0.1f);
        Assert.Equal((true, false), (input.Button("C"), input.Button("Horn")));
        // Pad bindings are separate from keys, so the horn still sounds from the pad after losing
        // H.
        mapper.Apply(input, new HashSet<string>(), new PadState { Horn = true }, 0.1f);
        Assert.True(input.Button("Horn"));
    }

    public static TheoryData<GameAction, string> GameButtons => new()
    {
        { GameAction.Handbrake, "Jump" }, { GameAction.Horn, "Horn" }, { GameAction.Camera, "C" }, { GameAction.Pause, "P" }, { GameAction.Gear, "R" },
    };

    [Theory]
    [MemberData(nameof(GameButtons))]
    public void Every_bindable_action_reaches_the_game_from_a_new_key_and_a_new_pad_button_and_not_from_its_old_key(GameAction action, string button)
    {
        var b = Bindings.Defaults();
        string old = b.Key(action, 0)!;
        b.SetKey(action, 0, "K");
        b.SetPad(action, PadButton.LeftStick);
        var mapper = new InputMapper { Bindings = b };
        var input = new InputState();
        mapper.Apply(input, new HashSet<string> { "K" }, default, 0.1f);
        Assert.True(input.Button(button));
        // K is absent from this set, so the check also shows that the button is released with its
        // new key.
        mapper.Apply(input, new HashSet<string> { old }, default, 0.1f);
        Assert.False(input.Button(button));
        var pad = new PadState();
        pad.Set(PadButton.LeftStick, true);
        mapper.Apply(input, null, pad, 0.1f);
        Assert.True(input.Button(button));
    }

    [Fact]
    public void While_the_pages_hold_the_input_the_game_gets_nothing_and_a_waiting_slot_takes_even_the_menu_keys()
    {
        var input = new InputState();
        var mapper = new InputMapper { Captured = true };
        // Captured cuts off the driving axis and buttons, while menu buttons and PressedKeys still
        // work.
        mapper.Apply(input, new HashSet<string> { "Up", "Space", "Escape" }, default, 0.5f);
        Assert.Equal((0f, false, true), (input.Axis("Vertical"), input.Button("Jump"), input.Button(UiKeys.Up)));
        Assert.Contains("Escape", mapper.PressedKeys);
        mapper.Capturing = true;
        // Only Enter is new since the previous Apply; the three keys still held are not reported
        // again, so a waiting slot would not take them.
        mapper.Apply(input, new HashSet<string> { "Up", "Space", "Escape", "Enter" }, default, 0.5f);
        Assert.Equal((false, false), (input.Button(UiKeys.Up), input.Button(UiKeys.Submit)));
        Assert.Equal(new[] { "Enter" }, mapper.PressedKeys);
    }

    /// <summary>Level 1 headless from a config folder whose settings move accelerating from the arrow up to I; the bus
    /// is driven from the script's keys past the briefing and the steering choice.</summary>
    private float MetresDriven(string key)
    {
        var s = new HostSettings();
        s.Bindings.SetKey(GameAction.Accelerate, 0, "I");
        // The second slot is emptied too, otherwise a key left there could still accelerate.
        s.Bindings.SetKey(GameAction.Accelerate, 1, null);
        var config = Path.Combine(_dir, "config");
        Assert.True(SettingsFile.Load(config, null).Save(s));
        var script = Path.Combine(_dir, key + ".txt");
        // The tested key goes down only after Enter and 1 have been pressed and released, and 30
        // more frames have run.
        File.WriteAllText(script, $"frames 5\nkey Enter down\nframes 2\nkey Enter up\nframes 2\nkey 1 down\nframes 2\nkey 1 up\nframes 30\nkey {key} down\nwait 3\nkey {key} up\n");
        var o = CommandLine.Parse(new[] { "--headless", "--level", "1", "--ads", "off", "--data-dir", Path.Combine(_dir, "data-" + key), "--config-dir", config, "--script", script });
        using var session = new GameSession(o);
        System.Numerics.Vector3? from = null;
        session.AfterFrame += f =>
        {
            // The start is taken once, on the first frame with play active and the steering choice
            // closed, so earlier movement is not counted.
            if (from == null && G_manager.car is { } car && G_manager.instance is { } gm && gm.gamePlay.ActiveSelf && !gm.controlSelection.ActiveSelf) from = car.Position;
        };
        Assert.Equal(ExitCodes.Ok, HeadlessHost.Run(session));
        Assert.NotNull(from);
        // This is the straight line from start to end, read before the session is disposed on
        // return.
        return System.Numerics.Vector3.Distance(from!.Value, G_manager.car!.Position);
    }

    [Fact]
    public void The_remapped_key_drives_the_bus_and_the_key_it_replaced_does_not()
    {
        Assert.True(MetresDriven("I") > 3f);
        // Half a metre leaves room for the bus to settle without counting as driving.
        Assert.True(MetresDriven("Up") < 0.5f);
    }
}
