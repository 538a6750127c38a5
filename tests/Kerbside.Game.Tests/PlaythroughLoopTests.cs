using System.Diagnostics;
using System.Text;
using Kerbside.Game.Common;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests;

/// <summary>
/// The whole game from a fresh install, through the UI: the built game runs headless as a child process with the
/// automation script pressing the front end's buttons and the autopilot driving the levels; a second process
/// on the same data folder then reads back what was saved.
/// </summary>
public class PlaythroughLoopTests
{
    private readonly ITestOutputHelper _out;

    public PlaythroughLoopTests(ITestOutputHelper output) => _out = output;

    /// <summary>Bus prices in the garage, by bus number (the front end's own figures).</summary>
    private static readonly int[] Prices = { 0, 1000, 1500, 2000 };

    /// <summary>
    /// The script of the loop: claim the gift, into the garage, then for each level: buy the next bus when the cash
    /// allows, pick the newest bus owned, pick the level, let the autopilot drive it, and go on through "next"
    /// (dismissing the rating prompt after the second completion, rating the game after the fourth); after level 12
    /// back to the main menu and quit.
    /// Returns the script and the cash and buses it expects at the end.
    /// </summary>
    private static (string script, int cash, int newest) LoopScript()
    {
        var s = new StringBuilder();
        s.AppendLine("# fresh install: the welcome gift, then the garage");
        s.AppendLine("frames 20");
        s.AppendLine("click claim_car");
        s.AppendLine("wait 1.5");
        s.AppendLine("# three of the main menu's links, and a look at another promotion");
        foreach (var link in new[] { "Share", "privicy", "AdLink2", "CloseAd" }) s.AppendLine($"click {link}").AppendLine("frames 3");
        s.AppendLine("click Play");
        s.AppendLine("frames 10");
        int cash = 100, newest = 0;
        for (int level = 1; level <= PrefKeys.LevelCount; level++)
        {
            s.AppendLine($"# level {level}");
            if (newest < 3 && cash >= Prices[newest + 1])
            {
                for (int k = 0; k <= newest; k++) s.AppendLine("click planeselection 1").AppendLine("frames 3");
                s.AppendLine("click buyVehicle").AppendLine("frames 3");
                newest++;
                cash -= Prices[newest];
            }
            else
            {
                for (int k = 0; k < newest; k++) s.AppendLine("click planeselection 1").AppendLine("frames 3");
            }
            s.AppendLine("click planeselection 2");
            s.AppendLine("frames 5");
            // The list opens scrolled to the newest open level for the first nine; beyond that at its start, so
            // scroll to its end (ten steps) as a player would to reach levels 11 and 12.
            if (level > 10)
                for (int k = 0; k < 10; k++) s.AppendLine("click Increment").AppendLine("frames 2");
            s.AppendLine($"click levelselection {level - 1}");
            // The autopilot takes the briefing, the steering choice and the drive; the longest level takes under
            // 90 s of game time, and the countdowns are 100 to 180 s.
            s.AppendLine("wait 130");
            cash += 500;
            // The rating prompt after the second completion is put off; after the fourth it gets four stars (the
            // store page, the panel gone a second later), and it never comes again.
            if (level == 2) s.AppendLine("click Notnow").AppendLine("frames 5");
            if (level == 4) s.AppendLine("click RateOptions 4").AppendLine("wait 1.5");
            if (level < PrefKeys.LevelCount)
            {
                // "next" asks for an interstitial: the autopilot closes it once its close button works (3 s).
                s.AppendLine("click Nextclick");
                s.AppendLine("wait 5");
            }
        }
        s.AppendLine("# back to the main menu and out");
        s.AppendLine("click Mainmenu");
        s.AppendLine("wait 5");
        s.AppendLine("click Exit");
        s.AppendLine("frames 5");
        s.AppendLine("click Yes");
        s.AppendLine("frames 5");
        return (s.ToString(), cash, newest);
    }

    [Fact]
    public void From_a_fresh_install_through_all_twelve_levels_and_everything_is_there_at_the_next_start()
    {
        var dir = Directory.CreateTempSubdirectory("kerbside-loop-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var scriptFile = Path.Combine(dir.FullName, "loop.txt");
            var logFile = Path.Combine(dir.FullName, "log.txt");
            var linksFile = Path.Combine(dir.FullName, "links.txt");
            var (script, cash, newest) = LoopScript();
            File.WriteAllText(scriptFile, script);

            var (code, _, err) = GameProcess.Run("--headless", "--autopilot", "--fixed-dt", "0.0333333", "--data-dir", data,
                "--script", scriptFile, "--log", logFile, "--links-to", linksFile);
            var log = File.Exists(logFile) ? File.ReadAllLines(logFile) : Array.Empty<string>();
            foreach (var l in log.Where(l => l.StartsWith("Autopilot: ", StringComparison.Ordinal) || l.Contains("Script") || l.StartsWith("Error", StringComparison.Ordinal)))
                _out.WriteLine(l);
            Assert.True(code == 0, $"the game exited with {code}: {err}");

            for (int level = 1; level <= PrefKeys.LevelCount; level++)
                Assert.Contains($"Autopilot: level {level} completed", string.Join('\n', log));
            Assert.DoesNotContain(log, l => l.Contains("gave up") || l.StartsWith("Error in ", StringComparison.Ordinal));

            // A new process on the same data folder sees everything saved.
            var (code2, prefsText, err2) = GameProcess.Run("--headless", "--print-prefs", "--data-dir", data);
            Assert.True(code2 == 0, $"--print-prefs exited with {code2}: {err2}");
            var prefs = prefsText.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.TrimEnd('\r').Split('\t'))
                .Where(p => p.Length == 2)
                .ToDictionary(p => p[0], p => int.Parse(p[1]));
            Assert.Equal(cash, prefs[PrefKeys.Cash]);
            Assert.Equal(PrefKeys.LevelCount, prefs[PrefKeys.LockLevel]);
            for (int n = 1; n <= PrefKeys.LevelCount; n++) Assert.Equal(1, prefs[PrefKeys.FirstCompletionOf(n)]);
            for (int b = 1; b <= newest; b++) Assert.Equal(1, prefs[PrefKeys.Vehicle(b)]);
            Assert.Equal(3, newest);
            Assert.Equal(newest, prefs[PrefKeys.SelectedVehicle]);
            Assert.Equal(1, prefs[PrefKeys.claimcar]);
            Assert.Equal((1, 1), (prefs[PrefKeys.RateCarFirst], prefs[PrefKeys.ratenow]));

            // Every link went to the file, none to the system: the three of the menu, then the store page of the rating.
            var links = LinkSettings.Embedded;
            Assert.Equal(new[] { links.ShareUrl, links.PrivacyPolicyUrl, links.Promo(21), links.StorePageUrl }, File.ReadAllLines(linksFile));
        }
        finally
        {
            try { dir.Delete(recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>Runs the built game (the desktop host) as a child process.</summary>
internal static class GameProcess
{
    private static readonly Lazy<string> Dll = new(Locate);

    public static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll.Value);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return ChildProcess.Run(psi, TimeSpan.FromMinutes(8), "the game did not finish within 8 minutes");
    }

    /// <summary>The desktop host built beside these tests (same configuration), built now if it is missing.</summary>
    private static string Locate()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Kerbside.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("cannot find the repository above " + here.FullName);
        string config = here.FullName.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var project = Path.Combine(root.FullName, "src", "Kerbside.Desktop");
        var dll = Path.Combine(project, "bin", config, "net10.0", "Kerbside.dll");
        if (!File.Exists(dll))
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { "build", project, "-c", config }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (!File.Exists(dll)) throw new InvalidOperationException($"the game is not built at {dll}");
        }
        return dll;
    }
}
