namespace Kerbside.Engine;

/// <summary>
/// The range each key of a store may hold, for readers that must be able to trust what they read. Keys without
/// a range (presence-tested keys, keys of no use to the game) are taken as stored.
/// </summary>
public sealed class KeyRanges
{
    private readonly Dictionary<string, (int Min, int Max)> _ranges = new(StringComparer.Ordinal);

    public KeyRanges Add(string key, int min, int max)
    {
        if (min > max) throw new ArgumentException($"empty range {min} … {max} for '{key}'");
        _ranges[key] = (min, max);
        return this;
    }

    public bool Covers(string key) => _ranges.ContainsKey(key);

    /// <summary>True when <paramref name="value"/> lies outside the key's range; <paramref name="mended"/> is then the nearest value inside it.</summary>
    public bool TryMend(string key, int value, out int mended, out (int Min, int Max) range)
    {
        mended = value;
        if (!_ranges.TryGetValue(key, out range) || (value >= range.Min && value <= range.Max)) return false;
        mended = Math.Clamp(value, range.Min, range.Max);
        return true;
    }
}
