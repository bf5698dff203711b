using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Ui;
using SkiaSharp;

namespace Lumo.Engine.Rendering;

/// <summary>Draws over a finished frame in screen pixels (top-left origin): the host's own overlays, such as toasts.</summary>
public sealed class OverlayPainter
{
    private readonly SKCanvas _canvas;
    private readonly Func<SKTypeface, float, SKFont> _fontFor;
    private readonly List<OverlayCall> _calls;

    internal OverlayPainter(SKCanvas canvas, Vector2 size, Func<SKTypeface, float, SKFont> fontFor, List<OverlayCall> calls)
    {
        _canvas = canvas;
        Size = size;
        _fontFor = fontFor;
        _calls = calls;
    }

    /// <summary>Width and height in pixels of what is painted on.</summary>
    public Vector2 Size { get; }

    public void FillRect(RectF screenRect, Color color, float cornerRadius = 0f)
    {
        _calls.Add(new OverlayCall(null, screenRect, color, cornerRadius, 0, default));
        using var paint = new SKPaint { IsAntialias = true, Color = SkiaDrawing.ToSk(color), Style = SKPaintStyle.Fill };
        _canvas.DrawRoundRect(SkiaDrawing.ToSk(screenRect), cornerRadius, cornerRadius, paint);
    }

    /// <summary>Width and height of the text on one line per paragraph, with the built-in font.</summary>
    public Vector2 MeasureText(string text, int fontSize)
    {
        TextLayout? layout = Layout(text, fontSize, new Vector2(float.PositiveInfinity, float.PositiveInfinity));
        return layout is null ? Vector2.Zero : new Vector2(layout.Width, layout.Height);
    }

    /// <summary>Draws the text with the built-in font, wrapped inside the rectangle.</summary>
    public void DrawText(string text, RectF screenRect, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        _calls.Add(new OverlayCall(text, screenRect, color, 0f, fontSize, alignment));
        TextLayout? layout = Layout(text, fontSize, screenRect.Size);
        if (layout is null)
        {
            return;
        }

        using var paint = new SKPaint { IsAntialias = true, Color = SkiaDrawing.ToSk(color) };
        SkiaDrawing.DrawLayout(_canvas, layout, alignment, screenRect, screenRect, 1f, paint, _fontFor);
    }

    private static TextLayout? Layout(string text, int fontSize, Vector2 extents)
    {
        Font? font = BuiltInFont.Get();
        if (font is null)
        {
            return null;
        }

        var settings = new TextGenerationSettings { FontSize = fontSize, GenerationExtents = extents, VerticalOverflow = VerticalWrapMode.Overflow };
        return TextLayout.Build(text, settings, font);
    }
}
