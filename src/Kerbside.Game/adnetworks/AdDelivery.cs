using System.Collections.Concurrent;
using Kerbside.Engine;

namespace Kerbside.Game.AdNetworks;

/// <summary>How a simulated network hands its events to the game.</summary>
public enum DeliveryMode
{
    /// <summary>On the network's own thread, at frames fixed by the game's clock, with the frame waiting until the
    /// delivery is done: runs repeat exactly.</summary>
    AtFrames,

    /// <summary>On the network's own thread as soon as each event is due, with nothing waiting for it (the frames
    /// only move its clock on): for proving that the game's side is safe between the two threads.</summary>
    Free,
}

/// <summary>
/// The working heart of a simulated ad network: its own delivery thread, its schedule of things to happen after
/// a latency, and its main-thread executor (actions handed over from any thread run on the main thread during the
/// next frame). It is told of every frame's end by its network and counts the real seconds of the frames, so a
/// latency of 1.5 s falls due at the first frame end at least 1.5 s of frame time later.
///
/// A happening has two halves: a step of the network's own on the main thread (putting an ad on the screen), then
/// the callback on the delivery thread. In <see cref="DeliveryMode.AtFrames"/> both run at the frame end, in the
/// order they fell due, and the main thread waits for each callback.
/// </summary>
public sealed class AdDelivery
{
    private readonly GameRuntime _runtime;
    private readonly string _name;
    private readonly object _gate = new();
    private readonly List<Pending> _pending = new();
    private readonly ConcurrentQueue<Action> _mainQueue = new();
    private readonly BlockingCollection<Work> _work = new();
    private readonly List<Exception> _errors = new();
    private Thread? _thread;
    private long _sequence;
    private double _clock;
    private int _mainThreadId;

    [ThreadStatic] private static AdDelivery? _delivering;

    public AdDelivery(GameRuntime runtime, string name, DeliveryMode mode)
    {
        _runtime = runtime;
        _name = name;
        Mode = mode;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    public DeliveryMode Mode { get; }

    /// <summary>True on a delivery thread of any network (for code and tests that check where they run).</summary>
    public static bool OnDeliveryThread => _delivering != null;

    /// <summary>True on the game's main thread (the one that runs the frames).</summary>
    public bool OnMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Real seconds of frame time counted so far (the network's clock).</summary>
    public double Clock
    {
        get { lock (_gate) return _clock; }
    }

    /// <summary>Happenings not yet delivered.</summary>
    public int PendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>Errors thrown by callbacks on the delivery thread (also written to the log).</summary>
    public IReadOnlyList<Exception> Errors
    {
        get { lock (_errors) return _errors.ToArray(); }
    }

    /// <summary>Schedules a happening <paramref name="delay"/> real seconds from now (safe from any thread).</summary>
    public void Post(double delay, Action? onMain, Action? onThread)
    {
        lock (_gate)
        {
            _pending.Add(new Pending(_clock + Math.Max(0, delay), _sequence++, onMain, onThread));
            if (Mode == DeliveryMode.Free) Hand(Work.Wake);
        }
    }

    /// <summary>The main-thread executor: runs <paramref name="action"/> on the main thread during the next frame end.</summary>
    public void ExecuteOnMainThread(Action action) => _mainQueue.Enqueue(action);

    /// <summary>Runs an action of the network's own on the main thread: now when called there, else at the next frame end.</summary>
    public void OnMain(Action action)
    {
        if (OnMainThread && !OnDeliveryThread) action();
        else _mainQueue.Enqueue(action);
    }

    /// <summary>The frame end: the executor's actions, then what fell due (the network calls this from its frame-end hook).</summary>
    public void EndOfFrame()
    {
        // The executor first: what was handed over before this frame end. What those actions hand over waits a frame.
        if (!_mainQueue.IsEmpty)
        {
            int n = _mainQueue.Count;
            for (int i = 0; i < n && _mainQueue.TryDequeue(out var a); i++) Guard(a);
        }
        RethrowFromThread();
        if (Mode == DeliveryMode.Free)
        {
            lock (_gate)
            {
                _clock += _runtime.Time.RealFrameTime;
                Hand(Work.Wake);
            }
            return;
        }

        // The clock moves on under the same hold of the gate as the first look for what fell due (most frames: nothing).
        bool first = true;
        while (true)
        {
            Pending next;
            lock (_gate)
            {
                if (first) _clock += _runtime.Time.RealFrameTime;
                first = false;
                if (_pending.Count == 0) break;
                int best = -1;
                for (int i = 0; i < _pending.Count; i++)
                {
                    var p = _pending[i];
                    if (p.Due > _clock + 1e-9) continue;
                    if (best < 0 || p.Due < _pending[best].Due || (p.Due == _pending[best].Due && p.Seq < _pending[best].Seq)) best = i;
                }
                if (best < 0) break;
                next = _pending[best];
                _pending.RemoveAt(best);
            }
            if (next.OnMain != null) Guard(next.OnMain);
            if (next.OnThread != null) DeliverAndWait(next.OnThread);
        }
    }

    private void DeliverAndWait(Action callback)
    {
        var done = new ManualResetEventSlim();
        lock (_gate) Hand(new Work(callback, done));
        done.Wait();
        done.Dispose();
        RethrowFromThread();
    }

    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) when (!_runtime.ThrowComponentErrors)
        {
            _runtime.Log.Line($"Error in the {_name} network on the main thread: {e}");
        }
    }

    private Exception? _thrown;

    private void RethrowFromThread()
    {
        if (Volatile.Read(ref _thrown) == null) return;
        Exception? e;
        lock (_errors)
        {
            e = _thrown;
            _thrown = null;
        }
        if (e != null && _runtime.ThrowComponentErrors)
            throw new InvalidOperationException($"A callback of the {_name} network failed on its delivery thread: {e.Message}", e);
    }

    // ---------------------------------------------------------------- the delivery thread

    // Under the gate: the thread only ends under it too, after finding no work, so work handed here is always taken.
    private void Hand(Work w)
    {
        EnsureThread();
        _work.Add(w);
    }

    private void EnsureThread()
    {
        if (_thread != null) return;
        _thread = new Thread(ThreadLoop) { IsBackground = true, Name = $"{_name} ad network" };
        _thread.Start();
    }

    private void ThreadLoop()
    {
        _delivering = this;
        _runtime.UseOnThisThread();
        while (true)
        {
            // An idle thread ends after a while and a new one starts with the next delivery.
            if (!_work.TryTake(out var w, 2000))
            {
                if (Mode == DeliveryMode.Free && DeliverDue()) continue;
                lock (_gate)
                {
                    if (_work.Count > 0) continue;
                    _thread = null;
                    return;
                }
            }
            if (w.Callback != null)
            {
                Run(w.Callback);
                w.Done?.Set();
            }
            if (Mode == DeliveryMode.Free) DeliverDue();
        }
    }

    /// <summary>Free mode: delivers everything due by the network's clock, oldest first; true when something was delivered.</summary>
    private bool DeliverDue()
    {
        bool any = false;
        while (true)
        {
            Pending next;
            lock (_gate)
            {
                int best = -1;
                for (int i = 0; i < _pending.Count; i++)
                    if (_pending[i].Due <= _clock + 1e-9 && (best < 0 || _pending[i].Seq < _pending[best].Seq)) best = i;
                if (best < 0) return any;
                next = _pending[best];
                _pending.RemoveAt(best);
            }
            any = true;
            if (next.OnMain != null) _mainQueue.Enqueue(next.OnMain);
            if (next.OnThread != null) Run(next.OnThread);
        }
    }

    private void Run(Action callback)
    {
        try { callback(); }
        catch (Exception e)
        {
            _runtime.Log.Line($"Error in the {_name} network on its delivery thread: {e}");
            lock (_errors)
            {
                _errors.Add(e);
                _thrown ??= e;
            }
        }
    }

    private readonly record struct Pending(double Due, long Seq, Action? OnMain, Action? OnThread);

    private readonly record struct Work(Action? Callback, ManualResetEventSlim? Done)
    {
        public static readonly Work Wake = new(null, null);
    }
}
