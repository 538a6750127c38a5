using System.Collections;

namespace Kerbside.Engine;

/// <summary>
/// Delayed calls, repeating calls and routines, all counting game time. A call or routine belongs to
/// a component and ends when that component is destroyed. Calls carry a name so that a reader can find
/// the operation the design talks about (e.g. "TimeCalculation") in the code that schedules it.
/// </summary>
public sealed class Scheduler
{
    private sealed class Call
    {
        public Component Owner = null!;
        public string Name = "";
        public double Due;
        public double Interval; // 0: once
        public Action Action = null!;
        public bool Cancelled;
        public long Order;
    }

    private readonly GameRuntime _runtime;
    private readonly List<Call> _calls = new();
    private readonly List<Call> _due = new();
    private readonly List<Routine> _routines = new();
    private long _order;

    internal Scheduler(GameRuntime runtime) => _runtime = runtime;

    public int PendingCalls => _calls.Count;
    public int RunningRoutines => _routines.Count;

    public void After(Component owner, string name, float seconds, Action action) =>
        _calls.Add(new Call { Owner = owner, Name = name, Due = _runtime.Time.Now + Math.Max(0f, seconds), Action = action, Order = _order++ });

    public void Every(Component owner, string name, float first, float interval, Action action)
    {
        if (interval <= 0f) throw new ArgumentOutOfRangeException(nameof(interval), $"'{name}' needs a positive interval, not {interval}.");
        _calls.Add(new Call { Owner = owner, Name = name, Due = _runtime.Time.Now + Math.Max(0f, first), Interval = interval, Action = action, Order = _order++ });
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var c in _calls)
        {
            if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
        }
    }

    public bool IsPending(Component owner, string name)
    {
        foreach (var c in _calls) if (c.Owner == owner && c.Name == name && !c.Cancelled) return true;
        return false;
    }

    /// <summary>Stops every routine of <paramref name="owner"/>.</summary>
    public void StopRoutines(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
    }

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        _routines.Add(r);
        // A routine runs up to its first wait at once, as a call would.
        Advance(r);
        return r;
    }

    /// <summary>Runs the calls that fell due (in due order, then the order they were made) and advances the routines.</summary>
    internal void Run()
    {
        double now = _runtime.Time.Now;
        if (_calls.Count > 0)
        {
            _due.Clear();
            for (int i = 0; i < _calls.Count; i++)
            {
                var c = _calls[i];
                if (!c.Cancelled && c.Due <= now) _due.Add(c);
            }
            if (_due.Count > 1) _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            for (int i = 0; i < _due.Count; i++)
            {
                var c = _due[i];
                if (c.Cancelled) continue;
                if (c.Owner.IsGone) { c.Cancelled = true; continue; }
                if (c.Interval <= 0) c.Cancelled = true;
                else
                {
                    // One call per frame at most; a long frame does not fire a burst of catch-up calls.
                    c.Due += c.Interval;
                    if (c.Due <= now) c.Due = now + c.Interval;
                }
                var timer = _runtime.ComponentTimes;
                long t0 = timer?.Now() ?? 0, b0 = timer != null ? ComponentTimes.Allocated() : 0;
                try { c.Action(); }
                catch (Exception e) { _runtime.ReportError(c.Owner, e); }
                timer?.Add(c.Owner.GetType(), timer.Now() - t0, ComponentTimes.Allocated() - b0);
            }
            _calls.RemoveAll(static c => c.Cancelled || c.Owner.IsGone);
        }
        if (_routines.Count > 0)
        {
            for (int i = 0; i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (r.IsDone) continue;
                if (r.Owner.IsGone) { r.Stop(); continue; }
                if (r.LastFrame == _runtime.Time.FrameCount) continue; // never twice in one frame
                if (r.WaitingFor != null)
                {
                    if (!r.WaitingFor.IsDone) continue;
                    r.WaitingFor = null;
                }
                if (r.WakeAt > now) continue;
                Advance(r);
            }
            _routines.RemoveAll(static r => r.IsDone);
        }
    }

    /// <summary>
    /// Runs a routine up to its next wait. It may yield null or <see cref="Wait.NextFrame"/> (one frame),
    /// <see cref="Wait.ForSeconds"/> (game time), another <see cref="Routine"/> (until that one ends) or an
    /// <see cref="IEnumerator"/> (run in place, as a nested routine).
    /// </summary>
    private void Advance(Routine r)
    {
        r.LastFrame = _runtime.Time.FrameCount;
        try
        {
            while (true)
            {
                var body = r.Nested is { Count: > 0 } nested ? nested[^1] : r.Body;
                if (!body.MoveNext())
                {
                    if (r.Nested is { Count: > 0 } n)
                    {
                        n.RemoveAt(n.Count - 1);
                        continue;
                    }
                    r.Stop();
                    return;
                }
                switch (body.Current)
                {
                    case Wait w:
                        r.WakeAt = w.Seconds > 0 ? _runtime.Time.Now + w.Seconds : 0;
                        return;
                    case Routine other when other != r:
                        r.WakeAt = 0;
                        r.WaitingFor = other;
                        return;
                    case IEnumerator inner:
                        (r.Nested ??= new List<IEnumerator>()).Add(inner);
                        continue;
                    default:
                        r.WakeAt = 0;
                        return;
                }
            }
        }
        catch (Exception e)
        {
            r.Stop();
            _runtime.ReportError(r.Owner, e);
        }
    }

    /// <summary>Drops every call and routine whose owner is gone (after a scene unload).</summary>
    internal void Sweep()
    {
        _calls.RemoveAll(static c => c.Cancelled || c.Owner.IsGone);
        _routines.RemoveAll(static r => r.IsDone || r.Owner.IsGone);
        _due.Clear();
    }
}

/// <summary>What a routine yields: wait this many seconds of game time (null waits one frame).</summary>
public sealed class Wait
{
    public static readonly Wait NextFrame = new(0);
    private Wait(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    public static Wait ForSeconds(float seconds) => new(seconds);
}

/// <summary>A running routine; stops when its body ends, when stopped, or when its owner is destroyed.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }
    internal IEnumerator Body { get; }
    internal List<IEnumerator>? Nested;
    internal Routine? WaitingFor;
    internal double WakeAt;
    internal long LastFrame = -1;
    public bool IsDone { get; private set; }
    public void Stop() => IsDone = true;
}
