/*
 * Times two per-frame costs of the engine without a window: laying out and hit-testing a menu,
 * then mixing a street's worth of sound. Run starts a runtime on the scene that BuildMenu fills,
 * measures the menu, then adds the sound sources to that same scene and measures the mixer. Both
 * go through Measure, which warms a step up before timing it and counting its allocations.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.UI;

namespace Kerbside.Bench;

/// <summary>UI layout and hit-testing of a busy menu, and the audio mix of a busy street, per frame.</summary>
public sealed class UiAudioBench : IBenchmark
{
    public string Name => "ui-audio";
    public string Description => "median µs and bytes per frame: layout + pointer of a 300-element menu; mix of 24 sources at 44.1 kHz";

    private sealed class NullDevice : IAudioOutput
    {
        public int SampleRate => 44100;
        /// <summary>
        /// Dropping the samples keeps the cost of a real device out of the mix figure.
        /// </summary>
        public void Submit(ReadOnlySpan<float> stereo) { }
    }

    public int Run(string[] args)
    {
        // A missing or non-numeric first argument falls back to 2000 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        var rt = new GameRuntime();
        rt.Scenes.Register(0, "menu", BuildMenu);
        rt.Start(0);
        rt.Frame(1f / 60f);
        var ui = UiSystem.Of(rt);
        var input = rt.InputState;

        var layout = Measure(frames, i =>
        {
            // The pointer moves every frame but wraps inside the 1280 by 720 area: frame 200 gives
            // (1400 % 1280, 600), so (120, 600).
            input.Pointer = new Vector2(i * 7 % 1280, i * 3 % 720);
            ui.Layout(new Vector2(1280, 720));
            ui.ButtonAt(input.Pointer);
        });
        Console.WriteLine($"ui layout + hit test, {ui.DrawOrder.Count} nodes: median {layout.median:0.0} µs, {layout.bytes:0} bytes/frame");

        var audio = AudioSystem.Of(rt);
        audio.Output = new NullDevice();
        var clips = new[] { AudioSynth.EngineHum(), AudioSynth.MenuMusic(), AudioSynth.RadioChatter(2), AudioSynth.Chime() };
        var scene = rt.Scenes.Current!;
        for (int i = 0; i < 24; i++)
        {
            // Looping keeps a source from ending at its clip's end. Even sources are spatial, so
            // clips 0 and 2 are always spatial and 1 and 3 never; pitch runs from 0.8 to 1.26.
            var s = scene.CreateObject($"source {i}").Add(new AudioSource { Clip = clips[i % clips.Length], Loop = true, Spatial = i % 2 == 0, Pitch = 0.8f + i * 0.02f });
            s.Object.Position = new Vector3(i * 3, 0, i);
            s.Play();
        }
        scene.CreateObject("ears").Add<AudioListener>();
        audio.Advance(1f / 60f);
        var mix = Measure(frames, _ => audio.Advance(1f / 60f));
        Console.WriteLine($"audio mix, 24 sources, 735 frames at 44.1 kHz: median {mix.median:0.0} µs, {mix.bytes:0} bytes/frame");
        return 0;
    }

    /// <summary>Median and slowest microseconds of a step, and its bytes allocated, over <paramref name="frames"/> runs after a warm-up.</summary>
    internal static (double median, double bytes, double slowest) Measure(int frames, Action<int> step)
    {
        // Warm up long enough for the optimising compiler to take over.
        long warm = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
        for (int i = 0; Stopwatch.GetTimestamp() < warm; i++) step(i);
        var times = new double[frames];
        // Read after the times array is allocated, so that array is not charged to the step. Only
        // this thread's allocations count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step(i);
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(times);
        // With an even count this is the upper of the two middle values: times[1000] of 2000.
        return (times[frames / 2], (after - before) / (double)frames, times[^1]);
    }

    private static void BuildMenu(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.Add<UiCanvas>();
        for (int p = 0; p < 6; p++)
        {
            var panel = canvas.AddChild($"panel {p}");
            panel.Add<UiRect>().Stretch(20);
            panel.Add<UiImage>().Color = new Kerbside.Engine.Rendering.Rgba(0, 0, 0, 0.5f);
            for (int b = 0; b < 24; b++)
            {
                var o = panel.AddChild($"button {p}.{b}");
                // Centre of a cell in a grid of 6 columns and 4 rows, as fractions: button 7 is
                // column 1, row 1, so (0.25, 0.375).
                o.Add<UiRect>().Place(new Vector2((b % 6 + 0.5f) / 6f, (b / 6 + 0.5f) / 4f), new Vector2(160, 90));
                o.Add<UiImage>().Sprite = "rounded";
                o.Add<UiButton>().Bind("levelselection", () => { }, b.ToString());
                var label = o.AddChild("label");
                label.Add<UiText>().Text = $"Level {b + 1}";
            }
        }
    }
}
