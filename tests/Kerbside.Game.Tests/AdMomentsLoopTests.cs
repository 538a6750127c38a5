using Kerbside.Engine;
using Kerbside.Engine.Headless;
using Kerbside.Engine.UI;
using Kerbside.Game.AdNetworks;
using Kerbside.Game.Ads;
using Kerbside.Game.Autopilot;
using Kerbside.Game.Level;

namespace Kerbside.Game.Tests;

/// <summary>
/// The game from a fresh install with ads on, through every moment at which it asks for an ad: the level button,
/// pause and resume, pause and restart, a level failed, a level completed, next level, pause and main menu. Each
/// full-screen ad comes on the screen and is closed at its close button as a player would (the autopilot closes
/// those that come while it drives); the banner comes with pause and the result panels and goes again.
/// </summary>
public class AdMomentsLoopTests
{
    private sealed class Run
    {
        public readonly GameRuntime Runtime;
        public readonly HeadlessRunner Runner;
        public readonly List<string> Log = new();
        public readonly BusAutopilot Pilot;
        public bool Driving;
        public int AdsClosed;

        public Run()
        {
            Runtime = new GameRuntime(new RuntimeOptions { Store = new MemoryPreferences() });
            Runtime.Log.AddSink(l =>
            {
                lock (Log) Log.Add(l);
            });
            var o = AdNetworkOptions.Of(Runtime);
            o.FillRate = 1; // every moment shows an ad
            KerbsideGame.Configure(Runtime);
            Runtime.Start(KerbsideGame.FrontEndScene);
            Runner = new HeadlessRunner(Runtime, 1f / 30f);
            Pilot = new BusAutopilot(new InputStateControls(Runtime.InputState));
            Runner.BeforeFrame += () =>
            {
                if (Driving) Pilot.BeforeFrame(Runtime);
            };
        }

        public UiSystem Ui => UiSystem.Of(Runtime);
        public int FullScreen => ((AdScreen)AdScreen.Of(Runtime)).FullScreenCount;

        public int Banners => Runtime.Scenes.Kept.Roots.SelectMany(r => r.ActiveDescendants()).Count(o => o.Name == AdScreen.BannerName);

        public void Seconds(double s) => Runner.RunFrames((int)Math.Ceiling(s * 30));

        public void Until(Func<bool> condition, double seconds, string what)
        {
            for (int i = 0; i < seconds * 30; i++)
            {
                if (condition()) return;
                Runner.RunFrames(1);
            }
            Assert.Fail($"not reached in {seconds} s: {what}");
        }

        public void Click(string operation, string? argument = null)
        {
            Ui.Layout();
            var b = Ui.FindButton(operation, argument) ?? throw new InvalidOperationException($"no shown button for {operation} {argument}");
            var at = Ui.CenterOf(b.Object)!.Value;
            Assert.True(Ui.ButtonAt(at) == b, $"{operation} is covered or not usable");
            Runtime.InputState.Click(at);
            Runner.RunFrames(2);
        }

        /// <summary>An ad is on the screen (and the game was told it is in the background); it is closed once its button works.</summary>
        public void SeeAdAndCloseIt(string moment)
        {
            Until(() => FullScreen == 1, 2, $"an ad at {moment}");
            Assert.True(Runtime.Covered, moment);
            Until(() => Ui.FindButton(AdScreen.CloseButton) is { IsUsable: true }, 5, $"the close button at {moment}");
            Click(AdScreen.CloseButton);
            Assert.Equal(0, FullScreen);
            Assert.False(Runtime.Covered, moment);
            AdsClosed++;
        }

        public G_manager Gm => G_manager.instance!;
    }

    [Fact]
    public void Every_ad_moment_of_a_play_session_shows_its_ad_and_it_is_closed()
    {
        var r = new Run();
        r.Runner.RunFrames(20);
        Assert.Equal(0, r.Banners); // the front end's start hides the banner
        r.Click("claim_car");
        r.Seconds(4); // the networks are ready and the first ads loaded
        r.Click("Play");
        r.Click("planeselection", "2");

        // The level button: video first.
        r.Click("levelselection", "0");
        r.SeeAdAndCloseIt("the level button");
        r.Until(() => G_manager.instance is { } gm && gm.objectives.ActiveInHierarchy, 10, "the level's briefing");
        Assert.Equal(0, r.Banners); // hidden at the level start
        r.Click("SkipObjectives");
        r.Click("Control_options", "1");
        r.Seconds(4);

        // Pause: main first, then a banner over the pause panel; resume hides it. The back and pause keys go to
        // the ad while it is in front, not to the game: the level stays paused behind it.
        r.Click("Pause");
        r.Until(() => r.Runtime.Covered, 2, "the pause's ad in front");
        r.Runtime.InputState.PressBack();
        r.Runtime.InputState.Tap("P");
        r.Runner.RunFrames(3);
        Assert.Equal(1, r.FullScreen);
        Assert.True(r.Gm.levelpause_panel.ActiveSelf);
        r.SeeAdAndCloseIt("pause");
        r.Until(() => r.Banners == 1, 4, "the banner over the pause panel");
        r.Click("Resume");
        Assert.Equal(0, r.Banners);
        r.Seconds(4);

        // Pause again, then restart: the banner goes and the level starts over.
        r.Click("Pause");
        r.SeeAdAndCloseIt("the second pause");
        r.Until(() => r.Banners == 1, 4, "the banner");
        r.Click("Restart");
        Assert.Equal(0, r.Banners);
        r.Until(() => G_manager.instance is { } gm && gm.objectives.ActiveInHierarchy, 10, "the briefing again");
        r.Click("SkipObjectives");
        r.Click("Control_options", "1");

        // Nobody drives: the countdown runs out and the level fails (video first, then the banner).
        r.Until(() => r.Gm.levelfailed_panel.ActiveInHierarchy || r.FullScreen == 1, 300, "the level failing");
        r.SeeAdAndCloseIt("the level failed");
        Assert.True(r.Gm.levelfailed_panel.ActiveInHierarchy);
        r.Until(() => r.Banners == 1, 4, "the banner on the failure panel");
        r.Seconds(3);
        r.Click("Restart");
        Assert.Equal(0, r.Banners);

        // The autopilot drives the level to its end and closes the completion's ad by itself.
        r.Driving = true;
        r.Until(() => r.Pilot.Outcome == AutopilotOutcome.Completed, 300, "the level completed");
        r.Until(() => r.Log.Contains("Autopilot: closing the ad on the screen") && r.FullScreen == 0, 10, "the autopilot closing the completion's ad");
        r.AdsClosed++;
        r.Until(() => r.Banners == 1, 4, "the banner on the completion panel");
        r.Driving = false;
        r.Seconds(3);

        // Next level: main first, then the front end (which hides the banner).
        r.Click("Nextclick");
        r.SeeAdAndCloseIt("next level");
        r.Until(() => r.Runtime.Scenes.Current!.Index == KerbsideGame.FrontEndScene, 10, "the front end");
        Assert.Equal(0, r.Banners);
        r.Seconds(3);
        r.Click("planeselection", "2");
        r.Click("levelselection", "1");
        r.SeeAdAndCloseIt("the second level button");
        r.Until(() => G_manager.instance is { } gm && gm.objectives.ActiveInHierarchy, 10, "level 2's briefing");
        r.Click("SkipObjectives");
        r.Click("Control_options", "1");
        r.Seconds(4);

        // Pause, then the main menu: two ads (pause, main menu) and the banner gone.
        r.Click("Pause");
        r.SeeAdAndCloseIt("the last pause");
        r.Seconds(3);
        r.Click("Mainmenu");
        r.SeeAdAndCloseIt("main menu");
        r.Until(() => r.Runtime.Scenes.Current!.Index == KerbsideGame.FrontEndScene, 10, "the front end");
        Assert.Equal(0, r.Banners);

        Assert.Equal(9, r.AdsClosed);
        var calls = AdManager.instance!.Calls;
        foreach (var op in new[] { "Interstitial_Main_First", "Interstitial_Video_First", "Main_Show_Banner", "Main_Hide_Banner" })
            Assert.Contains(op, calls);
        List<string> log;
        lock (r.Log) log = r.Log.ToList();
        Assert.Equal(9, log.Count(l => l.StartsWith("Ad on screen: ", StringComparison.Ordinal) && !l.Contains("app open")));
        Assert.DoesNotContain(log, l => l.StartsWith("Error", StringComparison.Ordinal));
        // Every return from the game's own ads used up isAdShow: no app-open ad came in between.
        Assert.DoesNotContain(log, l => l.Contains("app open"));
    }
}
