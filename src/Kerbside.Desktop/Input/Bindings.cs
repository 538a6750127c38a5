namespace Kerbside.Desktop.Input;

/// <summary>What the player does with a key or a pad button while driving (the controls screen lists them all).</summary>
public enum GameAction
{
    Accelerate,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Horn,
    Camera,
    Pause,
    Gear,
    Controls,
}

/// <summary>The gamepad's buttons by their place on a standard pad (A is the bottom face button).</summary>
public enum PadButton
{
    None,
    A,
    B,
    X,
    Y,
    LeftBumper,
    RightBumper,
    Back,
    Start,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

/// <summary>
/// Which keys (two at most) and which pad button do each <see cref="GameAction"/>. A key or a pad button does one
/// action only: binding it to another takes it away from the first. Escape, F11 and F12 belong to the window
/// and cannot be bound; the menus always answer to the arrows, Enter and Escape and to the pad's cross, A and B.
/// </summary>
public sealed class Bindings
{
    public const int KeysPerAction = 2;

    /// <summary>Keys that keep their own meaning whatever the bindings say.</summary>
    public static readonly IReadOnlySet<string> Reserved = new HashSet<string>(StringComparer.Ordinal) { "Escape", "F11", "F12" };

    /// <summary>Every action, in the order the controls screen lists them.</summary>
    public static readonly IReadOnlyList<GameAction> Actions = Enum.GetValues<GameAction>();

    private readonly Dictionary<GameAction, string?[]> _keys = new();
    private readonly Dictionary<GameAction, PadButton> _pad = new();

    public Bindings()
    {
        foreach (var a in Actions)
        {
            _keys[a] = new string?[KeysPerAction];
            _pad[a] = PadButton.None;
        }
    }

    /// <summary>The bindings a new player starts with.</summary>
    public static Bindings Defaults()
    {
        var b = new Bindings();
        void Set(GameAction a, string k1, string? k2, PadButton p)
        {
            b._keys[a][0] = k1;
            b._keys[a][1] = k2;
            b._pad[a] = p;
        }
        Set(GameAction.Accelerate, "Up", "W", PadButton.None);
        Set(GameAction.Brake, "Down", "S", PadButton.None);
        Set(GameAction.SteerLeft, "Left", "A", PadButton.None);
        Set(GameAction.SteerRight, "Right", "D", PadButton.None);
        Set(GameAction.Handbrake, "Space", null, PadButton.A);
        Set(GameAction.Horn, "H", null, PadButton.Y);
        Set(GameAction.Camera, "C", null, PadButton.RightBumper);
        Set(GameAction.Pause, "P", null, PadButton.Start);
        Set(GameAction.Gear, "R", null, PadButton.X);
        Set(GameAction.Controls, "F1", null, PadButton.Back);
        return b;
    }

    public Bindings Clone()
    {
        var c = new Bindings();
        foreach (var a in Actions)
        {
            _keys[a].CopyTo(c._keys[a], 0);
            c._pad[a] = _pad[a];
        }
        return c;
    }

    /// <summary>The key in a slot of an action (null: none).</summary>
    public string? Key(GameAction a, int slot) => _keys[a][slot];

    /// <summary>The action's keys, those set.</summary>
    public IEnumerable<string> KeysOf(GameAction a)
    {
        foreach (var k in _keys[a]) if (k != null) yield return k;
    }

    public PadButton Pad(GameAction a) => _pad[a];

    /// <summary>The action a key does, or null.</summary>
    public GameAction? ActionOfKey(string key)
    {
        foreach (var a in Actions) if (Array.IndexOf(_keys[a], key) >= 0) return a;
        return null;
    }

    /// <summary>Puts a key into a slot of an action (null clears the slot). The key leaves any other action or
    /// slot it was in, and that action is returned (null: it was free). A reserved key changes nothing and
    /// throws.</summary>
    public GameAction? SetKey(GameAction a, int slot, string? key)
    {
        if (slot is < 0 or >= KeysPerAction) throw new ArgumentOutOfRangeException(nameof(slot));
        if (key != null && Reserved.Contains(key)) throw new ArgumentException($"{key} cannot be bound: it belongs to the window", nameof(key));
        GameAction? from = null;
        if (key != null)
        {
            foreach (var other in Actions)
            {
                var slots = _keys[other];
                for (int i = 0; i < slots.Length; i++)
                {
                    if (slots[i] != key || (other == a && i == slot)) continue;
                    slots[i] = null;
                    if (other != a) from = other;
                }
            }
        }
        _keys[a][slot] = key;
        return from;
    }

    /// <summary>Binds a pad button to an action (None clears it); the button leaves the action that had it, which is returned.</summary>
    public GameAction? SetPad(GameAction a, PadButton button)
    {
        GameAction? from = null;
        if (button != PadButton.None)
        {
            foreach (var other in Actions)
            {
                if (other == a || _pad[other] != button) continue;
                _pad[other] = PadButton.None;
                from = other;
            }
        }
        _pad[a] = button;
        return from;
    }

    public bool SameAs(Bindings other)
    {
        foreach (var a in Actions)
        {
            if (_pad[a] != other._pad[a]) return false;
            for (int i = 0; i < KeysPerAction; i++) if (_keys[a][i] != other._keys[a][i]) return false;
        }
        return true;
    }

    /// <summary>What the controls screen calls an action (the settings file keeps <see cref="FileName"/>). The up and
    /// down keys keep their direction in both gears, so their names say what each does in reverse too.</summary>
    public static string Label(GameAction a) => a switch
    {
        GameAction.Accelerate => "Forward / brake in reverse",
        GameAction.Brake => "Brake / reverse",
        GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right",
        GameAction.Handbrake => "Handbrake",
        GameAction.Horn => "Horn",
        GameAction.Camera => "Camera view",
        GameAction.Pause => "Pause",
        GameAction.Gear => "Gear (drive / reverse)",
        GameAction.Controls => "Controls screen",
        _ => a.ToString(),
    };

    /// <summary>The action's name in the settings file ("steer_left").</summary>
    public static string FileName(GameAction a) => a switch
    {
        GameAction.SteerLeft => "steer_left",
        GameAction.SteerRight => "steer_right",
        _ => a.ToString().ToLowerInvariant(),
    };

    public static string PadName(PadButton b) => b switch
    {
        PadButton.None => "none",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        _ => b.ToString(),
    };

    public static PadButton? ParsePad(string s)
    {
        foreach (var b in Enum.GetValues<PadButton>())
            if (string.Equals(PadName(b), s, StringComparison.OrdinalIgnoreCase) || string.Equals(b.ToString(), s, StringComparison.OrdinalIgnoreCase)) return b;
        return null;
    }
}
