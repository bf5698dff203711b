using System.Numerics;
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;
using Lumo.Engine.Ui;
using SkiaSharp;

namespace Lumo.Engine.Rendering;

/// <summary>
/// Lays out and draws, off the main thread and into a surface of its own, texts that a scene about to be built
/// will show in the built-in font: their shaping and drawing code has then run once, and their glyphs sit in the
/// glyph cache at the pixel sizes the scene draws them, before the frame that builds the scene. It touches no
/// scene state; the scene's own texts lay out and draw as they always do.
/// </summary>
public static class GlyphWarmUp
{
    // Glyphs are placed to a quarter pixel and each placement is rasterised and cached on its own.
    private const int SubpixelSteps = 4;

    /// <summary>
    /// Starts the warm-up for <paramref name="texts"/> (text and font size in canvas units) on a canvas scaled
    /// with the screen's current size as a canvas scaler with this reference resolution and match scales it.
    /// </summary>
    public static Task Start(Vector2 referenceResolution, float matchWidthOrHeight, IReadOnlyList<(string Text, int FontSize)> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        return Start(CanvasScaler.ScaleWithScreenSize(referenceResolution, matchWidthOrHeight, Screen.Width, Screen.Height), texts);
    }

    /// <summary>Starts the warm-up at a canvas scale; the built-in font itself loads on the worker too, the first time.</summary>
    internal static Task Start(float scale, IReadOnlyList<(string Text, int FontSize)> texts)
    {
        return Task.Run(() =>
        {
            if (BuiltInFont.Get() is Font font)
            {
                Draw(font, scale, texts);
            }
        });
    }

    private static void Draw(Font font, float scale, IReadOnlyList<(string Text, int FontSize)> texts)
    {
        using var fonts = new SkiaFontCache();
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        foreach ((string text, int fontSize) in texts)
        {
            var settings = new TextGenerationSettings
            {
                FontSize = fontSize,
                HorizontalOverflow = HorizontalWrapMode.Overflow,
                VerticalOverflow = VerticalWrapMode.Overflow,
            };
            TextLayout layout = TextLayout.Build(text, settings, font);
            var rect = new RectF(0f, 0f, layout.Width + 1f, layout.Height + 1f);
            var info = new SKImageInfo((int)MathF.Ceiling(rect.Width * scale) + 1, (int)MathF.Ceiling(rect.Height * scale) + 1, SKColorType.Rgba8888, SKAlphaType.Premul);
            using SKSurface? surface = SKSurface.Create(info);
            if (surface is null)
            {
                continue;
            }

            for (int step = 0; step < SubpixelSteps; step++)
            {
                var screen = new RectF((float)step / SubpixelSteps, 0f, rect.Width * scale, rect.Height * scale);
                SkiaDrawing.DrawLayout(surface.Canvas, layout, TextAnchor.UpperLeft, rect, screen, scale, paint, fonts.FontFor);
            }

            surface.Canvas.Flush();
        }
    }
}
