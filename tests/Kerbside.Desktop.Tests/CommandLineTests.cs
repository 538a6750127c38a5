/*
 * Checks how command-line arguments become run options, and what those options then do to a
 * session and to the process's exit code. The parsing tests look only at the result or the error
 * of CommandLine.Parse. The session tests hand that result to a GameSession over in-memory
 * preferences, call Start and, where time matters, step the frames by hand. The exit-code tests go
 * through Program.Run instead, so they reach the session through the SessionSetup callbacks
 * carried by the options.
 */
using Kerbside.Desktop.Hosting;
using Kerbside.Engine;
using Kerbside.Game;

namespace Kerbside.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Reads_every_documented_option()
    {
        // Both spellings of a value are covered here: as the next argument, and joined with an
        // equals sign as in --vsync=off.
        var o = CommandLine.Parse(new[]
        {
            "--headless", "--data-dir", "d", "--seed", "42", "--frames", "10", "--fixed-dt", "0.02", "--log", "l.txt",
            "--screenshot", "s.png", "--script", "x.txt", "--print-prefs", "--level", "12", "--vsync=off", "--fps", "144", "--shadows", "off",
            "--ads", "off",
        });
        Assert.True(o.Headless);
        Assert.Equal("d", o.DataDir);
        Assert.Equal(42, o.Seed);
        Assert.Equal(10, o.Frames);
        Assert.Equal(0.02f, o.FixedDt);
        Assert.Equal("l.txt", o.LogFile);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal("x.txt", o.Script);
        Assert.True(o.PrintPrefs);
        Assert.Equal(12, o.Level);
        Assert.False(o.VSync);
        Assert.Equal(144, o.FpsCap);
        Assert.False(o.Shadows);
        Assert.False(o.AdsOn);
        // Ads are on when nothing is said, so the false value above can only have come from the
        // option.
        Assert.True(CommandLine.Parse(Array.Empty<string>()).AdsOn);
    }

    /// <summary>
    /// The first value of each row is the whole expected message; the rest are gathered into args,
    /// so a row may pass one argument or two.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--nope' (try --help)", "--nope")]
    [InlineData("--level takes a level number from 1 to 12 (0: the free drive), not '-1'", "--level", "-1")]
    [InlineData("--level takes a level number from 1 to 12 (0: the free drive), not '13'", "--level", "13")]
    [InlineData("--level takes a level number from 1 to 12 (0: the free drive), not 'two'", "--level", "two")]
    [InlineData("--frames must be 1 or more, not 0", "--frames", "0")]
    [InlineData("--fixed-dt must be more than 0 and at most 1 second, not -1", "--fixed-dt", "-1")]
    [InlineData("--seed needs a whole number, not 'x'", "--seed", "x")]
    [InlineData("--data-dir needs a value: --data-dir DIR", "--data-dir")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--vsync takes on or off, not 'maybe'", "--vsync", "maybe")]
    [InlineData("--ads takes on or off, not 'some'", "--ads", "some")]
    [InlineData("--turns takes one of no-ui, no-map, no-moving, flush-ui, not 'fast'", "--turns", "fast")]
    public void Refuses_wrong_command_lines_with_a_clear_message(string message, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void With_ads_off_the_networks_never_fill_and_no_placement_shows_anything()
    {
        using var s = new GameSession(CommandLine.Parse(new[] { "--headless", "--ads", "off" }), new MemoryPreferences());
        s.Start();
        // Eight simulated seconds (240 frames of 1/30 s) give the ad code time to load something
        // before the placements are asked for; the same again follows, so a late display would be
        // caught too.
        for (int i = 0; i < 240; i++) s.Frame(1f / 30f);
        var policy = Game.Ads.AdManager.instance!;
        policy.Interstitial_Main_First();
        policy.Interstitial_Video_First();
        policy.RewardedAd_Main_First();
        policy.RewardedAd_Video_First();
        policy.Main_Show_Banner();
        for (int i = 0; i < 240; i++) s.Frame(1f / 30f);
        Assert.Equal(0, ((Game.AdNetworks.AdScreen)Game.AdNetworks.AdScreen.Of(s.Runtime)).FullScreenCount);
        Assert.False(s.Runtime.Covered);
        // Only active objects are searched, so a banner that exists but is switched off would
        // pass.
        Assert.DoesNotContain(s.Runtime.Scenes.Kept.Roots.SelectMany(r => r.ActiveDescendants()), o => o.Name == Game.AdNetworks.AdScreen.BannerName);
        Assert.False(Game.Ads.MainAdsController.Instance!.IsLoadedInterstitialAd());
        Assert.False(Game.Ads.VideoAds.Instance!.isloadedVideoAd());
    }

    [Fact]
    public void A_registered_option_is_parsed_and_listed_in_the_help()
    {
        // The callback receives the parsed options and the raw value, and its write to Extra is
        // what the first assertion reads. Register must come before Parse, which would otherwise
        // refuse the name as unknown.
        CommandLine.Register(new OptionSpec("--test-extra", "FILE", "an option added by another part", (o, v) => o.Extra["--test-extra"] = v));
        var o = CommandLine.Parse(new[] { "--test-extra", "rec.txt" });
        Assert.Equal("rec.txt", o.Extra["--test-extra"]);
        Assert.Contains("--test-extra FILE", CommandLine.HelpText());
    }

    [Theory]
    [InlineData(4)]
    [InlineData(0)] // the free drive: the city with no level object on
    public void Level_option_stores_the_level_and_starts_in_the_city(int level)
    {
        var store = new MemoryPreferences();
        // The stored 9 differs from both tested levels, so the check below passes only if the
        // option overwrote it. This matters most for level 0, which must be stored like any other
        // number and not be taken for "no level given".
        store.SetInt("LevelLoad", 9);
        var o = CommandLine.Parse(new[] { "--headless", "--level", level.ToString(), "--data-dir", Path.Combine(Path.GetTempPath(), "kerbside-cli-test") });
        using var session = new GameSession(o, store);
        session.Start();
        Assert.Equal(level, store.GetInt("LevelLoad"));
        Assert.Equal(KerbsideGame.CityScene, session.Runtime.Scenes.Current!.Index);
    }

    [Fact]
    public void Without_level_the_game_opens_on_the_front_end()
    {
        var o = CommandLine.Parse(new[] { "--headless", "--data-dir", Path.Combine(Path.GetTempPath(), "kerbside-cli-test") });
        var store = new MemoryPreferences();
        using var session = new GameSession(o, store);
        session.Start();
        Assert.Equal(KerbsideGame.FrontEndScene, session.Runtime.Scenes.Current!.Index);
    }
}

/// <summary>
/// Runs the whole program in-process through Program.Run and compares its return value, with a
/// temporary data folder for each test.
/// </summary>
public class ExitCodeTests
{
    /// <summary>
    /// Throws on frame 3, far short of the 50 frames asked for, so the run cannot end by reaching
    /// its frame limit first.
    /// </summary>
    private sealed class Boom : IFrameDriver
    {
        public void BeforeFrame(FrameInfo frame)
        {
            if (frame.Frame == 3) throw new InvalidOperationException("the autopilot lost its way");
        }
    }

    [Fact]
    public void An_unhandled_error_ends_the_run_with_exit_code_1_and_its_stack_in_the_log()
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-exit");
        var log = Path.Combine(dir.FullName, "log.txt");
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "50", "--data-dir", dir.FullName, "--log", log });
        o.SessionSetup.Add(s => s.AddDriver(new Boom()));
        Assert.Equal(ExitCodes.Error, Program.Run(o));
        var text = File.ReadAllText(log);
        Assert.Contains("Unhandled error: the autopilot lost its way", text);
        // The expected text holds the full name of the throwing method, so renaming Boom, its
        // outer class or the namespace means changing this string too.
        Assert.Contains("at Kerbside.Desktop.Tests.ExitCodeTests.Boom.BeforeFrame", text);
    }

    [Fact]
    public void A_normal_quit_after_the_frames_asked_for_is_exit_code_0()
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-exit");
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "20", "--data-dir", dir.FullName, "--log", Path.Combine(dir.FullName, "log.txt") });
        long frames = 0;
        // Counts finished frames from outside the loop: exit code 0 alone would not show that the
        // run lasted exactly 20 frames.
        o.SessionSetup.Add(s => s.AfterFrame += _ => frames++);
        Assert.Equal(ExitCodes.Ok, Program.Run(o));
        Assert.Equal(20, frames);
    }
}
