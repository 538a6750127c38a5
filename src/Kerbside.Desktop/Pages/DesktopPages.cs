using System.Globalization;
using System.Numerics;
using Kerbside.Desktop.Hosting;
using Kerbside.Desktop.Input;
using Kerbside.Desktop.Settings;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Scenes;
using static Kerbside.Engine.UI.UiBuild;

namespace Kerbside.Desktop.Pages;

public enum PageTab { Controls, Settings }

/// <summary>
/// The desktop's own pages over the game: the controls screen (every key and pad button, each action's changeable
/// from here) and the settings page (window, graphics, steering feel). They sit on a canvas among the objects kept
/// across loads, above the game's screens and its banner ad (the pause panel's banner would cover their tabs) and
/// below the full-screen ads, and are opened from the game's menus (the main
/// menu, its settings panel, the briefing, the pause panel) or with the controls key (F1) anywhere. While they are
/// open the game gets no input but the pointer over them; Escape, the pad's B or BACK closes them.
/// </summary>
public sealed class DesktopPages
{
    public const string CanvasName = "Desktop pages";
    public const int SortOrder = 995;

    private static readonly UiTheme T = UiTheme.Kerbside;

    private readonly GameSession _session;
    private SceneObject? _root;
    private SceneObject _controls = null!, _settings = null!;
    private UiButton _controlsTab = null!, _settingsTab = null!, _back = null!, _reset = null!;
    private UiText _hint = null!;
    private UiPanel _panel = null!;
    private readonly List<(GameAction Action, int Slot, UiButton Button, UiText Label)> _slots = new();
    private readonly List<(SettingRow Row, UiButton Button, UiText Value, UiText Note)> _rows = new();
    private (GameAction Action, int Slot)? _capturing;

    /// <summary>The pad slot of an action's row (the two key slots are 0 and 1).</summary>
    public const int PadSlot = Bindings.KeysPerAction;

    public DesktopPages(GameSession session) => _session = session;

    /// <summary>Called after a setting changed on the page, with the player's settings (the window applies what it can at once).</summary>
    public Action<HostSettings>? Applied { get; set; }

    public bool IsOpen => _root is { IsGone: false, ActiveSelf: true };

    public PageTab Tab { get; private set; }

    /// <summary>A slot waits for its key or pad button.</summary>
    public bool Capturing => _capturing != null;

    // ---------------------------------------------------------------- opening and closing

    public void Show(PageTab tab)
    {
        if (_root == null || _root.IsGone) Build();
        _capturing = null;
        Tab = tab;
        _hint.Text = "";
        _root!.SetActive(true);
        Refresh();
        var ui = UiSystem.Of(_session.Runtime);
        ui.SetFocus(null);
    }

    public void Close()
    {
        _capturing = null;
        _root?.SetActive(false);
        UiSystem.Of(_session.Runtime).SetFocus(null);
    }

    /// <summary>After the frame's input was mapped: the controls key opens and closes the pages, Escape and the
    /// pad's B close them, a slot waiting for a key takes the next one pressed.</summary>
    public void AfterInput(InputMapper input)
    {
        if (!IsOpen)
        {
            if (input.ActionPressed(GameAction.Controls))
            {
                Game.Level.LevelBackKey.PauseIfDriving(_session.Runtime);
                Show(PageTab.Controls);
            }
            return;
        }
        if (_capturing is { } c)
        {
            Capture(input, c.Action, c.Slot);
            return;
        }
        if (input.PressedKeys.Contains("Escape") || input.PressedPad.Contains(PadButton.B) || input.ActionPressed(GameAction.Controls)) Close();
    }

    private void Capture(InputMapper input, GameAction action, int slot)
    {
        var b = _session.Settings.Bindings;
        if (input.PressedKeys.Contains("Escape"))
        {
            _capturing = null;
            Refresh();
            return;
        }
        if (slot == PadSlot)
        {
            if (input.PressedKeys.Contains("Backspace") || input.PressedKeys.Contains("Delete")) Done(b.SetPad(action, PadButton.None));
            else if (input.PressedPad.Count > 0) Done(b.SetPad(action, input.PressedPad.First()));
            return;
        }
        if (input.PressedKeys.Contains("Backspace") || input.PressedKeys.Contains("Delete"))
        {
            Done(b.SetKey(action, slot, null));
            return;
        }
        foreach (var key in input.PressedKeys)
        {
            if (Bindings.Reserved.Contains(key)) continue;
            Done(b.SetKey(action, slot, key));
            return;
        }
    }

    private void Done(GameAction? tookFrom)
    {
        var (action, slot) = _capturing!.Value;
        _capturing = null;
        if (!Changed()) return;
        _hint.Text = tookFrom is { } other
            ? $"{Bindings.Label(action)} now has it; taken from {Bindings.Label(other)}."
            : slot == PadSlot ? $"{Bindings.Label(action)}: pad button set." : $"{Bindings.Label(action)}: key set.";
    }

    /// <summary>Puts a change to work and keeps it; false (and the page says so) when the file cannot be written.</summary>
    private bool Changed()
    {
        _session.ApplySettings();
        Applied?.Invoke(_session.Settings);
        _session.SaveSettings();
        Refresh();
        if (_session.SettingsFile?.SaveProblem is not { } problem) return true;
        _hint.Text = $"In force for this run only: the settings file cannot be written ({problem}).";
        return false;
    }

    // ---------------------------------------------------------------- building

    private void Build()
    {
        _root = _session.Runtime.Scenes.Kept.CreateObject(CanvasName);
        _root.Add(new UiCanvas { SortOrder = SortOrder, ReferenceSize = new Vector2(1280, 720) });
        var page = Panel(_root, "Pages", T.Shade);
        var card = Box(page, "Card", Center, new Vector2(1200, 690));
        Paint(card, T.Ink);

        _controlsTab = Button(card, "ControlsTab", Top, new Vector2(250, 52), new Vector2(-135, 40), "CONTROLS", T.Muted, T.Text, "ControlsTab", () => SwitchTo(PageTab.Controls), fontSize: 24);
        _settingsTab = Button(card, "SettingsTab", Top, new Vector2(250, 52), new Vector2(135, 40), "SETTINGS", T.Muted, T.Text, "SettingsTab", () => SwitchTo(PageTab.Settings), fontSize: 24);
        _back = Button(card, "PagesBack", Bottom, new Vector2(220, 56), new Vector2(0, -40), "BACK", T.Calm, T.Text, "PagesBack", Close, fontSize: 24);
        _reset = Button(card, "DefaultKeys", BottomLeft, new Vector2(220, 48), new Vector2(140, -40), "DEFAULT KEYS", T.Muted, T.Text, "DefaultKeys", ResetKeys, fontSize: 19);
        _hint = Text(card, "Hint", Bottom, new Vector2(1100, 28), new Vector2(0, -86), "", 18, T.TextDim);
        _panel = page.Get<UiPanel>()!;
        _panel.CancelButton = _back;

        _controls = Fill(card, "ControlsPage");
        BuildControls(_controls);
        _settings = Fill(card, "SettingsPage");
        BuildSettings(_settings);
    }

    private void SwitchTo(PageTab tab)
    {
        _capturing = null;
        _hint.Text = "";
        Tab = tab;
        Refresh();
    }

    private void BuildControls(SceneObject page)
    {
        const float top = 92, rowH = 40;
        Text(page, "ActionHeader", TopLeft, new Vector2(300, 30), new Vector2(40, top), "ACTION", 18, T.TextDim, UiTextAlign.Left, bold: true, pivot: Vector2.Zero);
        Text(page, "KeyHeader", TopLeft, new Vector2(350, 30), new Vector2(345, top), "KEYS", 18, T.TextDim, bold: true, pivot: Vector2.Zero);
        Text(page, "PadHeader", TopLeft, new Vector2(150, 30), new Vector2(705, top), "PAD", 18, T.TextDim, bold: true, pivot: Vector2.Zero);
        var actions = Bindings.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            float y = top + 34 + i * rowH;
            Text(page, "Action " + a, TopLeft, new Vector2(300, rowH - 4), new Vector2(40, y), Bindings.Label(a), 21, T.Text, UiTextAlign.Left, pivot: Vector2.Zero);
            for (int slot = 0; slot <= PadSlot; slot++)
            {
                int s = slot;
                float x = slot switch { 0 => 345, 1 => 525, _ => 705 };
                var b = Button(page, $"{Bindings.FileName(a)}.{(slot == PadSlot ? "pad" : "key" + (slot + 1))}", TopLeft, new Vector2(170, rowH - 6), new Vector2(x, y),
                    "", T.PanelLight, T.Text, "Bind", () => StartCapture(a, s), $"{Bindings.FileName(a)}.{s}", pivot: Vector2.Zero);
                var label = Caption(b.Object, "Label", "", 20, T.Text);
                _slots.Add((a, slot, b, label));
            }
        }

        // What always holds, whatever the bindings.
        var side = Box(page, "Always", TopLeft, new Vector2(300, 460), new Vector2(880, top), pivot: Vector2.Zero);
        Paint(side, T.Panel);
        string[] lines =
        {
            "MENUS",
            "Arrows, pad cross: move",
            "Enter, pad A: press",
            "Escape, pad B: back",
            "Left, Right: browse the garage",
            "1 · 2 · 3: steering mode",
            "F11: fullscreen   F12: screenshot",
            "PAD",
            "Left stick: steer",
            "RT forward   LT brake / reverse",
            "MOUSE",
            "Click the buttons on the screen",
            "Tilt: hold the right button",
            "and move left or right",
        };
        for (int i = 0; i < lines.Length; i++)
        {
            bool head = lines[i] is "MENUS" or "PAD" or "MOUSE";
            Text(side, "Line " + i, TopLeft, new Vector2(280, 30), new Vector2(14, 10 + i * 32), lines[i], head ? 17 : 18, head ? T.Accent : T.Text, UiTextAlign.Left, bold: head, pivot: Vector2.Zero);
        }
    }

    private void StartCapture(GameAction a, int slot)
    {
        _capturing = (a, slot);
        Refresh();
        _hint.Text = slot == PadSlot
            ? $"Press a pad button for {Bindings.Label(a)} · Backspace clears · Escape cancels"
            : $"Press a key for {Bindings.Label(a)} · Backspace clears · Escape cancels";
    }

    private void ResetKeys()
    {
        _session.Settings.Bindings = Bindings.Defaults();
        if (Changed()) _hint.Text = "Every key and pad button is back as it came.";
    }

    private void BuildSettings(SceneObject page)
    {
        var rows = SettingRow.All(_session);
        const float top = 96, rowH = 40;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            float y = top + i * rowH;
            Text(page, "Setting " + row.Name, TopLeft, new Vector2(360, rowH - 4), new Vector2(40, y), row.Label, 21, T.Text, UiTextAlign.Left, pivot: Vector2.Zero);
            var b = Button(page, row.Name, TopLeft, new Vector2(240, rowH - 6), new Vector2(410, y), "", T.PanelLight, T.Text, "Setting", null, row.Name, pivot: Vector2.Zero);
            var value = Caption(b.Object, "Label", "", 20, T.Text);
            var note = Text(page, "Note " + row.Name, TopLeft, new Vector2(520, rowH - 4), new Vector2(670, y), "", 16, T.TextDim, UiTextAlign.Left, pivot: Vector2.Zero);
            b.OnClick = () =>
            {
                row.Next();
                Changed();
            };
            b.OnStep = step =>
            {
                if (step > 0 || row.Previous == null) row.Next();
                else row.Previous();
                Changed();
            };
            _rows.Add((row, b, value, note));
        }
    }

    // ---------------------------------------------------------------- showing the values

    private void Refresh()
    {
        if (_root == null) return;
        bool controls = Tab == PageTab.Controls;
        _controls.SetActive(controls);
        _settings.SetActive(!controls);
        _reset.Object.SetActive(controls);
        _controlsTab.Object.Get<UiImage>()!.Color = controls ? T.Accent : T.Muted;
        _settingsTab.Object.Get<UiImage>()!.Color = controls ? T.Muted : T.Accent;
        // Enter (or the first arrow) starts on the tab's first choice.
        _panel.DefaultButton = controls ? _slots[0].Button : _rows[0].Button;
        if (controls && _capturing == null && _hint.Text.Length == 0)
            _hint.Text = "Choose a key to change it: click it (or Enter), then press the new key.";
        if (!controls) _hint.Text = "Changes are kept at once; those marked 'from the next start' wait for the game to start again.";

        var b = _session.Settings.Bindings;
        foreach (var (action, slot, button, label) in _slots)
        {
            bool waiting = _capturing is { } c && c.Action == action && c.Slot == slot;
            string text = slot == PadSlot
                ? (b.Pad(action) is var p && p != PadButton.None ? Bindings.PadName(p) : "-")
                : (b.Key(action, slot) is { } k ? KeyCatalog.Display(k) : "-");
            label.Text = waiting ? "press…" : text;
            button.Object.Get<UiImage>()!.Color = waiting ? T.Accent : T.PanelLight;
        }
        foreach (var (row, _, value, note) in _rows)
        {
            value.Text = row.Value();
            note.Text = row.Note();
        }
    }

    /// <summary>The line under the page (what a change did, or what to do).</summary>
    public string HintText => _hint?.Text ?? "";

    /// <summary>What a slot shows now (for tests and the script).</summary>
    public string SlotText(GameAction a, int slot) => _slots.First(s => s.Action == a && s.Slot == slot).Label.Text;
}
