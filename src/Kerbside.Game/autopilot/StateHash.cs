using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Game.Level;

namespace Kerbside.Game.Autopilot;

/// <summary>
/// A fingerprint of the game's state: the player bus's position and rotation, the position of every person in
/// the scene (the passengers waiting, walking, boarding and getting off, and everyone else with a figure), and
/// every key and value of the store. Two runs with the same seed and the same input give the same hashes; the
/// first frame at which they differ shows where a run stopped repeating.
/// </summary>
public static class StateHash
{
    public const string LogPrefix = "State hash at ";

    /// <summary>Seconds of game time between two hash lines.</summary>
    public const double Interval = 5.0;

    public static ulong Of(GameRuntime runtime)
    {
        var h = new Fnv();
        var bus = G_manager.car;
        if (bus != null && !bus.IsGone)
        {
            h.Add(bus.Position);
            var q = bus.Rotation;
            h.Add(q.X); h.Add(q.Y); h.Add(q.Z); h.Add(q.W);
        }
        var scene = runtime.Scenes.Current;
        if (scene != null)
        {
            int people = 0;
            foreach (var a in scene.ComponentsOf<Animator>())
            {
                h.Add(a.Object.Position);
                people++;
            }
            h.Add(people);
        }
        foreach (var (key, value) in runtime.Store.Snapshot())
        {
            h.Add(key);
            h.Add(value);
        }
        return h.Value;
    }

    /// <summary>Writes "State hash at T s: HASH" to the log every <see cref="Interval"/> seconds of game time.</summary>
    public static void WriteToLog(GameRuntime runtime)
    {
        double next = Interval;
        runtime.FrameEnded += () =>
        {
            while (runtime.Time.Now >= next - 1e-9)
            {
                runtime.Log.Line(Line(next, Of(runtime)));
                next += Interval;
            }
        };
    }

    public static string Line(double at, ulong hash) =>
        string.Create(CultureInfo.InvariantCulture, $"{LogPrefix}{at:0} s: {hash:x16}");

    /// <summary>The hash lines of a log, in order.</summary>
    public static List<string> LinesOf(IEnumerable<string> log) => log.Where(l => l.StartsWith(LogPrefix, StringComparison.Ordinal)).ToList();

    private struct Fnv
    {
        private ulong _h;
        private bool _started;

        public ulong Value => _started ? _h : 14695981039346656037UL;

        private void Byte(byte b)
        {
            if (!_started)
            {
                _h = 14695981039346656037UL;
                _started = true;
            }
            _h = (_h ^ b) * 1099511628211UL;
        }

        public void Add(int v)
        {
            for (int i = 0; i < 4; i++) Byte((byte)(v >> (8 * i)));
        }

        public void Add(float f) => Add(BitConverter.SingleToInt32Bits(f));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(string s)
        {
            Add(s.Length);
            foreach (char c in s) Add((int)c);
        }
    }
}
