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
    private readonly Dictionary<Type, long> _bytes = new();
    private readonly Dictionary<string, long> _phaseBytes = new(StringComparer.Ordinal);
    private long _bytesAt = GC.GetAllocatedBytesForCurrentThread();
    private readonly Func<long> _clock;
    private readonly double _ticksPerSecond;

    public ComponentTimes(Func<long> clock, double ticksPerSecond)
    {
        _clock = clock;
        _ticksPerSecond = ticksPerSecond;
    }

    public long Now() => _clock();

    /// <summary>Bytes allocated on the calling thread so far (what a callback allocated is the change over it).</summary>
    public static long Allocated() => GC.GetAllocatedBytesForCurrentThread();

    public void Add(Type type, long ticks, long bytes = 0)
    {
        if (bytes != 0)
        {
            _bytes.TryGetValue(type, out var b);
            _bytes[type] = b + bytes;
        }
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
        long bytes = Allocated();
        _phaseBytes.TryGetValue(phase, out var b);
        _phaseBytes[phase] = b + (bytes - _bytesAt);
        _bytesAt = bytes;
        return now;
    }

    /// <summary>Seconds spent in the callbacks of components of <paramref name="type"/> so far.</summary>
    public double Seconds(Type type) => _ticks.TryGetValue(type, out var t) ? t / _ticksPerSecond : 0;

    /// <summary>Every component type timed so far with its seconds, the costliest first.</summary>
    public IEnumerable<(Type Type, double Seconds)> ByType() =>
        _ticks.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value / _ticksPerSecond));

    /// <summary>Every frame phase timed so far with its seconds, in the order first timed.</summary>
    public IEnumerable<(string Phase, double Seconds)> ByPhase() => _phases.Select(kv => (kv.Key, kv.Value / _ticksPerSecond));

    /// <summary>Allocations from now on count into the next phase timed (a measurer starting on a new run).</summary>
    public void StartBytes() => _bytesAt = Allocated();

    /// <summary>Bytes allocated in the callbacks of components of <paramref name="type"/> so far.</summary>
    public long Bytes(Type type) => _bytes.TryGetValue(type, out var b) ? b : 0;

    /// <summary>Every component type that allocated, with its bytes, the most first.</summary>
    public IEnumerable<(Type Type, long Bytes)> AllocatingTypes() => _bytes.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value));

    /// <summary>Bytes allocated in a frame phase so far (from the phase timed before it to its end).</summary>
    public long PhaseBytes(string phase) => _phaseBytes.TryGetValue(phase, out var b) ? b : 0;

    public void Clear()
    {
        _bytes.Clear();
        _phaseBytes.Clear();
        _ticks.Clear();
        _calls.Clear();
        _phases.Clear();
    }
}
