using System.Globalization;
using System.Numerics;
using Kerbside.Desktop.Hosting;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game;
using Kerbside.Game.Level;

namespace Kerbside.Reliability;

/// <summary>
/// A seeded random player at human speed: clicks on whatever button is shown, taps and holds keys, sends the game to
/// the background and back, through every screen it finds. The run fails on any "Error in" line, on a screen with no
/// usable button for 3 s, and on a time scale left below 1 for 3 s on a screen that should run.
/// </summary>
public sealed class MonkeyTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public MonkeyTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    private const float Dt = 1f / 60f;
    /// <summary>The longest the game may show no usable button: a full-screen ad's close button waits 3 s.</summary>
    private const double DeadEndSeconds = 3;

    /// <summary>A few frames of slack past it: the ad's button comes in the frame after its 3 s are over.</summary>
    private const double Slack = 0.25;

    private static readonly string[] TapKeys = { "Escape", "Enter", "P", "C", "Up", "Down", "Left", "Right", "Space" };
    private static readonly string[] DriveKeys = { "W", "W", "W", "S", "A", "D" };

    [Fact]
    public void A_random_player_meets_no_error_no_dead_end_and_no_clock_left_stopped()
    {
        using var dir = new Harness.TempFolder();
        var random = new Random(3);
        var errors = new List<string>();
        var options = CommandLine.Parse(new[] { "--headless", "--data-dir", dir["data"], "--seed", "3", "--log", dir["log.txt"] });
        GameSession Open()
        {
            var s = new GameSession(options);
            s.Log.AddSink(l => { if (l.StartsWith("Error in ", StringComparison.Ordinal)) lock (errors) errors.Add(l); });
            if (s.Runtime.App is AppServices app) app.Opener = _ => { }; // links are noted, not opened
            s.Start();
            return s;
        }

        var session = Open();
        try
        {
            double played = 0, busyUntil = 0, noButtonFor = 0, clockStoppedFor = 0, awayUntil = -1;
            string? held = null;
            var scenesSeen = new HashSet<string>();
            int clicks = 0, restarts = 0;
            var pressed = new Dictionary<string, int>();
            double inCity = 0, sinceCity = 0;
            while (played < Harness.MonkeySeconds)
            {
                var ui = UiSystem.Of(session.Runtime);
                ui.Layout(session.ScreenSize);
                if (played >= busyUntil)
                {
                    if (held != null) session.Input.SetScriptKey(held, false);
                    held = null;
                    int roll = random.Next(100);
                    var buttons = Reachable(ui);
                    // Leaving the game ends the run: the player does it once, then stays.
                    if (restarts > 0) buttons.RemoveAll(b => b.OperationName == "Yes" && UiSystem.PanelOf(b.Object).Name == "QuitOptions");
                    // On the driving screen a player mostly drives; elsewhere mostly presses buttons.
                    bool driving = session.Runtime.Scenes.Current?.Index == KerbsideGame.CityScene && ShouldRun(session.Runtime);
                    int clickShare = driving ? 15 : 65, driveShare = driving ? 85 : 80;
                    if (roll < clickShare && buttons.Count > 0)
                    {
                        var b = Pick(buttons, pressed, random, eager: sinceCity > 30);
                        session.Runtime.InputState.Click(ui.CenterOf(b.Object)!.Value);
                        clicks++;
                        pressed[b.OperationName + " " + b.Argument] = pressed.GetValueOrDefault(b.OperationName + " " + b.Argument) + 1;
                        busyUntil = played + 0.15 + random.NextDouble() * 0.6;
                    }
                    else if (roll < driveShare)
                    {
                        held = DriveKeys[random.Next(DriveKeys.Length)];
                        busyUntil = played + 0.5 + random.NextDouble() * 3.5;
                    }
                    else if (roll < 96)
                    {
                        held = TapKeys[random.Next(TapKeys.Length)];
                        busyUntil = played + 0.1;
                    }
                    else if (awayUntil < 0)
                    {
                        session.Runtime.NotifyApplicationPause(true);
                        awayUntil = played + 0.3 + random.NextDouble() * 1.7;
                        busyUntil = awayUntil;
                    }
                    if (held != null) session.Input.SetScriptKey(held, true);
                }
                if (awayUntil >= 0 && played >= awayUntil)
                {
                    session.Runtime.NotifyApplicationPause(false);
                    awayUntil = -1;
                }

                session.Frame(Dt);
                played += Dt;
                lock (errors) Assert.True(errors.Count == 0, $"after {played:0.0} s: {errors.FirstOrDefault()}");
                if (session.QuitRequested)
                {
                    // The player found the way out: the game starts again on the same folder, as a player would.
                    session.Dispose();
                    session = Open();
                    restarts++;
                    noButtonFor = clockStoppedFor = 0;
                    continue;
                }

                var screen = Describe(session.Runtime);
                scenesSeen.Add(screen);
                if (session.Runtime.Scenes.Current?.Index == KerbsideGame.CityScene)
                {
                    inCity += Dt;
                    sinceCity = 0;
                }
                else sinceCity += Dt;
                noButtonFor = Reachable(UiSystem.Of(session.Runtime)).Count == 0 ? noButtonFor + Dt : 0;
                Assert.True(noButtonFor <= DeadEndSeconds + Slack, $"after {played:0.0} s: no usable button for {DeadEndSeconds} s on {screen}");
                bool shouldRun = awayUntil < 0 && ShouldRun(session.Runtime);
                clockStoppedFor = shouldRun && session.Runtime.Time.Scale < 1f ? clockStoppedFor + Dt : 0;
                Assert.True(clockStoppedFor <= DeadEndSeconds + Slack,
                    $"after {played:0.0} s: time scale {session.Runtime.Time.Scale.ToString(CultureInfo.InvariantCulture)} for {DeadEndSeconds} s on {screen}, which should run");
            }
            _out.WriteLine($"{played:0} s played, {inCity:0} s of them in the city, {clicks} clicks, {restarts} restarts; screens: {string.Join("; ", scenesSeen)}");
            Assert.True(clicks > Harness.MonkeySeconds / 4, $"only {clicks} clicks");
            Assert.True(scenesSeen.Any(s => s.StartsWith("the city", StringComparison.Ordinal)), "never in the city: " + string.Join("; ", scenesSeen));
        }
        finally
        {
            session.Dispose();
        }
    }

    /// <summary>The buttons on the way from the menus into a level (the garage's first bus and its choice, the level list).</summary>
    private static readonly HashSet<string> TowardsALevel = new(StringComparer.Ordinal)
        { "Play ", "Notnow ", "claim_car ", "No ", "BackSettings ", "planeselection 0", "planeselection 2" };

    /// <summary>
    /// A button at random, those pressed less often so far more likely, so the player gets everywhere; a player who
    /// has not driven for a while (<paramref name="eager"/>) leans towards the buttons that lead into a level.
    /// </summary>
    private static UiButton Pick(List<UiButton> buttons, Dictionary<string, int> pressed, Random random, bool eager)
    {
        var weights = buttons.Select(b =>
        {
            string id = b.OperationName + " " + b.Argument;
            double w = 1.0 / Math.Pow(1 + pressed.GetValueOrDefault(id), 2);
            return eager && (TowardsALevel.Contains(id) || b.OperationName == "levelselection") ? w * 20 + 1 : w;
        }).ToArray();
        double roll = random.NextDouble() * weights.Sum();
        for (int i = 0; i < buttons.Count; i++)
        {
            roll -= weights[i];
            if (roll <= 0) return buttons[i];
        }
        return buttons[^1];
    }

    /// <summary>Buttons a press at their centre would press.</summary>
    private static List<UiButton> Reachable(UiSystem ui)
    {
        var list = new List<UiButton>();
        foreach (var n in ui.DrawOrder)
        {
            var b = n.Object.Get<UiButton>();
            if (b != null && ui.IsReachable(b)) list.Add(b);
        }
        return list;
    }

    /// <summary>The city's driving screen with nothing over it, and the front end: their clock must run.</summary>
    private static bool ShouldRun(GameRuntime rt)
    {
        var scene = rt.Scenes.Current;
        if (scene == null) return false;
        if (scene.Index == KerbsideGame.FrontEndScene) return true;
        var gm = G_manager.instance;
        if (gm == null || gm.IsGone || gm.Object.Scene != scene || !gm.gamePlay.ActiveInHierarchy) return false;
        return !(gm.levelpause_panel.ActiveInHierarchy || gm.objectives.ActiveInHierarchy || gm.controlSelection.ActiveInHierarchy
            || gm.levelcomplete_panel.ActiveInHierarchy || gm.levelfailed_panel.ActiveInHierarchy || gm.rateUsPanel.ActiveInHierarchy
            || gm.hud.levelerror_panel.ActiveInHierarchy || gm.loading_bar.ActiveInHierarchy);
    }

    private static string Describe(GameRuntime rt)
    {
        var scene = rt.Scenes.Current;
        if (scene == null) return "no scene";
        var ui = UiSystem.Of(rt);
        var panels = ui.DrawOrder.Where(n => n.Object.Get<UiButton>() != null && n.Object.ActiveInHierarchy)
            .Select(n => UiSystem.PanelOf(n.Object).Name).Distinct().Take(6);
        string where = scene.Index == KerbsideGame.CityScene ? "the city" : "the front end";
        return $"{where} (panels with buttons: {string.Join(", ", panels)})";
    }
}
