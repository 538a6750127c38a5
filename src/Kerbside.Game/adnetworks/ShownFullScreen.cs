using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.AdNetworks;

/// <summary>Counts a full-screen ad's real seconds on the screen, opens its close button when the delay has passed, and closes it.</summary>
internal sealed class ShownFullScreen : Component
{
    public AdCreative Creative = null!;
    public UiText Label = null!;
    public UiText Note = null!;
    public UiButton Button = null!;
    public AdScreen Screen = null!;
    private bool _closed;
    private int _shownSecond = -1;
    private int _noteSecond = -1;

    /// <summary>Real seconds it has been on the screen.</summary>
    public double Watched { get; private set; }

    protected override void OnFrame()
    {
        // The back key goes to the ad in front, as on a phone: it closes the ad once that is allowed, and the game never sees it.
        var input = Runtime.InputState;
        if (input.BackPressed)
        {
            input.TakeBack();
            Button.Press();
        }
        Tick(Time.RealFrameTime);
    }

    internal void Tick(double dt)
    {
        Watched += dt;
        double left = Creative.CloseAfter - Watched;
        int second = left > 0 ? (int)Math.Ceiling(left) : 0;
        if (second != _shownSecond)
        {
            _shownSecond = second;
            Button.Interactable = second == 0;
            Label.Text = second == 0 ? "Close  ×" : string.Create(CultureInfo.InvariantCulture, $"Close in {second}");
        }
        int noteSecond = Creative.WatchFor > 0 ? (int)Math.Ceiling(Math.Max(0, Creative.WatchFor - Watched)) : 0;
        if (noteSecond != _noteSecond)
        {
            _noteSecond = noteSecond;
            Note.Text = AdScreen.Note(Creative, Watched);
        }
    }

    internal void Close(Action<double> onClosed)
    {
        if (_closed) return;
        _closed = true;
        Screen.Closed(this);
        onClosed(Watched);
    }
}
