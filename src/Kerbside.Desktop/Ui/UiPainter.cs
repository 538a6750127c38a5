using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop.Ui;

/// <summary>Draws the game's UI over the 3D picture.</summary>
public sealed class UiPainter : IDisposable
{
    private readonly Fonts _fonts;

    public UiPainter(GameLog log) => _fonts = new Fonts(log);

    public void Draw(GameRuntime runtime, int width, int height)
    {
        _ = runtime;
        _ = width;
        _ = height;
    }

    public void DrawPlainText(string text, int x, int y, int size, Color color) =>
        Raylib.DrawTextEx(_fonts.Get(size), text, new System.Numerics.Vector2(x, y), size, 0, color);

    public void Dispose() => _fonts.Dispose();
}
