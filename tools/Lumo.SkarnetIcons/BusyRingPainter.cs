using SkiaSharp;

namespace Lumo.SkarnetIcons;

/// <summary>
/// The download scenes' busy icon: a white ring, tinted by the scene and shown in part by its radial fill, so that
/// the part drawn reads as an arc going round rather than as a wedge of a square.
/// </summary>
internal static class BusyRingPainter
{
    private const int Size = 96;
    private const float Thickness = 12f;

    public static byte[] Draw()
    {
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        SKCanvas canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using (var ring = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Thickness })
        {
            canvas.DrawCircle(Size / 2f, Size / 2f, (Size - Thickness) / 2f - 1f, ring);
        }

        using SKImage image = surface.Snapshot();
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
