namespace Kerbside.Engine;

/// <summary>
/// Time spent in components' callbacks, summed by component type (see <see cref="GameRuntime.ComponentTimes"/>).
/// The clock is the measurer's (the bench's), so the runtime itself never reads one.
/// </summary>
public sealed class ComponentTimes
{
    private readonly Dictionary<Type, long> _ticks = new();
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
    }

    /// <summary>Seconds spent in the callbacks of components of <paramref name="type"/> so far.</summary>
    public double Seconds(Type type) => _ticks.TryGetValue(type, out var t) ? t / _ticksPerSecond : 0;

    public void Clear() => _ticks.Clear();
}
