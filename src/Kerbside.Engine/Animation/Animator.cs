namespace Kerbside.Engine.Animation;

/// <summary>
/// An animation controller on an object: named bool, float and integer parameters that game code sets, and a
/// pose — named channels (angles in degrees, shares 0 … 1) — that its <see cref="Motion"/> works out from them
/// every frame and the renderer reads to pose figures and props. It runs on game time (times <see cref="Speed"/>),
/// so it holds still when the time scale is 0. Switched off, it keeps its parameters and freezes its pose;
/// switched on again it carries on from there.
/// </summary>
public sealed class Animator : Component
{
    // A handful of names each, looked up many times a frame for every person: small tables beat hashing.
    private readonly NamedValues<float> _floats = new();
    private readonly NamedValues<bool> _bools = new();
    private readonly NamedValues<int> _ints = new();
    private readonly NamedValues<float> _pose = new();

    private AnimationMotion? _motion;

    /// <summary>What drives the pose; null leaves the pose alone (parameters still work).</summary>
    public AnimationMotion? Motion
    {
        get => _motion;
        set
        {
            _motion = value;
            Wake();
        }
    }

    /// <summary>Playback speed, 1 normal.</summary>
    public float Speed = 1f;

    /// <summary>Seconds the controller has run while switched on (times its speed), asleep or not.</summary>
    public float RunTime
    {
        get
        {
            CatchUp();
            return _runTime;
        }
    }

    private float _runTime;

    // The game time at which it went to sleep (-1 awake): the frames it slept through count into the run time.
    private double _sleptAt = -1;

    private void CatchUp()
    {
        if (_sleptAt < 0 || Object?.Scene == null) return;
        // Up to the end of the last whole frame: the frame running now counts when it is called in it.
        double upTo = Time.Now - (Asleep ? 0 : Time.FrameTime);
        _runTime += (float)(upTo - _sleptAt) * Speed;
        _sleptAt = Asleep ? upTo : -1;
    }

    public void SetBool(string name, bool value)
    {
        if (_bools.TryGetValue(name, out var was) && was == value) return;
        _bools[name] = value;
        ParameterChanged();
    }

    public void SetFloat(string name, float value)
    {
        if (float.IsNaN(value)) value = 0f;
        // Compared bit for bit, as the pose is.
        if (_floats.TryGetValue(name, out var was) && BitConverter.SingleToInt32Bits(was) == BitConverter.SingleToInt32Bits(value)) return;
        _floats[name] = value;
        ParameterChanged();
    }

    public void SetInteger(string name, int value)
    {
        if (_ints.TryGetValue(name, out var was) && was == value) return;
        _ints[name] = value;
        ParameterChanged();
    }

    // Counts every new parameter value and pose value; a motion that found nothing to do notes the count it saw.
    private int _changes;
    private int _settledAt;
    private AnimationMotion? _settledMotion;
    private int _framesSettled;

    private void Changed()
    {
        _changes++;
        Wake();
    }

    // Woken at the next new value of a parameter.
    private List<Component>? _parameterWatchers;

    private void ParameterChanged()
    {
        Changed();
        if (_parameterWatchers is { Count: > 0 } watchers)
        {
            for (int i = 0; i < watchers.Count; i++) watchers[i].Wake();
            watchers.Clear();
        }
    }

    /// <summary>Wakes <paramref name="c"/> (see <see cref="Component.Sleep"/>) at the next new value of a parameter.</summary>
    public void WakeOnParameterChange(Component c)
    {
        _parameterWatchers ??= new List<Component>(1);
        if (!_parameterWatchers.Contains(c)) _parameterWatchers.Add(c);
    }

    // Woken at the next change of the pose.
    private List<Component>? _poseWatchers;

    /// <summary>Wakes <paramref name="c"/> (see <see cref="Component.Sleep"/>) at the next new value of a pose channel.</summary>
    public void WakeOnPoseChange(Component c)
    {
        _poseWatchers ??= new List<Component>(1);
        if (!_poseWatchers.Contains(c)) _poseWatchers.Add(c);
    }

    /// <summary>
    /// Told by a motion whose <see cref="AnimationMotion.Update"/> found the pose settled for the parameters and pose
    /// it has now, whatever the time step: until a parameter or the pose takes a new value, the frames leave it out.
    /// </summary>
    public void Settled(AnimationMotion motion)
    {
        _settledMotion = motion;
        _settledAt = _changes;
    }

    /// <summary>The parameter's value; false when it was never set.</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>The parameter's value; 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public bool HasParameter(string name) => _bools.ContainsKey(name) || _floats.ContainsKey(name) || _ints.ContainsKey(name);

    /// <summary>A pose channel; 0 when the motion does not write it.</summary>
    public float Pose(string channel) => _pose.TryGetValue(channel, out var v) ? v : 0f;

    public IReadOnlyDictionary<string, float> PoseChannels => _pose;

    /// <summary>Changes whenever a pose channel takes a new value (what poses limbs from it can skip a frame without one).</summary>
    public int PoseVersion { get; private set; }

    /// <summary>Whether the motion ever wrote this channel.</summary>
    public bool HasPose(string channel) => _pose.ContainsKey(channel);

    public void SetPose(string channel, float value)
    {
        // Compared bit for bit: a -0 after a 0 is a change too, as is any NaN.
        if (_pose.TryGetValue(channel, out var was) && BitConverter.SingleToInt32Bits(was) == BitConverter.SingleToInt32Bits(value)) return;
        _pose[channel] = value;
        PoseVersion++;
        Changed();
        if (_poseWatchers is { Count: > 0 } watchers)
        {
            for (int i = 0; i < watchers.Count; i++) watchers[i].Wake();
            watchers.Clear();
        }
    }

    protected internal override void OnCreate() => Motion?.Begin(this);

    protected internal override void OnFrame()
    {
        CatchUp();
        Step(Time.FrameTime * Speed);
        // Settled, and a whole frame more with nothing new: out of the frames until a parameter, the pose or the
        // motion changes (each of which wakes it), so that a crowd standing still costs nothing a frame.
        if (_framesSettled >= 2)
        {
            _sleptAt = Time.Now;
            Sleep();
        }
    }

    protected internal override void OnSwitchOff()
    {
        CatchUp();
        _sleptAt = -1;
    }

    /// <summary>Moves the pose on by <paramref name="dt"/> seconds (the frame does this; tests and tools may call it).</summary>
    public void Step(float dt)
    {
        if (!(dt >= 0)) return;
        _runTime += dt;
        var motion = _motion;
        if (motion == null) return;
        // The motion found the pose settled and nothing it reads has changed since: it would find the same again.
        if (ReferenceEquals(motion, _settledMotion) && _settledAt == _changes)
        {
            _framesSettled++;
            return;
        }
        _framesSettled = 0;
        motion.Update(this, dt);
    }
}

/// <summary>
/// A few values by name, in the order they were first set. A name is looked for by reference first (the names in
/// code are the same interned strings), then by ordinal equality. Null names are refused, as a dictionary would.
/// </summary>
internal sealed class NamedValues<T> : IReadOnlyDictionary<string, T>
{
    private string[] _keys = new string[8];
    private T[] _values = new T[8];
    private int _count;

    private int IndexOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var keys = _keys;
        int n = _count;
        for (int i = 0; i < n; i++) if (ReferenceEquals(keys[i], key)) return i;
        for (int i = 0; i < n; i++) if (string.Equals(keys[i], key, StringComparison.Ordinal)) return i;
        return -1;
    }

    public T this[string key]
    {
        get => TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"'{key}' is not set.");
        set
        {
            int i = IndexOf(key);
            if (i >= 0)
            {
                _values[i] = value;
                return;
            }
            if (_count == _keys.Length)
            {
                Array.Resize(ref _keys, _count * 2);
                Array.Resize(ref _values, _count * 2);
            }
            _keys[_count] = key;
            _values[_count++] = value;
        }
    }

    public bool TryGetValue(string key, out T value)
    {
        int i = IndexOf(key);
        if (i < 0)
        {
            value = default!;
            return false;
        }
        value = _values[i];
        return true;
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;
    public int Count => _count;
    public IEnumerable<string> Keys => _keys.Take(_count);
    public IEnumerable<T> Values => _values.Take(_count);

    public IEnumerator<KeyValuePair<string, T>> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return new KeyValuePair<string, T>(_keys[i], _values[i]);
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>How an animator's parameters become a pose. One motion object may serve many animators (it keeps no state).</summary>
public abstract class AnimationMotion
{
    /// <summary>Sets the pose the animator shows before it first runs.</summary>
    public virtual void Begin(Animator a) { }

    /// <summary>Moves the pose on by <paramref name="dt"/> seconds. One that finds the pose settled, so that it would
    /// write nothing again until a parameter or the pose changes (however long the step), may say so with
    /// <see cref="Animator.Settled"/>, and is not asked again until then.</summary>
    public abstract void Update(Animator a, float dt);
}
