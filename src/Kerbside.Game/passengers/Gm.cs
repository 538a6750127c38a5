using Kerbside.Engine.Rendering;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Passengers;

/// <summary>
/// The drop-off manager of the level scene. While both of its drop flags are raised it shows the passenger of
/// <see cref="Character_Animation.instance"/> behind a nearly opaque black fading image and schedules
/// <see cref="Dropdone"/> 2 s later; the first <see cref="Dropdone"/> ends the drop-off. Its flags are its own,
/// not the level manager's.
/// </summary>
public sealed class Gm : Component
{
    public const float DropSeconds = 2f;

    /// <summary>The drop-off manager created last.</summary>
    public static Gm? instance
    {
        get => GameRun.Current.Level.dropOff;
        set => GameRun.Current.Level.dropOff = value;
    }

    /// <summary>Drop request, part 1.</summary>
    public bool isAnimation;

    /// <summary>Drop request, part 2; cleared by <see cref="Dropdone"/>.</summary>
    public bool isDropOnce;

    /// <summary>Raised by <see cref="Dropdone"/>: the drop-off has been carried out.</summary>
    public bool isDropAnim;

    /// <summary>Unused by the game; cleared at start with the others.</summary>
    public bool isDrop;

    protected override void OnCreate() => GameRun.Of(Runtime).LevelOf(Scene).dropOff = this;

    protected override void OnStart()
    {
        var g = instance!;
        g.isAnimation = false;
        g.isDropOnce = false;
        g.isDropAnim = false;
        g.isDrop = false;
    }

    protected override void OnFrame()
    {
        var g = instance!;
        if (!(g.isDropOnce && g.isAnimation)) return;
        var p = Character_Animation.instance!;
        var figure = p.Object.GetInTree<FigureRenderer>(includeInactive: true);
        if (figure != null) figure.Enabled = true;
        p.fadingImage!.Enabled = true;
        p.fadingImage.Color = new Rgba(0, 0, 0, DimAlpha(Time.FrameTime));
        After(nameof(Dropdone), DropSeconds, Dropdone);
    }

    /// <summary>
    /// The alpha of the drop-off curtain: the last of 0, s, 2s, … (s = frame time × 0.1) that is not above 1;
    /// 0 when the frame time is 0.
    /// </summary>
    public static float DimAlpha(float frameTime)
    {
        float s = frameTime * 0.1f;
        if (!(s > 0f)) return 0f;
        if (s > 1f) return 0f;
        float k = MathF.Floor(1f / s);
        float a = k * s;
        return a > 1f ? (k - 1f) * s : a;
    }

    /// <summary>Ends a drop-off: curtain down, passenger component on, done.</summary>
    public void Dropdone()
    {
        var p = Character_Animation.instance!;
        p.fadingImage!.Enabled = false;
        p.Enabled = true;
        instance!.isDropAnim = true;
        instance.isDropOnce = false;
    }

}
