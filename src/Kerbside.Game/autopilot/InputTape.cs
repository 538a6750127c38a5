using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Engine;

namespace Kerbside.Game.Autopilot;

/// <summary>A wrong or damaged input recording: the message names the line.</summary>
public sealed class InputTapeException : Exception
{
    public InputTapeException(string message) : base(message) { }
}

/// <summary>What the game saw of the input in one frame, and how long the frame lasted.</summary>
/// <remarks><see cref="Pauses"/>: the application going to the background ('p') and coming back ('r') before the frame, in order.</remarks>
public sealed record InputFrame(float Dt, float[] Axes, string[] Held, Vector2 Pointer, bool PointerHeld, bool Clicked, bool Back, string Pauses = "");

/// <summary>
/// The input of a played session, frame by frame, with what the session started from (seed, level, the store's
/// keys), so that playing it back repeats the session exactly. A text file:
/// <code>
/// kerbside-input 1
/// seed 1
/// level 3            (or "level none": the session started in the front end; "level 0": the free drive)
/// traffic on         (or "traffic off": the levels were built without traffic; a recording without the line had it on)
/// store 500 Cash     (one line per key: the value, then the key as the rest of the line)
/// frames
/// 0.0166667 0 0 - 640 360 -      (dt, the axes, held buttons joined by ',' or '-', pointer x y, flags)
/// </code>
/// Flags: 'h' pointer held, 'c' a click (press and release in that frame), 'b' the back key, then 'p' and 'r' for
/// the application going to the background and coming back before the frame, in order; '-' for none.
/// </summary>
public sealed class InputTape
{
    /// <summary>
    /// Notes the application's pauses and resumes as the host tells the game of them, so that a recorder can put
    /// them into the frame they came before. Only the host's reports count: the notifications a full-screen ad
    /// brings come again by themselves when the session is played back.
    /// </summary>
    public sealed class PauseWitness
    {
        private readonly System.Text.StringBuilder _seen = new();

        private PauseWitness(GameRuntime runtime) => runtime.WindowPauseNotified += paused => _seen.Append(paused ? 'p' : 'r');

        /// <summary>What was seen since the last call, in order ("p", "r", "pr" …).</summary>
        public string Take()
        {
            if (_seen.Length == 0) return "";
            var s = _seen.ToString();
            _seen.Clear();
            return s;
        }

        public static PauseWitness Attach(GameRuntime runtime) => new(runtime);
    }

    public const string Magic = "kerbside-input 1";

    /// <summary>The axes and buttons recorded: every one the game and its UI read.</summary>
    public static readonly string[] AxisNames = { "Vertical", "Horizontal", "UiScroll" };

    public static readonly string[] ButtonNames =
        { "Vertical", "Horizontal", "Jump", "Submit", "C", "P", "UiUp", "UiDown", "UiLeft", "UiRight", "UiSubmit", "E" };

    public int Seed { get; set; } = 1;

    /// <summary>Level the session started in (null: the front end).</summary>
    public int? Level { get; set; }

    /// <summary>Whether the levels had their traffic (--traffic); recordings made before it was written had it on.</summary>
    public bool Traffic { get; set; } = true;

    /// <summary>The store's keys when the session started.</summary>
    public List<KeyValuePair<string, int>> Store { get; } = new();

    public List<InputFrame> Frames { get; } = new();

    /// <summary>What reading the recording noticed without refusing it (a last frame cut short by a kill), for the log.</summary>
    public List<string> Notes { get; } = new();

    /// <summary>Adds the input the frame that just ran saw.</summary>
    public InputFrame Capture(InputState input, float dt)
    {
        var frame = Take(input, dt);
        Frames.Add(frame);
        return frame;
    }

    /// <summary>The input the frame that just ran saw (read after the frame, before the next one).</summary>
    public static InputFrame Take(InputState input, float dt, string pauses = "")
    {
        var axes = AxisNames.Select(input.Axis).ToArray();
        var held = ButtonNames.Where(input.Button).ToArray();
        bool clicked = input.PointerPressed && input.PointerReleased && !input.PointerHeld;
        return new InputFrame(dt, axes, held, input.Pointer, input.PointerHeld, clicked, input.BackPressed, pauses);
    }

    /// <summary>
    /// Sets up the coming frame from a recorded one: tells the game of the recorded pauses and resumes, then sets
    /// the input state; returns the frame time.
    /// </summary>
    public static float Apply(InputFrame f, GameRuntime runtime)
    {
        foreach (char ch in f.Pauses) runtime.NotifyApplicationPause(ch == 'p');
        return Apply(f, runtime.InputState);
    }

    /// <summary>Sets the input state for the coming frame from a recorded frame; returns its frame time.</summary>
    public static float Apply(InputFrame f, InputState input)
    {
        for (int i = 0; i < AxisNames.Length; i++) input.SetAxis(AxisNames[i], i < f.Axes.Length ? f.Axes[i] : 0f);
        foreach (var b in ButtonNames) input.SetButton(b, Array.IndexOf(f.Held, b) >= 0);
        input.PointerHeld = f.PointerHeld;
        if (f.Clicked) input.Click(f.Pointer);
        else input.Pointer = f.Pointer;
        if (f.Back) input.PressBack();
        return f.Dt;
    }

    // ------------------------------------------------------------------ text

    public void Write(TextWriter w)
    {
        WriteHeader(w);
        foreach (var f in Frames) w.WriteLine(FormatFrame(f));
    }

    /// <summary>Everything before the frames: a recorder writes this first, then one line per frame.</summary>
    public void WriteHeader(TextWriter w)
    {
        var c = CultureInfo.InvariantCulture;
        w.WriteLine(Magic);
        w.WriteLine(string.Create(c, $"seed {Seed}"));
        w.WriteLine(Level is int l ? string.Create(c, $"level {l}") : "level none");
        w.WriteLine(Traffic ? "traffic on" : "traffic off");
        // The value comes first so that a key may hold blanks.
        foreach (var (k, v) in Store) w.WriteLine(string.Create(c, $"store {v} {Escape(k)}"));
        w.WriteLine("frames");
    }

    public static string FormatFrame(InputFrame f)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(64);
        sb.Append(f.Dt.ToString("R", c));
        foreach (var a in f.Axes) sb.Append(' ').Append(a.ToString("R", c));
        sb.Append(' ').Append(f.Held.Length == 0 ? "-" : string.Join(',', f.Held));
        sb.Append(' ').Append(f.Pointer.X.ToString("R", c)).Append(' ').Append(f.Pointer.Y.ToString("R", c));
        string flags = (f.PointerHeld ? "h" : "") + (f.Clicked ? "c" : "") + (f.Back ? "b" : "") + f.Pauses;
        sb.Append(' ').Append(flags.Length == 0 ? "-" : flags);
        return sb.ToString();
    }

    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        using (var w = new StreamWriter(tmp, append: false, new UTF8Encoding(false))) Write(w);
        File.Move(tmp, full, overwrite: true);
    }

    public static InputTape Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputTapeException($"cannot read the recording '{path}': {e.Message}");
        }
        return Parse(text, path);
    }

    public static InputTape Parse(string text, string source = "recording")
    {
        var c = CultureInfo.InvariantCulture;
        var tape = new InputTape();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        int i = 0;
        InputTapeException Bad(string what) => new($"{source}: line {i + 1}: {what}");
        if (lines.Length == 0 || lines[0].Trim() != Magic) throw new InputTapeException($"{source}: not an input recording (first line must be '{Magic}')");
        bool inFrames = false;
        for (i = 1; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            // The recorder writes whole lines; a last one with no line break was cut by the end of the process.
            if (inFrames && i == lines.Length - 1 && !FrameParses(line))
            {
                tape.Notes.Add($"{source}: line {i + 1}: the last frame was cut short (the recording ended mid-line) and is left out");
                break;
            }
            if (!inFrames)
            {
                if (line == "frames") { inFrames = true; continue; }
                // Split the line as written: a stored key may begin or end with blanks.
                var w = lines[i].TrimStart().Split(' ', 3);
                switch (w[0])
                {
                    case "seed" when w.Length == 2 && int.TryParse(w[1], NumberStyles.Integer, c, out int seed):
                        tape.Seed = seed;
                        break;
                    case "level" when w.Length == 2:
                        if (w[1] == "none") tape.Level = null;
                        else if (int.TryParse(w[1], NumberStyles.Integer, c, out int lv) && lv >= 0 && lv <= Common.PrefKeys.LevelCount) tape.Level = lv;
                        else throw Bad($"level must be 0 to {Common.PrefKeys.LevelCount} or none, not '{w[1]}'");
                        break;
                    case "traffic" when w.Length == 2 && w[1] is "on" or "off":
                        tape.Traffic = w[1] == "on";
                        break;
                    case "store" when w.Length == 3 && int.TryParse(w[1], NumberStyles.Integer, c, out int value):
                        tape.Store.Add(new(Unescape(w[2]), value));
                        break;
                    default:
                        throw Bad($"unknown header line '{line}'");
                }
                continue;
            }
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int n = AxisNames.Length;
            if (p.Length != n + 5) throw Bad($"a frame needs {n + 5} fields, not {p.Length}");
            float Num(string s)
            {
                if (!float.TryParse(s, NumberStyles.Float, c, out float v) || !float.IsFinite(v)) throw Bad($"'{s}' is not a number");
                return v;
            }
            float dt = Num(p[0]);
            if (dt < 0 || dt > 1) throw Bad($"frame time {dt} is outside 0 … 1 s");
            var axes = new float[n];
            for (int k = 0; k < n; k++) axes[k] = Math.Clamp(Num(p[1 + k]), -1f, 1f);
            var held = p[n + 1] == "-" ? Array.Empty<string>() : p[n + 1].Split(',');
            foreach (var b in held)
                if (Array.IndexOf(ButtonNames, b) < 0) throw Bad($"unknown button '{b}'");
            var pointer = new Vector2(Num(p[n + 2]), Num(p[n + 3]));
            string flags = p[n + 4] == "-" ? "" : p[n + 4];
            foreach (char ch in flags)
                if (ch is not ('h' or 'c' or 'b' or 'p' or 'r')) throw Bad($"unknown flag '{ch}'");
            var pauses = new string(flags.Where(ch => ch is 'p' or 'r').ToArray());
            tape.Frames.Add(new InputFrame(dt, axes, held, pointer, flags.Contains('h'), flags.Contains('c'), flags.Contains('b'), pauses));
        }
        if (!inFrames) throw new InputTapeException($"{source}: no 'frames' line");
        return tape;
    }

    private static bool FrameParses(string line)
    {
        try
        {
            Parse(Magic + "\nframes\n" + line + "\n");
            return true;
        }
        catch (InputTapeException)
        {
            return false;
        }
    }

    private static string Escape(string key) => key.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r");

    private static string Unescape(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                char n = s[++i];
                sb.Append(n switch { 'n' => '\n', 'r' => '\r', _ => n });
            }
            else sb.Append(s[i]);
        }
        return sb.ToString();
    }
}
