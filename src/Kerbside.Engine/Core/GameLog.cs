namespace Kerbside.Engine;

/// <summary>The diagnostic log: plain lines to every sink. Lines carry no behaviour.</summary>
public sealed class GameLog
{
    private readonly List<Action<string>> _sinks = new();
    private readonly List<string> _memory = new();
    private readonly object _gate = new();

    /// <summary>Keep the lines in memory (tests assert them).</summary>
    public bool KeepLines { get; set; } = true;

    /// <summary>Bound on lines kept in memory; the oldest go first.</summary>
    public int MemoryLimit { get; set; } = 100_000;

    public void AddSink(Action<string> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    /// <summary>Writes one line. Safe from any thread.</summary>
    public void Line(string text)
    {
        lock (_gate)
        {
            if (KeepLines)
            {
                if (_memory.Count >= MemoryLimit) _memory.RemoveRange(0, MemoryLimit / 10 + 1);
                _memory.Add(text);
            }
            foreach (var s in _sinks) s(text);
        }
    }

    public void Line(object? value) => Line(value?.ToString() ?? "Null");

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _memory.ToArray(); }
    }

    public int Count(string line)
    {
        lock (_gate) return _memory.Count(l => l == line);
    }

    public bool Contains(string line)
    {
        lock (_gate) return _memory.Contains(line);
    }

    public void ClearMemory()
    {
        lock (_gate) _memory.Clear();
    }
}
