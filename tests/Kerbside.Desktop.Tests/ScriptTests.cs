/*
 * Checks the text scripts that drive the game at three stages: parsing the text into commands,
 * running the commands between frames, and turning a click's name into a point on the screen. The
 * parser tests need no game at all. The runner tests put a recording host in place of the real
 * one, so that what a script did can be read back as strings, grouped by the frame they came
 * before. The click tests build a small canvas in a headless world, where a lock icon lies over
 * one button, and ask the UI which button a point reaches.
 */
using System.Numerics;
using Kerbside.Desktop.Automation;
using Kerbside.Desktop.Hosting;
using Kerbside.Desktop.Input;
using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Desktop.Tests;

public class ScriptParserTests
{
    [Fact]
    public void Reads_every_command_and_skips_comments_and_blank_lines()
    {
        var cmds = ScriptParser.Parse("""
            # a comment
            frames 10

            wait 0.5
            key space down
            key Space up
            hold w 1.5
            axis Horizontal -0.5
            click SkipObjectives
            click levelselection 4
            pause true
            pause false
            screenshot shots/my picture.png
            quit
            """);
        // Twelve written commands give fourteen parsed ones, because hold becomes three. Every
        // index after 4 is therefore two higher than the command's place in the text.
        Assert.Equal(new[]
        {
            ScriptOp.Frames, ScriptOp.Wait, ScriptOp.Key, ScriptOp.Key, ScriptOp.Key, ScriptOp.Wait, ScriptOp.Key,
            ScriptOp.Axis, ScriptOp.Click, ScriptOp.Click, ScriptOp.Pause, ScriptOp.Pause, ScriptOp.Screenshot, ScriptOp.Quit,
        }, cmds.Select(c => c.Op));
        Assert.Equal(2, cmds[0].Line);
        Assert.Equal(10, cmds[0].Number);
        // The script says "space" here and "w" in the hold; both come out in the key's own
        // spelling, "Space" and "W".
        Assert.Equal("Space", cmds[2].Name);
        Assert.True(cmds[2].Flag);
        Assert.False(cmds[3].Flag);
        // hold = down, wait, up, all from the same line
        Assert.Equal(("W", true, 7), (cmds[4].Name, cmds[4].Flag, cmds[4].Line));
        // The hold's seconds end up on the wait in the middle, not on the key commands around it.
        Assert.Equal((1.5, 7), (cmds[5].Number, cmds[5].Line));
        Assert.Equal(("W", false), (cmds[6].Name, cmds[6].Flag));
        Assert.Equal(-0.5, cmds[7].Number);
        // An argument that was left out is null, which is how a plain click differs from one that
        // asks for a certain argument.
        Assert.Equal(("SkipObjectives", null), (cmds[8].Name, cmds[8].Arg));
        Assert.Equal(("levelselection", "4"), (cmds[9].Name, cmds[9].Arg));
        Assert.True(cmds[10].Flag);
        // The path is the rest of the line, so the space in it does not split it.
        Assert.Equal("shots/my picture.png", cmds[12].Name);
    }

    [Theory]
    [InlineData("frames 1\njump 3", 2, "unknown command 'jump'")]
    [InlineData("frames -1", 1, "frames needs a whole number of 0 or more, not '-1'")]
    [InlineData("frames", 1, "usage: frames N")]
    [InlineData("wait soon", 1, "wait needs a number of seconds of 0 or more, not 'soon'")]
    [InlineData("key Hyper down", 1, "unknown key 'Hyper'")]
    [InlineData("key Space sideways", 1, "key takes down or up, not 'sideways'")]
    [InlineData("axis Vertical 2", 1, "axis value must be a number from -1 to 1, not '2'")]
    [InlineData("pause maybe", 1, "pause takes true or false, not 'maybe'")]
    [InlineData("click", 1, "usage: click NAME [ARG]")]
    [InlineData("click-if AdClose now please", 1, "usage: click-if NAME [ARG]")]
    [InlineData("# ok\n\nquit now", 3, "usage: quit")]
    public void A_wrong_line_stops_with_an_error_naming_it(string script, int line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse(script));
        Assert.Equal(line, e.Line);
        // Only the beginning is compared, so a message may go on with further help without
        // breaking its row.
        Assert.StartsWith($"script line {line}: {message}", e.Message);
    }
}

public class ScriptRunnerTests
{
    /// <summary>
    /// Writes down each action as text in the order it came. Looking for a button is not written
    /// down, so a failed search leaves no entry.
    /// </summary>
    private sealed class FakeHost : IScriptHost
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// No button is found unless a test sets its own finder. The error text given here must
        /// reach the exception the runner throws.
        /// </summary>
        public Func<string, string?, ClickTarget> Finder = (n, _) => ClickTarget.Fail($"no button '{n}' is shown");
        public ClickTarget FindClick(string name, string? arg) => Finder(name, arg);
        public void Click(Vector2 point) => Calls.Add($"click {point.X},{point.Y}");
        public void SetKey(string key, bool down) => Calls.Add($"key {key} {(down ? "down" : "up")}");
        public void SetAxis(string axis, float value) => Calls.Add($"axis {axis} {value}");
        public void NotifyPause(bool paused) => Calls.Add($"pause {paused}");
        public string Screenshot(string path) { Calls.Add($"shot {path}"); return ""; }
        public void Quit() => Calls.Add("quit");
        public void Log(string line) => Calls.Add($"log {line}");
    }

    /// <summary>Runs frames until the script is done or quits; returns, per frame, what the script did before it.</summary>
    private static List<string> Run(string script, FakeHost host, float dt = 0.1f, int maxFrames = 100)
    {
        var runner = new ScriptRunner(ScriptParser.Parse(script), host);
        var rt = new GameRuntime();
        var frames = new List<string>();
        // The limit on frames ends a script that would never finish, so a mistake in the runner
        // fails the test instead of hanging it.
        for (int f = 0; f < maxFrames && !runner.Finished && !host.Calls.Contains("quit"); f++)
        {
            int before = host.Calls.Count;
            runner.BeforeFrame(new FrameInfo(rt, f, dt, new InputMapper()));
            // A frame in which the script did nothing adds an empty string, so the length of the
            // list is the number of frames the script was asked about.
            frames.Add(string.Join("; ", host.Calls.Skip(before)));
        }
        return frames;
    }

    [Fact]
    public void Commands_that_take_no_time_run_together_before_the_next_frame()
    {
        var host = new FakeHost();
        var frames = Run("key Up down\naxis Horizontal 0.5\npause true\nframes 3\nkey Up up\nframes 1", host);
        // "frames 3" counts the frame about to run as its first: the three commands and two empty
        // entries make three frames, and the key goes up before the fourth.
        Assert.Equal(new[] { "key Up down; axis Horizontal 0.5; pause True", "", "", "key Up up" }, frames);
    }

    [Fact]
    public void Wait_counts_real_frame_time_and_hold_releases_after_it()
    {
        var host = new FakeHost();
        var frames = Run("hold Space 0.3\nframes 1", host, dt: 0.1f);
        // down before frame 1; frames 1–3 last 0.3 s; up before frame 4, which is the one frame asked for.
        Assert.Equal(new[] { "key Space down", "", "", "key Space up" }, frames);
    }

    [Fact]
    public void Quit_ends_the_script_at_once()
    {
        var host = new FakeHost();
        Run("frames 2\nquit\nframes 50\nkey Space down", host);
        Assert.Equal(new[] { "quit" }, host.Calls);
    }

    [Fact]
    public void A_click_presses_at_the_found_point_and_takes_one_frame()
    {
        // The point is given only when both the name and the argument arrive as written, so the
        // test also shows that the argument is passed on.
        var host = new FakeHost { Finder = (n, a) => n == "levelselection" && a == "4" ? ClickTarget.At(new Vector2(100, 200)) : ClickTarget.Fail("none") };
        var frames = Run("click levelselection 4\nkey Space down", host);
        // A key takes no time itself, yet it comes one frame later, because the click before it
        // uses up the frame.
        Assert.Equal(new[] { "click 100,200", "key Space down" }, frames);
    }

    [Fact]
    public void A_screenshot_is_of_the_screen_before_the_commands_after_it()
    {
        var host = new FakeHost { Finder = (_, _) => ClickTarget.At(new Vector2(5, 6)) };
        var frames = Run("key Up down\nscreenshot a.png\nclick Play\nscreenshot b.png\nquit", host);
        // The picture is taken of the frame drawn next, so the click must wait for the frame after it.
        Assert.Equal(new[] { "key Up down; shot a.png", "click 5,6", "shot b.png", "quit" }, frames);
    }

    [Fact]
    public void A_click_on_nothing_fails_naming_the_line()
    {
        var host = new FakeHost();
        // The button is looked for when the click's turn comes, not during parsing: the script
        // parses, one frame passes, and only then is the exception thrown.
        var e = Assert.Throws<ScriptException>(() => Run("frames 1\nclick Missing", host));
        Assert.Equal(2, e.Line);
        Assert.Contains("no button 'Missing' is shown", e.Message);
    }

    [Fact]
    public void A_click_if_presses_what_is_shown_and_lets_one_frame_run_when_nothing_is()
    {
        var host = new FakeHost { Finder = (n, _) => n == "AdClose" ? ClickTarget.At(new Vector2(7, 8)) : ClickTarget.Fail("none") };
        var frames = Run("click-if Missing\nclick-if AdClose\nkey Space down", host);
        // The missing button costs one empty frame and raises nothing, so a script keeps the same
        // timing whether or not the button was there.
        Assert.Equal(new[] { "", "click 7,8", "key Space down" }, frames);
    }
}

/// <summary>The script's clicks go through the UI's own hit-testing, as the mouse's do.</summary>
public class ScriptClickTests
{
    private sealed class World
    {
        private static readonly Rgba Face = new(0.16f, 0.45f, 0.85f);
        public readonly TestWorld W;
        public readonly UiButton Play, Level4, Locked;
        public readonly SceneObject Lock;

        public World()
        {
            // Readonly fields cannot be assigned inside a lambda, so the scene callback fills
            // these locals and the constructor copies them afterwards.
            UiButton? play = null, level4 = null, locked = null;
            SceneObject? lockIcon = null;
            W = TestWorld.With(scene =>
            {
                var canvas = UiBuild.Canvas(scene, "Canvas");
                play = UiBuild.Button(canvas.Object, "PlayButton", UiBuild.Center, new Vector2(200, 60), default, "PLAY", Face, Rgba.White, "play", null);
                level4 = UiBuild.Button(canvas.Object, "Level4", UiBuild.TopLeft, new Vector2(80, 80), new Vector2(100, 100), "4", Face, Rgba.White, "levelselection", null, "4", pivot: UiBuild.TopLeft);
                // Measured from the top-left corner, this button spans 300 to 380 and 100 to 180.
                // The lock spans 310 to 370 and 110 to 170, so both have their centre at 340, 140
                // and the button's middle is covered.
                locked = UiBuild.Button(canvas.Object, "Level5", UiBuild.TopLeft, new Vector2(80, 80), new Vector2(300, 100), "5", Face, Rgba.White, "levelselection", null, "5", pivot: UiBuild.TopLeft);
                // A lock icon drawn over level 5 takes its presses.
                lockIcon = UiBuild.Image(canvas.Object, "Lock", UiBuild.TopLeft, new Vector2(60, 60), new Vector2(310, 110), Rgba.White, "icon:lock", pivot: UiBuild.TopLeft).Object;
                lockIcon.Get<UiImage>()!.PassesToButton = false;
            });
            Play = play!;
            Level4 = level4!;
            Locked = locked!;
            Lock = lockIcon!;
            W.Run(1);
        }
    }

    private static readonly Vector2 Screen = new(1280, 720);

    [Fact]
    public void Finds_a_button_by_object_name_or_by_operation_and_argument_and_presses_it()
    {
        var w = new World();
        var t = UiClicks.Find(w.W.Runtime, Screen, "PlayButton", null);
        Assert.True(t.Found, t.Error);
        // The button is anchored to the centre with no offset, so its point is half of 1280 by
        // 720.
        Assert.Equal(new Vector2(640, 360), t.Point);

        // Two buttons share the operation "levelselection"; the argument is what tells them apart.
        var t4 = UiClicks.Find(w.W.Runtime, Screen, "levelselection", "4");
        Assert.True(t4.Found, t4.Error);
        // The press goes in as input at the found point instead of calling the button, which
        // proves that the point really hits it. The count is read after a frame has handled the
        // input.
        w.W.Input.Click(t4.Point);
        w.W.Run(1);
        Assert.Equal(1, w.Level4.PressCount);
        Assert.Equal(0, w.Play.PressCount);
    }

    [Fact]
    public void A_covered_button_or_a_missing_one_is_an_error()
    {
        var w = new World();
        var covered = UiClicks.Find(w.W.Runtime, Screen, "levelselection", "5");
        Assert.False(covered.Found);
        Assert.Contains("covered", covered.Error);
        // The error names what is in the way by its path in the scene, so a script's writer can
        // see why the click failed.
        Assert.Contains("'Canvas/Lock'", covered.Error);

        Assert.Contains("no button 'levelselection' with argument '9' is shown", UiClicks.Find(w.W.Runtime, Screen, "levelselection", "9").Error);

        // A button switched off gives the same error as one that never existed.
        w.Play.Object.SetActive(false);
        w.W.Run(1);
        Assert.Contains("no button 'PlayButton' is shown", UiClicks.Find(w.W.Runtime, Screen, "PlayButton", null).Error);
    }
}
