namespace Kerbside.Engine;

/// <summary>
/// The preferences store: integer values under text keys (any characters, compared exactly).
/// Keys are never deleted; a missing key reads 0.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);

    /// <summary>The stored value, 0 when the key is missing.</summary>
    int GetInt(string key);

    void SetInt(string key, int value);

    /// <summary>Writes everything out now.</summary>
    void Save();

    /// <summary>Every key and value, sorted by key (ordinal).</summary>
    IReadOnlyList<KeyValuePair<string, int>> Snapshot();
}

/// <summary>A store that lives in memory only (tests, and as the fallback of the file store).</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }
    public List<(string key, int value)> Writes { get; } = new();

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        Writes.Add((key, value));
    }

    public void Save() => SaveCount++;

    public IReadOnlyList<KeyValuePair<string, int>> Snapshot() =>
        _values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToList();
}
