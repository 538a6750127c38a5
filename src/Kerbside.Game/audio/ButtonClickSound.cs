using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Audio;

/// <summary>
/// Clicks through the scene's sound player when its button is pressed: for the level's controls whose
/// operations make no click of their own (the camera button, the gear button, the briefing's start button).
/// It listens to the button's presses, so it adds to whatever the button does without taking its place, even
/// when the press hides the button's own panel.
/// </summary>
public sealed class ButtonClickSound : Component
{
    private UiButton? _button;

    protected override void OnCreate()
    {
        _button = Object.Get<UiButton>();
        if (_button != null) _button.Pressed += Click;
    }

    protected override void OnRemoved()
    {
        if (_button != null) _button.Pressed -= Click;
    }

    private void Click() => PlaySound.Current?.PlayButtonSound();

    /// <summary>Gives the named buttons under <paramref name="root"/> a click.</summary>
    public static void AddTo(SceneObject root, params string[] names)
    {
        foreach (var name in names)
        {
            var o = root.FindInTree(name) ?? throw new InvalidOperationException($"no button '{name}' under '{root.Name}' to click");
            o.Add<ButtonClickSound>();
        }
    }
}
