using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Ui;
using SkiaSharp;

namespace Lumo.Engine.Rendering;

/// <summary>Draws over a finished frame in screen pixels (top-left origin): the host's own overlays, such as toasts.</summary>
public sealed class OverlayPainter
{
    private readonly List<OverlayCall> _calls;

    /// <summary>A painter that notes its calls in <paramref name="calls"/>; <see cref="Draw"/> paints them, so that calls the same as last time need not be painted again.</summary>
    internal OverlayPainter(Vector2 size, List<OverlayCall> calls)
    {
        Size = size;
        _calls = calls;
    }

    /// <summary>Width and height in pixels of what is painted on.</summary>
    public Vector2 Size { get; }

    public void FillRect(RectF screenRect, Color color, float cornerRadius = 0f)
    {
        _calls.Add(new OverlayCall(null, screenRect, color, cornerRadius, 0, default));
    }

    /// <summary>Width and height of the text on one line per paragraph, with the built-in font.</summary>
    public Vector2 MeasureText(string text, int fontSize)
    {
        // Infinite extents leave nothing to wrap against, so only the text's own paragraphs break
        // lines.
        TextLayout? layout = Layout(text, fontSize, new Vector2(float.PositiveInfinity, float.PositiveInfinity));
        return layout is null ? Vector2.Zero : new Vector2(layout.Width, layout.Height);
    }

    /// <summary>Draws the text with the built-in font, wrapped inside the rectangle.</summary>
    public void DrawText(string text, RectF screenRect, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        _calls.Add(new OverlayCall(text, screenRect, color, 0f, fontSize, alignment));
    }

    /// <summary>Paints the calls of a painter, in their order.</summary>
    internal static void Draw(SKCanvas canvas, IReadOnlyList<OverlayCall> calls, Func<SKTypeface, float, SKFont> fontFor)
    {
        foreach (OverlayCall call in calls)
        {
            if (call.Text is null)
            {
                using var fill = new SKPaint { IsAntialias = true, Color = SkiaDrawing.ToSk(call.Color), Style = SKPaintStyle.Fill };
                canvas.DrawRoundRect(SkiaDrawing.ToSk(call.Rect), call.CornerRadius, call.CornerRadius, fill);
                continue;
            }

            if (Layout(call.Text, call.FontSize, call.Rect.Size) is not TextLayout layout)
            {
                continue;
            }

            using var paint = new SKPaint { IsAntialias = true, Color = SkiaDrawing.ToSk(call.Color) };
            SkiaDrawing.DrawLayout(canvas, layout, call.Alignment, call.Rect, call.Rect, 1f, paint, fontFor);
        }
    }

    private static TextLayout? Layout(string text, int fontSize, Vector2 extents)
    {
        Font? font = BuiltInFont.Get();
        if (font is null)
        {
            return null;
        }

        // Lines past the bottom of the rectangle are kept, so a long text runs out of it.
        var settings = new TextGenerationSettings { FontSize = fontSize, GenerationExtents = extents, VerticalOverflow = VerticalWrapMode.Overflow };
        return TextLayout.Build(text, settings, font);
    }
}
