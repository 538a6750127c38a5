using Kerbside.Engine.Headless;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Level;
using Kerbside.Game.Passengers;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Traffic;
using System.Numerics;

namespace Kerbside.Game.Autopilot;

/// <summary>What happened at one stop of a level, in game seconds since the runtime started (−1: never).</summary>
public sealed record StopRecord(int Index, string Name, bool IsFinish, double ArrivedAt, double BoardedAt);

/// <summary>The outcome of one level driven headless by the autopilot.</summary>
public sealed class LevelRunResult
{
    public int Level { get; init; }
    public AutopilotOutcome Outcome { get; init; }

    /// <summary>The level's countdown at its start, seconds.</summary>
    public float Countdown { get; init; }

    /// <summary>Seconds left on the countdown when the level completed (or at the end of the run).</summary>
    public float TimeLeft { get; init; }

    /// <summary>Game seconds from the briefing's start button to the completion (or to the end of the run).</summary>
    public double DrivingSeconds { get; init; }

    /// <summary>Game seconds simulated in all, briefing and the wait after the outcome included.</summary>
    public double GameSeconds { get; init; }

    public long Frames { get; init; }

    /// <summary>Ticks of the run's clock the autopilot spent deciding, before the frames (0 without a clock or driven from a tape).</summary>
    public long PilotTicks { get; init; }

    /// <summary>The state hash once the run ended (<see cref="StateHash.Of"/>): a run driven from its recorded input ends on the same.</summary>
    public ulong FinalHash { get; init; }
    public IReadOnlyList<StopRecord> Stops { get; init; } = Array.Empty<StopRecord>();

    /// <summary>The whole diagnostic log of the run.</summary>
    public IReadOnlyList<string> Log { get; init; } = Array.Empty<string>();

    public int Count(string line) => Log.Count(l => l == line);

    /// <summary>Traffic cars that touched the bus.</summary>
    public IReadOnlyList<TrafficContact> Contacts { get; init; } = Array.Empty<TrafficContact>();

    /// <summary>The most traffic cars seen within 60 m of the bus at once, and in how many frames any was.</summary>
    public int MostTrafficNear { get; init; }
    public long FramesWithTraffic { get; init; }
}

/// <summary>
/// Plays one level of the city headless with the autopilot at the wheel, from a fresh run of the application
/// (the game's static state starts afresh) on a given store, and watches the stops: when each one's bus
/// arrived and when its passenger boarded. Tests and the bench use it.
/// </summary>
public static class LevelRun
{
    /// <param name="watchStops">
    /// Also note every frame when each stop's bus arrived and its passenger boarded, and how much traffic was near the
    /// bus (<see cref="LevelRunResult.Stops"/>, <see cref="LevelRunResult.MostTrafficNear"/>,
    /// <see cref="LevelRunResult.FramesWithTraffic"/>). Those looks are the playthroughs', not the game's: a measure of
    /// the game's own frames leaves them out (the game runs the same either way).
    /// </param>
    /// <param name="record">Given: every frame's input and time are added to it, with the seed, level and store the run started from.</param>
    /// <param name="drive">
    /// Given: no autopilot; the recorded input drives the level frame by frame, as a player would, and the run ends after
    /// its last frame. A recording of a run of the same level, seed and store plays the same game.
    /// </param>
    /// <param name="clock">Given: the autopilot's own time before each frame is counted in <see cref="LevelRunResult.PilotTicks"/>.</param>
    /// <param name="betweenFrames">Called after every frame, outside it (a measuring program's own work).</param>
    public static LevelRunResult Play(int level, IPreferences store, int seed = 1, float frameTime = 1f / 30f,
        double quitAfter = 5.0, double maxGameSeconds = 400, Action<GameRuntime>? setup = null, bool watchStops = true,
        InputTape? record = null, InputTape? drive = null, Func<long>? clock = null, Action<GameRuntime>? betweenFrames = null)
    {
        store.SetInt(PrefKeys.LevelLoad, level);
        var log = new List<string>();
        var runtime = new GameRuntime(new RuntimeOptions { Store = store, Seed = seed });
        runtime.Log.KeepLines = false;
        runtime.Log.AddSink(log.Add);
        KerbsideGame.Configure(runtime);
        setup?.Invoke(runtime);
        if (record != null)
        {
            record.Seed = seed;
            record.Level = level;
            record.Store.AddRange(store.Snapshot());
            var witness = InputTape.PauseWitness.Attach(runtime);
            runtime.FrameEnded += () => record.Frames.Add(InputTape.Take(runtime.InputState, runtime.Time.RealFrameTime, witness.Take()));
        }
        runtime.Start(KerbsideGame.CityScene);
        var pilot = new BusAutopilot(new InputStateControls(runtime.InputState));
        var runner = new HeadlessRunner(runtime, frameTime);
        long pilotTicks = 0;
        if (drive == null && clock == null) runner.BeforeFrame += () => pilot.BeforeFrame(runtime);
        else if (drive == null)
            runner.BeforeFrame += () =>
            {
                long t0 = clock!();
                pilot.BeforeFrame(runtime);
                pilotTicks += clock!() - t0;
            };

        var watch = new StopWatcher();
        var levels = LevelData.LoadEmbedded();
        float countdown = level >= 1 && level <= levels.Count ? levels[level - 1].Countdown : 0;
        double drivingFrom = -1, completedAt = -1;
        float timeLeft = 0;
        int seen = 0;
        double failedAt = -1;
        ContactSensor? sensor = null;
        int mostNear = 0;
        long framesWithTraffic = 0;
        runtime.FrameEnded += () =>
        {
            var gm = G_manager.instance;
            if (gm == null) return;
            var bus = G_manager.car;
            if (bus != null && !bus.IsGone)
            {
                if (sensor == null || sensor.IsGone) sensor = ContactSensor.Attach(bus);
                if (watchStops)
                {
                    int near = TrafficCensus.CarsNear(bus.Scene!, bus.Position);
                    mostNear = Math.Max(mostNear, near);
                    if (near > 0) framesWithTraffic++;
                }
            }
            if (drivingFrom < 0 && gm.isPlaying) drivingFrom = runtime.Time.Now;
            if (drive != null && failedAt < 0 && completedAt < 0 && gm.levelfailed_panel.ActiveInHierarchy) failedAt = runtime.Time.Now;
            if (watchStops) watch.Look(runtime.Time.Now);
            for (; seen < log.Count; seen++)
            {
                if (completedAt < 0 && (log[seen] == "LevelComplete" || log[seen] == "complete"))
                {
                    completedAt = runtime.Time.Now;
                    timeLeft = gm.set_time;
                }
            }
        };
        long frames = 0;
        double end = maxGameSeconds;
        if (drive != null)
        {
            foreach (var f in drive.Frames)
            {
                runner.FrameTime = InputTape.Apply(f, runtime);
                runner.Frame();
                frames++;
                betweenFrames?.Invoke(runtime);
            }
        }
        else
        {
            while (frames < 2_000_000)
            {
                if (pilot.Outcome != AutopilotOutcome.None && runtime.Time.Now - pilot.OutcomeShownAt >= quitAfter) break;
                if (runtime.Time.Now >= end) break;
                runner.Frame();
                frames++;
                betweenFrames?.Invoke(runtime);
            }
        }
        var gmEnd = G_manager.instance;
        var outcome = drive == null ? pilot.Outcome
            : completedAt >= 0 ? AutopilotOutcome.Completed : failedAt >= 0 ? AutopilotOutcome.Failed : AutopilotOutcome.None;
        return new LevelRunResult
        {
            Level = level,
            Outcome = outcome,
            PilotTicks = pilotTicks,
            FinalHash = StateHash.Of(runtime),
            Countdown = countdown,
            TimeLeft = completedAt >= 0 ? timeLeft : gmEnd?.set_time ?? 0,
            DrivingSeconds = (completedAt >= 0 ? completedAt : runtime.Time.Now) - Math.Max(0, drivingFrom),
            GameSeconds = runtime.Time.Now,
            Frames = frames,
            Stops = watch.Records(),
            Log = log,
            Contacts = sensor?.Contacts.ToList() ?? new List<TrafficContact>(),
            MostTrafficNear = mostNear,
            FramesWithTraffic = framesWithTraffic,
        };
    }

    /// <summary>Notes, per stop of the active level, the first moment its bay was gone (the arrival) and its passenger started to board.</summary>
    private sealed class StopWatcher
    {
        private BusStop? _stops;
        private double[] _arrived = Array.Empty<double>();
        private double[] _boarded = Array.Empty<double>();
        private SceneObject?[] _bays = Array.Empty<SceneObject?>();

        public void Look(double now)
        {
            var s = BusStop.instance;
            if (s == null || s.IsGone) return;
            if (s != _stops)
            {
                _stops = s;
                int n = s.points.Length;
                _arrived = Enumerable.Repeat(-1.0, n).ToArray();
                _boarded = Enumerable.Repeat(-1.0, n).ToArray();
                _bays = new SceneObject?[n];
            }
            for (int i = 0; i < s.points.Length; i++)
            {
                var p = s.points[i];
                if (p.IsGone) continue;
                if (_bays[i] == null && p.ActiveInHierarchy)
                    _bays[i] = p.AllDescendants().FirstOrDefault(o => o.Tag == Tags.ParkingObj);
                if (_arrived[i] < 0 && _bays[i] is { } bay && bay.IsGone) _arrived[i] = now;
                if (_arrived[i] < 0 && _bays[i] == null && p.ActiveInHierarchy && G_manager.instance is { } gm && (gm.isComplete || !gm.iscallonce))
                    _arrived[i] = now; // a finish line: reached when it asked for the completion
                if (_boarded[i] < 0)
                {
                    var c = p.GetInTree<Character_Animation>(includeInactive: true);
                    if (c != null && c.FadeStarted) _boarded[i] = now;
                }
            }
        }

        public List<StopRecord> Records()
        {
            var list = new List<StopRecord>();
            if (_stops == null) return list;
            for (int i = 0; i < _stops.points.Length; i++)
            {
                var p = _stops.points[i];
                bool finish = _bays.Length > i && _bays[i] == null && !p.IsGone && p.AllDescendants().All(o => o.Tag != Tags.ParkingObj);
                list.Add(new StopRecord(i, p.IsGone ? $"stop {i + 1}" : p.Name, finish, _arrived[i], _boarded[i]));
            }
            return list;
        }
    }
}
