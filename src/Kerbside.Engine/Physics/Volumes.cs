namespace Kerbside.Engine.Physics;

/// <summary>
/// Implemented by components on a trigger collider's object. Reports run inside the physics step, after the bodies moved:
/// enter once when another collider starts to overlap, stay once per physics step for every collider inside (from the
/// step after it entered), leave once when it stops overlapping, is switched off or is destroyed.
/// </summary>
public interface IVolumeListener
{
    void OnVolumeEnter(Collider other);
    void OnVolumeStay(Collider other);
    void OnVolumeLeave(Collider other);
}

/// <summary>Tracks which colliders are inside which triggers from one step to the next.</summary>
internal sealed class VolumeTracker
{
    private struct Pair
    {
        public Collider Volume;
        public Collider Other;
        public int VolumeId;
        public int OtherId;
        public ulong Key => ((ulong)(uint)VolumeId << 32) | (uint)OtherId;
    }

    private enum Kind : byte
    {
        Enter,
        Stay,
        Leave,
    }

    private struct Note
    {
        public Kind Kind;
        public Pair Pair;
    }

    private static readonly Comparison<Pair> ByKey = (a, b) => a.Key.CompareTo(b.Key);

    private List<Pair> _current = new();
    private HashSet<ulong> _currentKeys = new();
    private List<Pair> _previous = new();
    private HashSet<ulong> _previousKeys = new();
    private readonly List<Pair> _pendingLeaves = new();
    private readonly List<Note> _reports = new();

    /// <summary>Called from the contact filter while the solver steps: two shapes really overlap and one is a trigger.</summary>
    public void Touch(Collider a, Collider b)
    {
        if (a.IsTrigger) Add(a, b);
        if (b.IsTrigger) Add(b, a);
    }

    private void Add(Collider volume, Collider other)
    {
        var p = new Pair { Volume = volume, Other = other, VolumeId = volume.Id, OtherId = other.Id };
        if (_currentKeys.Add(p.Key)) _current.Add(p);
    }

    /// <summary>A collider leaves the world: what it was inside sees it leave at the next step; as a volume it reports nothing more.</summary>
    public void Removed(int id)
    {
        for (int i = _previous.Count - 1; i >= 0; i--)
        {
            var p = _previous[i];
            if (p.VolumeId == id)
            {
                _previousKeys.Remove(p.Key);
                _previous.RemoveAt(i);
            }
            else if (p.OtherId == id)
            {
                _previousKeys.Remove(p.Key);
                _previous.RemoveAt(i);
                _pendingLeaves.Add(p);
            }
        }
        for (int i = _pendingLeaves.Count - 1; i >= 0; i--)
        {
            if (_pendingLeaves[i].VolumeId == id) _pendingLeaves.RemoveAt(i);
        }
        // A pair found in a step that is still running (a listener switched something off) is dropped too.
        for (int i = _current.Count - 1; i >= 0; i--)
        {
            var p = _current[i];
            if (p.VolumeId != id && p.OtherId != id) continue;
            _currentKeys.Remove(p.Key);
            _current.RemoveAt(i);
        }
    }

    /// <summary>After the solver step: turns this step's pairs into reports, then runs them.</summary>
    public void Report(GameRuntime runtime, bool tell = true)
    {
        _reports.Clear();
        foreach (var p in _pendingLeaves) _reports.Add(new Note { Kind = Kind.Leave, Pair = p });
        _pendingLeaves.Clear();
        foreach (var p in _previous)
        {
            if (!_currentKeys.Contains(p.Key)) _reports.Add(new Note { Kind = Kind.Leave, Pair = p });
        }
        // The solver finds the pairs in an order of its own, which can differ from one process to the next:
        // report them by volume and collider, so that a run repeats exactly (the order decides, for example,
        // which of two markers sees a filled parking image first).
        _current.Sort(ByKey);
        foreach (var p in _current)
        {
            _reports.Add(new Note { Kind = _previousKeys.Contains(p.Key) ? Kind.Stay : Kind.Enter, Pair = p });
        }
        (_previous, _current) = (_current, _previous);
        (_previousKeys, _currentKeys) = (_currentKeys, _previousKeys);
        _current.Clear();
        _currentKeys.Clear();

        for (int i = 0; tell && i < _reports.Count; i++)
        {
            var r = _reports[i];
            var volume = r.Pair.Volume;
            // The volume itself left the world during an earlier report of this step.
            if (volume.Id != r.Pair.VolumeId) continue;
            Dispatch(runtime, volume, r.Kind, r.Pair.Other);
        }
        _reports.Clear();
    }

    private static void Dispatch(GameRuntime runtime, Collider volume, Kind kind, Collider other)
    {
        var obj = volume.Object;
        if (obj.IsGone || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IVolumeListener l) continue;
            var c = comps[i];
            if (c.IsGone || !c.Enabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: l.OnVolumeEnter(other); break;
                    case Kind.Stay: l.OnVolumeStay(other); break;
                    default: l.OnVolumeLeave(other); break;
                }
            }
            catch (Exception e)
            {
                runtime.ReportError(c, e);
            }
            if (comps.Count <= i) break;
        }
    }

    public void Clear()
    {
        _current.Clear();
        _currentKeys.Clear();
        _previous.Clear();
        _previousKeys.Clear();
        _pendingLeaves.Clear();
        _reports.Clear();
    }
}
