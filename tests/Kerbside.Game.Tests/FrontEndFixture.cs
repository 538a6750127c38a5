using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Headless;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.FrontEnd;

namespace Kerbside.Game.Tests;

/// <summary>The real front-end scene on a fresh runtime, with a store the test fills first.</summary>
internal sealed class FrontEndFixture
{
    public FrontEndFixture(Action<MemoryPreferences>? seed = null, bool start = true)
    {
        Store = new MemoryPreferences();
        seed?.Invoke(Store);
        Runtime = new GameRuntime(new RuntimeOptions { Store = Store });
        KerbsideGame.Configure(Runtime);
        Runtime.Start(KerbsideGame.FrontEndScene);
        Runner = new HeadlessRunner(Runtime);
        if (start) Frame();
    }

    public MemoryPreferences Store { get; }
    public GameRuntime Runtime { get; }
    public HeadlessRunner Runner { get; }
    /// <summary>The menu of the front end running now.</summary>
    public Menumanager Menu => Runtime.Scenes.Current!.FirstComponentOf<Menumanager>() ?? throw new InvalidOperationException("the front end is not running");
    public AudioSystem Listener => AudioSystem.Of(Runtime);
    public UiSystem Ui => UiSystem.Of(Runtime);

    public void Frame(int n = 1) => Runner.RunFrames(n);

    public void Seconds(float s) => Runner.RunSeconds(s);

    /// <summary>Clicks the button bound to an operation (and argument) where it is drawn, as a player would.</summary>
    public bool Click(string operation, string? argument = null)
    {
        Ui.Layout();
        var b = Ui.FindButton(operation, argument) ?? throw new InvalidOperationException($"no shown button for {operation} {argument}");
        int before = b.PressCount;
        Runtime.InputState.Click(Ui.CenterOf(b.Object)!.Value);
        Frame();
        return b.PressCount > before;
    }

    public bool Shown(SceneObject o) => o.ActiveInHierarchy;

    /// <summary>Names of the screens shown now, in a fixed order.</summary>
    public string Screens()
    {
        var m = Menu;
        var list = new List<string>();
        if (m.Claim_panel.ActiveSelf) list.Add("claim");
        if (m.mainmenu.ActiveSelf) list.Add("menu");
        if (m.planeSelection.ActiveSelf) list.Add("garage");
        if (m.levelSelection.ActiveSelf) list.Add("levels");
        if (m.SettingsPanel.ActiveSelf) list.Add("settings");
        if (m.QuitOptions.ActiveSelf) list.Add("quit");
        if (m.Loading.ActiveSelf) list.Add("loading");
        return string.Join(" ", list);
    }

    public int ShownLocks() => Menu.LockLevels.Count(l => l.ActiveSelf);
}
