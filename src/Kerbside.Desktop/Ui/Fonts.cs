using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop.Ui;

/// <summary>
/// The shipped TTF, loaded once for every pixel size it is drawn at (scaled glyphs look blurred or blocky).
/// Without the file the library's own font is used, with one log line.
/// </summary>
public sealed class Fonts : IDisposable
{
    public const string FileName = "DejaVuSans.ttf";
    public const string BoldFileName = "DejaVuSans-Bold.ttf";

    private readonly Dictionary<(int size, bool bold), Font> _cache = new();
    private readonly GameLog _log;
    private bool _warned;

    public Fonts(GameLog log) => _log = log;

    public static string AssetPath(string file) => Path.Combine(AppContext.BaseDirectory, "assets", file);

    public Font Get(int size, bool bold = false)
    {
        size = Math.Clamp(size, 6, 200);
        if (_cache.TryGetValue((size, bold), out var f)) return f;
        var path = AssetPath(bold ? BoldFileName : FileName);
        if (File.Exists(path))
        {
            // Latin-1 and the few signs the game shows beyond it.
            var codepoints = Enumerable.Range(32, 224).Concat(new[] { 0x20AC, 0x2022, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7 }).ToArray();
            f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(f))
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                GlyphBytes += DropGlyphImages(f);
            }
        }
        if (!Raylib.IsFontValid(f))
        {
            if (!_warned) _log.Line($"Font {path} could not be loaded; using the built-in font");
            _warned = true;
            f = Raylib.GetFontDefault();
        }
        _cache[(size, bold)] = f;
        return f;
    }

    /// <summary>Bytes of glyph pictures given back after loading (for the log).</summary>
    public long GlyphBytes { get; private set; }

    /// <summary>Fonts loaded (one per size and weight).</summary>
    public int Count => _cache.Count;

    /// <summary>
    /// The library keeps every glyph's own picture beside the atlas it drew them into; drawing text only reads
    /// the atlas and each glyph's place in it, so the pictures are freed at once (unloading the font later frees
    /// nothing twice: a freed picture has no data left).
    /// </summary>
    private static unsafe long DropGlyphImages(Font f)
    {
        long bytes = 0;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            ref var g = ref f.Glyphs[i];
            if (g.Image.Data == null) continue;
            bytes += Raylib.GetPixelDataSize(g.Image.Width, g.Image.Height, g.Image.Format);
            Raylib.UnloadImage(g.Image);
            g.Image.Data = null;
        }
        return bytes;
    }

    public void Dispose()
    {
        var def = Raylib.GetFontDefault();
        foreach (var f in _cache.Values)
        {
            if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        }
        _cache.Clear();
    }
}
