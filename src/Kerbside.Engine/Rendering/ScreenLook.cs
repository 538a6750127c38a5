using System.Numerics;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Something drawn outside the scenes and the UI changed (a full-screen overlay of the host or a service): a host
/// that draws only when the picture changes draws the next frame. Reach it as a runtime service:
/// <c>Runtime.Service&lt;ScreenChanges&gt;().Mark()</c>. Changes of the scenes and the UI need no mark.
/// </summary>
public sealed class ScreenChanges
{
    /// <summary>Marks so far.</summary>
    public long Marks { get; private set; }

    public void Mark() => Marks++;
}

/// <summary>
/// A summary of everything a host would draw now: the cameras, the moving renderers' poses and colours, the set of
/// renderers and their static looks, the light, the UI as laid out and painted, and the marks of
/// <see cref="ScreenChanges"/>. Equal summaries mean the same picture, so a host at rest (a menu, a paused level)
/// draws again only when the summary changes. Poses count to half a millimetre and a ten-thousandth of a turn:
/// a creep below that is drawn once it adds up, as the summary is compared with the one last drawn.
/// </summary>
public static class ScreenLook
{
    /// <summary>The summary for a window of <paramref name="windowSize"/> pixels (lays the UI out for it).</summary>
    public static long Of(GameRuntime runtime, Vector2 windowSize)
    {
        var h = new LookHash();
        h.Add(windowSize.X);
        h.Add(windowSize.Y);
        h.Add(runtime.TryService<ScreenChanges>()?.Marks ?? 0);
        AddScene(ref h, runtime.Scenes.Kept);
        if (runtime.Scenes.Current is { } cur) AddScene(ref h, cur);
        if (runtime.TryService<UiSystem>() is { } ui)
        {
            ui.Layout(windowSize);
            h.Add(ui.Look());
        }
        return h.Value;
    }

    private static void AddScene(ref LookHash h, Scene scene)
    {
        h.Add(scene.GetHashCode());
        var world = scene.GetSystem<RenderWorld>();
        if (world == null) return;
        h.Add(world.Version);
        if (world.Lighting is { } l)
        {
            h.Add(l.SunDirection.X); h.Add(l.SunDirection.Y); h.Add(l.SunDirection.Z);
            h.Add(l.SunColor); h.Add(l.SkyAmbient); h.Add(l.GroundAmbient); h.Add(l.SkyTop); h.Add(l.SkyHorizon);
            h.Add(l.FogStart); h.Add(l.FogEnd);
        }
        var cams = world.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.IsActiveAndEnabled) continue;
            AddPose(ref h, c.Object);
            h.Add(c.FieldOfView); h.Add(c.Near); h.Add(c.Far); h.Add(c.OrthographicSize);
            h.Add(c.IsMain ? 1 : 0); h.Add(c.ToTexture ? 1 : 0); h.Add(c.Depth); h.Add(c.HiddenLayers); h.Add(c.Background);
        }
        var list = world.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // Merged static renderers count through the world's version (a change re-merges them).
            if (r.IsBatched || r.IsGone) continue;
            AddPose(ref h, r.Object);
            h.Add(r.Color);
            h.Add(r.Mesh?.GetHashCode() ?? 0);
            h.Add(r.Object.Layer);
        }
    }

    private static void AddPose(ref LookHash h, SceneObject o)
    {
        var m = o.WorldMatrix;
        h.Add(Quantize(m.M41, 2000)); h.Add(Quantize(m.M42, 2000)); h.Add(Quantize(m.M43, 2000));
        h.Add(Quantize(m.M11, 10000)); h.Add(Quantize(m.M12, 10000)); h.Add(Quantize(m.M13, 10000));
        h.Add(Quantize(m.M21, 10000)); h.Add(Quantize(m.M22, 10000)); h.Add(Quantize(m.M23, 10000));
        h.Add(Quantize(m.M31, 10000)); h.Add(Quantize(m.M32, 10000)); h.Add(Quantize(m.M33, 10000));
    }

    private static long Quantize(float v, float steps) => float.IsFinite(v) ? (long)MathF.Round(v * steps) : 0;
}

/// <summary>A running 64-bit hash (FNV-style mixing), for summaries compared within one run.</summary>
public struct LookHash
{
    private ulong _v;
    private bool _started;

    public long Value => unchecked((long)(_started ? _v : 14695981039346656037UL));

    public void Add(long x)
    {
        if (!_started)
        {
            _v = 14695981039346656037UL;
            _started = true;
        }
        unchecked
        {
            _v ^= (ulong)x;
            _v *= 1099511628211UL;
            _v ^= _v >> 29;
        }
    }

    public void Add(int x) => Add((long)x);

    public void Add(float x) => Add((long)BitConverter.SingleToInt32Bits(x));

    public void Add(Rgba c)
    {
        Add(c.R); Add(c.G); Add(c.B); Add(c.A);
    }

    public void Add(string? s) => Add(s == null ? 0 : string.GetHashCode(s));
}
