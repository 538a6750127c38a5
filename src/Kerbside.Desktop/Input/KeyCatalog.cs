namespace Kerbside.Desktop.Input;

/// <summary>
/// The keyboard's keys by the names the settings file, the controls screen and the automation script use
/// ("Up", "W", "Space", "F1", "7", "LeftShift", "Keypad8"). The window reads every one of them.
/// </summary>
public static class KeyCatalog
{
    public static readonly IReadOnlyList<string> All = Build();

    private static readonly Dictionary<string, string> ByLower = All.ToDictionary(k => k.ToLowerInvariant(), k => k);

    private static string[] Build()
    {
        var names = new List<string> { "Up", "Down", "Left", "Right", "Space", "Escape", "Enter", "Tab", "Backspace", "Insert", "Delete", "Home", "End", "PageUp", "PageDown" };
        for (char c = 'A'; c <= 'Z'; c++) names.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) names.Add(c.ToString());
        for (int f = 1; f <= 12; f++) names.Add("F" + f);
        names.AddRange(new[] { "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt",
            "Minus", "Equal", "LeftBracket", "RightBracket", "Semicolon", "Apostrophe", "Comma", "Period", "Slash", "Backslash", "Grave" });
        for (int k = 0; k <= 9; k++) names.Add("Keypad" + k);
        names.AddRange(new[] { "KeypadPlus", "KeypadMinus", "KeypadMultiply", "KeypadDivide", "KeypadDecimal" });
        return names.ToArray();
    }

    /// <summary>The key's name as listed in <see cref="All"/> (any letter case, and a few other spellings), or null.</summary>
    public static string? Canonical(string name)
    {
        if (ByLower.TryGetValue(name.ToLowerInvariant(), out var k)) return k;
        return name.ToLowerInvariant() switch
        {
            "esc" => "Escape",
            "return" => "Enter",
            "uparrow" => "Up",
            "downarrow" => "Down",
            "leftarrow" => "Left",
            "rightarrow" => "Right",
            "ctrl" or "control" => "LeftControl",
            "shift" => "LeftShift",
            "alt" => "LeftAlt",
            _ => null,
        };
    }

    /// <summary>How the controls screen writes a key ("Up" is an arrow, "LeftShift" is "L Shift").</summary>
    public static string Display(string key) => key switch
    {
        "Up" => "↑",
        "Down" => "↓",
        "Left" => "←",
        "Right" => "→",
        "LeftShift" => "L Shift",
        "RightShift" => "R Shift",
        "LeftControl" => "L Ctrl",
        "RightControl" => "R Ctrl",
        "LeftAlt" => "L Alt",
        "RightAlt" => "R Alt",
        _ when key.StartsWith("Keypad", StringComparison.Ordinal) => "Num " + key["Keypad".Length..],
        _ => key,
    };
}
