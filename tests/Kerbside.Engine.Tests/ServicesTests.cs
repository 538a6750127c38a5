/*
 * Checks the services the engine hands to a game: seeded random numbers, opening and escaping
 * links, the firmware's product name, input, and the handling of errors thrown by components. The
 * first tests call a service directly and put a list or a throwing delegate where the system's
 * link opener would be. The input and runtime tests build a small scene through TestWorld, change
 * something between calls to Run, and compare what the components or the log recorded. Input set
 * between two runs is seen by the next frame, so the order of those calls is part of each
 * expectation.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Headless;

namespace Kerbside.Engine.Tests;

public class ServicesTests
{
    [Fact]
    public void Random_numbers_repeat_for_a_seed_and_stay_in_their_ranges()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var seen = new HashSet<int>();
        // Both generators must be drawn from in the same order, since each draw moves the state
        // on; an extra call on one alone would break every later comparison.
        for (int i = 0; i < 2000; i++)
        {
            int x = a.Range(0, 4);
            Assert.Equal(x, b.Range(0, 4));
            Assert.InRange(x, 0, 3);
            seen.Add(x);
            float v = a.Value();
            Assert.Equal(v, b.Value());
            // The upper bound is the largest float below 1, so this asserts that 1 itself is not
            // returned.
            Assert.InRange(v, 0f, 0.99999994f);
        }
        // The upper bound of Range is exclusive: 2000 draws from 0 to 4 must have produced 0, 1, 2
        // and 3, and nothing else.
        Assert.Equal(4, seen.Count);
        Assert.Equal(-5, a.Range(-5, -5)); // an empty range gives its minimum
        // The width of this range is 4294967295, more than an int holds, so a width computed in
        // int would overflow.
        Assert.InRange(a.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }

    [Theory]
    [InlineData("https://example.org/kerbside?id=1", true)]
    [InlineData("HTTP://example.org", true)]
    [InlineData("mailto:team@example.org?subject=Kerbside+feedback", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("http:", false)]
    [InlineData("https://", false)]
    [InlineData("mailto:", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    public void Only_http_https_and_mailto_links_reach_the_system_opener(string url, bool opens)
    {
        var opened = new List<string>();
        var app = new AppServices(new GameLog(), opened.Add);
        Assert.Equal(opens, app.OpenUrl(url));
        // An accepted link reaches the opener once and unchanged, with the case of its scheme
        // kept; a refused one must not reach it at all.
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), opened);
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        var log = new GameLog();
        var app = new AppServices(log, _ => throw new System.ComponentModel.Win32Exception("no opener"));
        Assert.False(app.OpenUrl("https://example.org"));
        Assert.Contains("Could not open link https://example.org: no opener", log.Lines);
    }

    /// <summary>
    /// A literal plus has to become %2B because a blank is written as a plus. Other characters go
    /// byte by byte through UTF-8, so ä gives the two bytes C3 A4.
    /// </summary>
    [Theory]
    [InlineData("Kerbside feedback", "Kerbside+feedback")]
    [InlineData("a&b=c/d?e#f+g%", "a%26b%3Dc%2Fd%3Fe%23f%2Bg%25")]
    [InlineData("Bus fährt 🚌", "Bus+f%C3%A4hrt+%F0%9F%9A%8C")]
    [InlineData("line\nbreak", "line%0Abreak")]
    [InlineData("keep-_.~AZaz09", "keep-_.~AZaz09")]
    [InlineData("", "")]
    public void Text_for_a_link_is_percent_encoded_utf8_with_a_blank_as_plus(string text, string escaped) =>
        Assert.Equal(escaped, new AppServices(new GameLog()).EscapeUrl(text));

    [Theory]
    [InlineData("ThinkStation P3\n", "ThinkStation P3")]
    [InlineData("  Bus Depot PC \r\n", "Bus Depot PC")]
    [InlineData("Model\tX\0", "Model X")]
    [InlineData("\n", "")]
    [InlineData("", "")]
    [InlineData(null, "")] // no such file
    public void The_firmwares_product_name_is_one_trimmed_line_and_empty_when_it_says_nothing(string? content, string model)
    {
        var file = Path.Combine(Path.GetTempPath(), $"kerbside-product-{Guid.NewGuid():N}");
        // With null content the file is not created, which tests the missing file; the File.Delete
        // below accepts that too.
        if (content != null) File.WriteAllText(file, content);
        try
        {
            Assert.Equal(model, SystemDescription.ProductName(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Input_gives_axes_in_range_and_presses_in_the_frame_they_happen()
    {
        var seen = new List<string>();
        var w = TestWorld.With(s => s.CreateObject("reader").Add(new InputReader { Seen = seen }));
        // An axis is limited to 1 here and keeps its value until set again, so V=1 appears in all
        // four frames.
        w.Input.SetAxis("Vertical", 3f);
        w.Input.SetAxis("Horizontal", -0.25f);
        w.Input.SetButton("Jump", true);
        w.Run(2);
        w.Input.SetButton("Jump", false);
        // A tap needs no release: it reads as held and pressed in frame 3 and is gone in frame 4,
        // while the axis of the same name stays at 1.
        w.Input.Tap("Vertical");
        w.Input.PressBack();
        w.Input.Click(new Vector2(640, 360));
        w.Run(2);

        Assert.Equal(new[]
        {
            "1: V=1 H=-0.25 jump held pressed",
            "2: V=1 H=-0.25 jump held",
            "3: V=1 H=-0.25 vertical held pressed back click@640,360",
            "4: V=1 H=-0.25",
        }, seen);
    }

    /// <summary>
    /// Turns the input of each frame into one line of text, so that held, pressed and click states
    /// can be compared frame by frame. Seen has to be set before the first frame runs.
    /// </summary>
    private sealed class InputReader : Component
    {
        public List<string> Seen = null!;

        protected internal override void OnFrame()
        {
            var i = Input;
            var parts = new List<string> { $"{Time.FrameCount}: V={i.Axis("Vertical")} H={i.Axis("Horizontal")}" };
            if (i.Button("Jump")) parts.Add("jump held");
            if (i.ButtonPressed("Jump")) parts.Add("pressed");
            if (i.Button("Vertical")) parts.Add("vertical held");
            if (i.ButtonPressed("Vertical")) parts.Add("pressed");
            if (i.BackPressed) parts.Add("back");
            if (i.PointerPressed) parts.Add($"click@{i.Pointer.X},{i.Pointer.Y}");
            Seen.Add(string.Join(" ", parts));
        }
    }

    [Fact]
    public void Runtime_services_outlive_scene_loads_and_errors_go_to_the_log_with_the_component_named()
    {
        var w = TestWorld.WithScenes(new Dictionary<int, Action<Scene>>
        {
            [0] = s => s.CreateObject("broken").Add(new Probe { EachFrame = _ => throw new InvalidOperationException("no level table") }),
            [1] = _ => { },
        }, options: new RuntimeOptions { ThrowComponentErrors = false });
        var service = w.Runtime.Service<List<string>>();
        w.Run(2);
        w.Runtime.Scenes.Load(1);
        // The load takes effect only after this frame's components have run, so the broken one
        // throws a third time; hence three errors after 2 + 1 frames.
        w.Run(1);
        Assert.Same(service, w.Runtime.Service<List<string>>());
        Assert.Equal(3, w.Runtime.Errors.Count);
        Assert.Equal(3, w.Log.Lines.Count(l => l.StartsWith("Error in Probe on 'broken'") && l.Contains("no level table")));

        // A component failing every frame for a long while: the log and the kept errors stay small.
        w.Runtime.Scenes.Load(0);
        // The first of these frames still belongs to scene 1, so 2999 of them throw. With the 3
        // errors from before, that makes 3002, and the report of 3000 is reached only because the
        // count goes on across scene loads.
        w.Run(3000);
        Assert.Equal(GameRuntime.ErrorsKept, w.Runtime.Errors.Count);
        var lines = w.Log.Lines.Where(l => l.StartsWith("Error in Probe on 'broken'")).ToList();
        Assert.Equal(GameRuntime.ErrorRepeatsLogged + 3, lines.Count);
        Assert.StartsWith("Error in Probe on 'broken' again, 3000 times in all: InvalidOperationException: no level table", lines[^1]);

        // Without the option set to false, the error leaves Run wrapped in an exception that
        // carries the failing component.
        var strict = TestWorld.With(s => s.CreateObject("broken").Add(new Probe { EachFrame = _ => throw new InvalidOperationException("x") }));
        var e = Assert.Throws<ComponentException>(() => strict.Run(1));
        Assert.IsType<Probe>(e.Component);
    }
}
