using System.Numerics;
using SkiaSharp;

namespace Lumo.Engine.Rendering.Window;

/// <summary>
/// The image of the host's band above the module's screen: the window's <see cref="RaylibWindow.BandPaint"/> handlers
/// are asked for each frame, and their calls painted on black, in band pixels (top-left origin), only where they
/// differ from the calls on the image.
/// </summary>
internal sealed class WindowBand : IDisposable
{
    // The band's few labels use a handful of sizes, so the fonts are kept for the window's life.
    private readonly SkiaFontCache _fonts = new();
    private SKSurface? _surface;
    private List<OverlayCall> _calls = [];
    private List<OverlayCall> _painted = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Paints the band at this size; the pixels stay valid until the next paint. Unchanged tells the painters drew as last time.</summary>
    public SKPixmap Paint(int width, int height, Action<OverlayPainter>? painters, out bool changed)
    {
        changed = false;
        if (_surface is null || width != Width || height != Height)
        {
            changed = true;
            _surface?.Dispose();
            _surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
                ?? throw new InvalidOperationException($"A {width}x{height} band could not be allocated.");
            Width = width;
            Height = height;
        }

        _calls.Clear();
        painters?.Invoke(new OverlayPainter(new Vector2(width, height), _calls));
        changed |= !_calls.SequenceEqual(_painted);
        if (changed)
        {
            SKCanvas canvas = _surface.Canvas;
            canvas.Clear(SKColors.Black);
            OverlayPainter.Draw(canvas, _calls, _fonts.FontFor);
            canvas.Flush();
        }

        (_calls, _painted) = (_painted, _calls);
        return _surface.PeekPixels();
    }

    public void Dispose()
    {
        _surface?.Dispose();
        _surface = null;
        _fonts.Dispose();
    }
}
