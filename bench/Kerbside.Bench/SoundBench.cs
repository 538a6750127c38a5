using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Game;
using Kerbside.Game.Audio;
using Kerbside.Game.Common;
using Kerbside.Game.Level;

namespace Kerbside.Bench;

/// <summary>
/// The mixer's cost in the city: level 1 of the real scene driven on the accelerator, its ambience, the bus's
/// engine and sounds, and a traffic car's engine for every car the traffic budget allows (the scene's own, topped
/// up with stand-in cars circling the bus at 12 … 52 m, all within hearing), mixed at 44.1 kHz. Prints the mix's median and slowest
/// cost per 1/60 s frame, its bytes allocated per frame, and the whole frame with and without a sound output.
/// </summary>
public sealed class SoundBench : IBenchmark
{
    public string Name => "sound";
    public string Description => "mixer per frame in level 1 with every traffic car's engine at 44.1 kHz: µs median/slowest, bytes/frame, frame cost with and without sound";

    /// <summary>Traffic cars at full budget.</summary>
    public const int TrafficBudget = 40;

    /// <summary>The goal: the mix of a 1/60 s frame takes at most this (a tenth of a 120 fps frame).</summary>
    public const double GoalMicroseconds = 830;

    private sealed class NullDevice : IAudioOutput
    {
        public int SampleRate => 44100;
        public void Submit(ReadOnlySpan<float> stereo) { }
    }

    /// <summary>A stand-in traffic car: it circles the bus and carries an engine sound.</summary>
    private sealed class Circler : Component
    {
        public float radius, speed, phase;

        protected internal override void OnFrame()
        {
            if (G_manager.car is not { } bus) return;
            phase += speed / radius * Time.FrameTime;
            Object.Position = bus.Position + new Vector3(MathF.Cos(phase) * radius, 0, MathF.Sin(phase) * radius);
        }
    }

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        var store = new MemoryPreferences();
        store.SetInt(PrefKeys.LevelLoad, 1);
        var rt = new GameRuntime(new RuntimeOptions { Store = store, Seed = 3 });
        KerbsideGame.Configure(rt);
        rt.Start(KerbsideGame.CityScene);
        for (int i = 0; i < 3; i++) rt.Frame(1f / 60f);
        G_manager.Instance.SkipObjectives();
        G_manager.Instance.Control_options(1);
        rt.Frame(1f / 60f);

        var scene = rt.Scenes.Current!;
        int own = scene.Roots.SelectMany(r => r.AllDescendants()).Count(o => o.Get<EngineSound>() is not null) - 1; // less the bus's
        uint seed = 5;
        float Next() => (seed = seed * 1664525u + 1013904223u) / (float)uint.MaxValue;
        for (int i = Math.Max(0, own); i < TrafficBudget; i++)
        {
            // No body: they pass through the city; only what the listener hears of them matters here.
            var car = scene.CreateObject($"Stand-in car {i}");
            car.Add(new Circler { radius = 12 + 40 * Next(), speed = 6 + 8 * Next(), phase = Next() * MathF.Tau });
            EngineSound.Fit(car, spatial: true, volumeScale: 0.6f);
        }
        rt.InputState.SetAxis("Vertical", 1);
        var audio = AudioSystem.Of(rt);
        for (int i = 0; i < 120; i++) rt.Frame(1f / 60f); // the sound player's start, the cars under way

        int sounding = audio.Sources.Count(s => s.IsSounding);
        var ears = G_manager.Instance.drive_cam.Position;
        int inReach = audio.Sources.Count(s => s.IsSounding && (!s.Spatial || Vector3.Distance(s.Object.Position, ears) < s.MaxDistance));
        var busState = G_manager.car!.Get<Kerbside.Game.Vehicle.BusController>()!;
        Console.WriteLine($"level 1 at time scale {rt.Time.Scale}, the bus at {busState.SpeedKmh:0} km/h, {inReach} sources within hearing");
        audio.Output = new NullDevice();
        var mix = Measure(frames, () => audio.Advance(1f / 60f));
        Console.WriteLine($"mix of {audio.Sources.Count} sources ({sounding} sounding, {TrafficBudget} traffic engines), 735 frames at 44.1 kHz: " +
            $"median {mix.median:0} µs, slowest {mix.slowest:0} µs, {mix.bytes:0} bytes/frame (goal ≤ {GoalMicroseconds:0} µs, 0 bytes)");

        // The whole frame, with and without the sound output, interleaved so the machine's load hits both alike.
        double withSound = 0, without = 0, bytesWith = 0, bytesWithout = 0;
        for (int round = 0; round < 6; round++)
        {
            audio.Output = new NullDevice();
            var a = Measure(frames / 6, () => rt.Frame(1f / 60f));
            audio.Output = null;
            var b = Measure(frames / 6, () => rt.Frame(1f / 60f));
            (withSound, without, bytesWith, bytesWithout) = (withSound + a.median, without + b.median, bytesWith + a.bytes, bytesWithout + b.bytes);
        }
        Console.WriteLine($"whole frame: {withSound / 6:0} µs with sound, {without / 6:0} µs without, ratio {withSound / Math.Max(1, without):0.00}; " +
            $"{bytesWith / 6:0} bytes/frame with sound, {bytesWithout / 6:0} without");
        bool ok = mix.median <= GoalMicroseconds && mix.bytes == 0;
        Console.WriteLine(ok ? "goal kept" : "GOAL MISSED");
        return ok ? 0 : 1;
    }

    private static (double median, double slowest, double bytes) Measure(int frames, Action step)
    {
        var (median, bytes, slowest) = UiAudioBench.Measure(frames, _ => step());
        return (median, slowest, bytes);
    }
}
