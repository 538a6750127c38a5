namespace Kerbside.Engine;

/// <summary>
/// Time spent in components' callbacks, summed by component type (see <see cref="GameRuntime.ComponentTimes"/>),
/// and in each phase of the frame. The clock is the measurer's (the bench's), so the runtime itself never reads one.
/// </summary>
public sealed class ComponentTimes
{
    private readonly Dictionary<Type, long> _ticks = new();
    private readonly Dictionary<Type, long> _calls = new();
    private readonly Dictionary<string, long> _phases = new(StringComparer.Ordinal);
    private readonly Func<long> _clock;
    private readonly double _ticksPerSecond;

    public ComponentTimes(Func<long> clock, double ticksPerSecond)
    {
        _clock = clock;
        _ticksPerSecond = ticksPerSecond;
    }

    public long Now() => _clock();

    public void Add(Type type, long ticks)
    {
        _ticks.TryGetValue(type, out var t);
        _ticks[type] = t + ticks;
        _calls.TryGetValue(type, out var n);
        _calls[type] = n + 1;
    }

    /// <summary>Callbacks of components of <paramref name="type"/> timed so far.</summary>
    public long Calls(Type type) => _calls.TryGetValue(type, out var n) ? n : 0;

    /// <summary>Adds the ticks since <paramref name="since"/> to the frame phase <paramref name="phase"/>; returns now.</summary>
    public long Phase(string phase, long since)
    {
        long now = _clock();
        _phases.TryGetValue(phase, out var t);
        _phases[phase] = t + (now - since);
        return now;
    }

    /// <summary>Seconds spent in the callbacks of components of <paramref name="type"/> so far.</summary>
    public double Seconds(Type type) => _ticks.TryGetValue(type, out var t) ? t / _ticksPerSecond : 0;

    /// <summary>Every component type timed so far with its seconds, the costliest first.</summary>
    public IEnumerable<(Type Type, double Seconds)> ByType() =>
        _ticks.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value / _ticksPerSecond));

    /// <summary>Every frame phase timed so far with its seconds, in the order first timed.</summary>
    public IEnumerable<(string Phase, double Seconds)> ByPhase() => _phases.Select(kv => (kv.Key, kv.Value / _ticksPerSecond));

    public void Clear()
    {
        _ticks.Clear();
        _calls.Clear();
        _phases.Clear();
    }
}
