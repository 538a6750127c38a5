using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;

namespace Kerbside.Game.FrontEnd;

/// <summary>
/// An arrow button of the level list: moves the list's scroll bar one step, and once, in its first frame,
/// jumps the list to the newest open level. Sits on the arrow button it drives.
/// </summary>
public sealed class ScrollbarIncrementer : Component
{
    public static ScrollbarIncrementer? instance
    {
        get => GameRun.Current.scrollbarIncrementer;
        set => GameRun.Current.scrollbarIncrementer = value;
    }

    /// <summary>The scroll bar of the level list (0 … 1).</summary>
    public UiScrollbar? Target;

    /// <summary>The arrow button of the opposite direction.</summary>
    public UiButton? TheOtherButton;

    /// <summary>How far one press moves the scroll bar.</summary>
    public float Step = 0.1f;

    private bool isCallOnce;

    /// <summary>Scroll positions that show the newest open level after levels 1 … 9 were completed.</summary>
    private static readonly float[] JumpTo = { 0.111f, 0.222f, 0.333f, 0.444f, 0.555f, 0.666f, 0.777f, 0.888f, 1f };

    protected override void OnCreate() => GameRun.Of(Runtime).scrollbarIncrementer = this;

    protected override void OnStart() => isCallOnce = true;

    protected override void OnFrame()
    {
        if (!isCallOnce) return;
        for (int k = 1; k <= 9; k++)
        {
            if (Store.GetInt(PrefKeys.LockLevel) == k && Target != null) Target.Value = Math.Clamp(JumpTo[k - 1], 0f, 1f);
        }
        isCallOnce = false;
    }

    /// <summary>Moves the list toward its end.</summary>
    public void Increment() => Move(+1);

    /// <summary>Moves the list toward its start.</summary>
    public void Decrement() => Move(-1);

    private void Move(int direction)
    {
        if (Target == null || TheOtherButton == null)
        {
            Log.Line("Setup ScrollbarIncrementer first!");
            return;
        }
        Target.Value = Math.Clamp(Target.Value + direction * Step, 0f, 1f);
        var own = Object.Get<UiButton>();
        if (own != null) own.Interactable = direction > 0 ? Target.Value != 1f : Target.Value != 0f;
        TheOtherButton.Interactable = true;
    }

}
