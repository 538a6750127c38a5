/*
 * Turns the text of an automation script into a flat list of commands in the order they are to
 * run; nothing is executed here. ParseFile reads the text and hands it to Parse, which takes one
 * line at a time and checks word counts, numbers and key names through the small helpers below.
 * The first bad line throws a ScriptException, so a caller gets the complete list or none of it.
 */
using System.Globalization;

namespace Kerbside.Desktop.Automation;

/// <summary>
/// What a command does; the record's other fields depend on it. Number carries frames, seconds or
/// the axis value, and Flag means down for Key, the requested state for Pause and "may find
/// nothing" for Click. There is no member for hold, which becomes Key, Wait, Key.
/// </summary>
public enum ScriptOp
{
    Frames,
    Wait,
    Key,
    Axis,
    Click,
    Pause,
    Screenshot,
    Quit,
}

/// <summary>One command of a script, with the line it came from (1-based).</summary>
public sealed record ScriptCommand(int Line, ScriptOp Op, string Name = "", string? Arg = null, double Number = 0, bool Flag = false)
{
    public override string ToString() => $"line {Line}: {Op} {Name} {Arg} {Number} {Flag}".TrimEnd();
}

/// <summary>A script that cannot be read or run: the message names the line.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int line, string message) : base($"script line {line}: {message}") => Line = line;

    public int Line { get; }
}

/// <summary>
/// The automation script: one command a line, '#' starts a comment line, blank lines are skipped.
/// <c>hold NAME S</c> is read as <c>key NAME down</c>, <c>wait S</c>, <c>key NAME up</c>.
/// </summary>
public static class ScriptParser
{
    public static List<ScriptCommand> ParseFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(0, $"cannot read '{path}': {e.Message}");
        }
        return Parse(text);
    }

    public static List<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Blank and comment lines are counted as well, so the number matches what a text
            // editor shows.
            int n = i + 1;
            var line = lines[i].Trim();
            // A '#' counts only at the start of the trimmed line. "wait 2 # rest" splits into four
            // words and is refused by the word count.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // A null separator splits at any white space, and dropping empty entries lets tabs or
            // several blanks stand between words.
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Only the command word is lowercased; click and axis names keep the case they were
            // written in.
            string cmd = w[0].ToLowerInvariant();
            switch (cmd)
            {
                case "frames":
                    Want(n, w, 2, "frames N");
                    list.Add(new(n, ScriptOp.Frames, Number: Whole(n, w[1], "frames")));
                    break;
                case "wait":
                    Want(n, w, 2, "wait S");
                    list.Add(new(n, ScriptOp.Wait, Number: Secs(n, w[1], "wait")));
                    break;
                case "key":
                    Want(n, w, 3, "key NAME down|up");
                    list.Add(new(n, ScriptOp.Key, KeyName(n, w[1]), Flag: DownUp(n, w[2])));
                    break;
                case "hold":
                {
                    Want(n, w, 3, "hold NAME S");
                    var k = KeyName(n, w[1]);
                    list.Add(new(n, ScriptOp.Key, k, Flag: true));
                    list.Add(new(n, ScriptOp.Wait, Number: Secs(n, w[2], "hold")));
                    list.Add(new(n, ScriptOp.Key, k, Flag: false));
                    break;
                }
                case "axis":
                {
                    Want(n, w, 3, "axis NAME VALUE");
                    // The finite test is needed beside the range: NaN is neither below -1 nor
                    // above 1 and would pass. Both ends are allowed, and the axis name is not
                    // checked here.
                    if (!double.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v < -1 || v > 1)
                        throw new ScriptException(n, $"axis value must be a number from -1 to 1, not '{w[2]}'");
                    list.Add(new(n, ScriptOp.Axis, w[1], Number: v));
                    break;
                }
                case "click":
                    // Without the optional word Arg stays null, which keeps "no argument" apart
                    // from a given one.
                    if (w.Length is < 2 or > 3) throw new ScriptException(n, "usage: click NAME [ARG]");
                    list.Add(new(n, ScriptOp.Click, w[1], w.Length == 3 ? w[2] : null));
                    break;
                case "click-if":
                    // A click that may find nothing (a full-screen ad that may or may not have come up).
                    if (w.Length is < 2 or > 3) throw new ScriptException(n, "usage: click-if NAME [ARG]");
                    list.Add(new(n, ScriptOp.Click, w[1], w.Length == 3 ? w[2] : null, Flag: true));
                    break;
                case "pause":
                {
                    Want(n, w, 2, "pause true|false");
                    bool flag = w[1].ToLowerInvariant() switch
                    {
                        "true" => true,
                        "false" => false,
                        _ => throw new ScriptException(n, $"pause takes true or false, not '{w[1]}'"),
                    };
                    list.Add(new(n, ScriptOp.Pause, Flag: flag));
                    break;
                }
                case "screenshot":
                    // The name is cut from the trimmed line rather than rejoined from the words,
                    // so runs of blanks inside it survive: "screenshot my  shot.png" keeps both.
                    if (w.Length < 2) throw new ScriptException(n, "usage: screenshot FILE");
                    // The file name is the rest of the line (it may hold blanks).
                    list.Add(new(n, ScriptOp.Screenshot, line[w[0].Length..].Trim()));
                    break;
                case "quit":
                    Want(n, w, 1, "quit");
                    list.Add(new(n, ScriptOp.Quit));
                    break;
                default:
                    throw new ScriptException(n, $"unknown command '{w[0]}'");
            }
        }
        return list;
    }

    /// <summary>
    /// The count includes the command word itself: 2 for "frames N", 1 for "quit". Surplus words
    /// are refused as well as missing ones.
    /// </summary>
    private static void Want(int line, string[] w, int count, string usage)
    {
        if (w.Length != count) throw new ScriptException(line, $"usage: {usage}");
    }

    private static double Whole(int line, string s, string cmd)
    {
        // "2.5" fails to parse, while "-1" parses and is caught by the sign test. Zero is
        // accepted.
        if (!long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) || v < 0)
            throw new ScriptException(line, $"{cmd} needs a whole number of 0 or more, not '{s}'");
        return v;
    }

    private static double Secs(int line, string s, string cmd)
    {
        // The invariant culture makes "0.5" mean the same on every machine. This number style
        // takes no thousands separators, so "1,5" is an error instead of being read as 15.
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v < 0)
            throw new ScriptException(line, $"{cmd} needs a number of seconds of 0 or more, not '{s}'");
        return v;
    }

    private static bool DownUp(int line, string s) => s.ToLowerInvariant() switch
    {
        "down" => true,
        "up" => false,
        _ => throw new ScriptException(line, $"key takes down or up, not '{s}'"),
    };

    /// <summary>
    /// Canonical yields null for a name it does not know, which becomes an error listing the known
    /// names; otherwise its result, not the script's spelling, goes into the command.
    /// </summary>
    private static string KeyName(int line, string s) =>
        Input.KeyNames.Canonical(s) ?? throw new ScriptException(line, $"unknown key '{s}' (known: {string.Join(", ", Input.KeyNames.All)})");
}
