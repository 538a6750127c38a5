using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Passengers;

namespace Kerbside.Game.Level;

/// <summary>
/// The driving screen's stop counter: which stop of how many the bus is heading for and how far it is in a
/// straight line, "Stop 2 / 3 · 120 m", or "Finish · 80 m" once the level's stop list reaches its finish line.
/// While the docking hint shows at the bay, the distance is the hint's own ("Pull forward 3 m": "· 3 m"), and 0 m
/// while the bus covers both markers and while the passengers get on.
/// Distances are whole metres below 100 m and tens of metres beyond; the text is written again only when it changes.
/// </summary>
public sealed class StopCounter : Component
{
    public UiText? label;

    private BusStop? _stops;
    private SceneObject?[] _parking = Array.Empty<SceneObject?>();
    private bool[] _isStop = Array.Empty<bool>();
    private int _total, _point = -1, _number, _shownMetres = -1;
    private StopScreenHint? _hint;
    private double _nextHintSearch;

    /// <summary>The text for stop <paramref name="number"/> of <paramref name="total"/> (0 for the finish line)
    /// at <paramref name="metres"/>.</summary>
    public static string Format(int number, int total, float metres)
    {
        int m = Rounded(metres);
        string d = m.ToString(CultureInfo.InvariantCulture);
        return number <= 0
            ? $"Finish · {d} m"
            : $"Stop {number.ToString(CultureInfo.InvariantCulture)} / {total.ToString(CultureInfo.InvariantCulture)} · {d} m";
    }

    private static int Rounded(float metres)
    {
        float m = MathF.Max(0, metres);
        return m < 100 ? (int)MathF.Round(m) : (int)MathF.Round(m / 10) * 10;
    }

    protected override void OnLateFrame()
    {
        if (label == null) return;
        var stops = BusStop.instance;
        var bus = G_manager.car;
        if (stops == null || stops.IsGone || stops.points.Length == 0 || bus == null || bus.IsGone)
        {
            if (label.Enabled) label.Enabled = false;
            return;
        }
        if (!ReferenceEquals(stops, _stops))
        {
            // Told apart once, while every stop still holds its parking object (each goes at its arrival).
            _stops = stops;
            _parking = stops.points.Select(ParkingOf).ToArray();
            _isStop = _parking.Select(p => p != null).ToArray();
            _total = _isStop.Count(s => s);
            _point = -1;
        }
        int at = Math.Clamp(stops.current_point, 0, stops.points.Length - 1);
        var point = stops.points[at];
        if (at != _point)
        {
            _point = at;
            _number = 0;
            if (_isStop[at])
                for (int i = 0; i <= at; i++) if (_isStop[i]) _number++;
            _shownMetres = -1;
        }
        // Near the bay the counter names the same metres as the docking hint under the ring (0 once both markers
        // are covered), so the two never disagree; elsewhere the straight line to the stop. A stop served (its
        // parking object gone at the arrival) reads 0 until the boarding opens the next: the bus is there.
        var d = point.Position - bus.Position;
        float metres = _isStop[at] && _parking[at]!.IsGone ? 0
            : (_isStop[at] ? DockingMetres(point) : null) ?? new Vector2(d.X, d.Z).Length();
        int shown = Rounded(metres);
        if (!label.Enabled) label.Enabled = true;
        if (shown == _shownMetres) return;
        _shownMetres = shown;
        label.Text = Format(_number, _total, metres);
    }

    private int? DockingMetres(SceneObject point)
    {
        if (_hint == null || _hint.IsGone)
        {
            _hint = null;
            if (Time.RealNow < _nextHintSearch) return null;
            _nextHintSearch = Time.RealNow + 0.5;
            _hint = Scene.ComponentsOf<StopScreenHint>().FirstOrDefault();
        }
        // Only what the hint says about this stop's own bay.
        for (var o = _hint?.Bay; o != null; o = o.Parent)
            if (ReferenceEquals(o, point)) return _hint!.Metres;
        return null;
    }

    /// <summary>The parking object of a stop of the list; null for a finish line.</summary>
    private static SceneObject? ParkingOf(SceneObject o)
    {
        if (o.Tag == Tags.ParkingObj) return o;
        foreach (var c in o.Children) if (ParkingOf(c) is { } p) return p;
        return null;
    }
}
