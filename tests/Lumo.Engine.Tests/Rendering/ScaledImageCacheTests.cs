/*
 * Checks that ScaledImageCache gives identical pixels whether copies are prepared in one batch or
 * made on demand. One cache gets the whole list through MakeMissing before Get, the other is only
 * asked through Get, and DrawnAt supplies an independent reference. Comparisons are byte for byte,
 * so the reference must use the same sampling as the cache.
 */
using Lumo.Engine.Rendering;
using SkiaSharp;

namespace Lumo.Engine.Tests.Rendering;

/// <summary>Copies made side by side for a frame must be the copies one made at a time would be, and be the ones kept; both are the source drawn at that size.</summary>
public sealed class ScaledImageCacheTests
{
    private const int Sources = 24;

    [Fact]
    public void Copies_made_together_have_the_pixels_of_copies_made_one_at_a_time_and_are_the_ones_kept()
    {
        SKImage[] sources = [.. Enumerable.Range(0, Sources).Select(Gradient)];
        // Rectangles and sizes vary with the index, and each copy is smaller than its source area.
        // For i = 23 the area runs from (3, 0) to (48, 38) and is drawn at 40 x 26.
        var wanted = sources.Select((source, i) => (Source: source, SourceRect: new SKRect(i % 5, 0, 48, 40 - (i % 7)), Width: 17 + i, Height: 31 - (i % 9))).ToList();
        using var together = new ScaledImageCache();
        using var oneByOne = new ScaledImageCache();

        // Passing the list twice puts duplicates of each request into one batch.
        together.MakeMissing([.. wanted, .. wanted]);
        SKImage?[] made = [.. wanted.Select(w => together.Get(w.Source, w.SourceRect, w.Width, w.Height))];

        for (int i = 0; i < wanted.Count; i++)
        {
            (SKImage source, SKRect rect, int width, int height) = wanted[i];
            SKImage alone = oneByOne.Get(source, rect, width, height)!;
            using SKImage drawn = DrawnAt(source, rect, width, height);
            Assert.Equal(Pixels(drawn), Pixels(alone));
            Assert.Equal(Pixels(alone), Pixels(made[i]!));
            // Asking again must return the same instance, which shows that the batch's copy was
            // kept and not remade.
            Assert.Same(made[i], together.Get(source, rect, width, height));
        }

        foreach (SKImage source in sources)
        {
            source.Dispose();
        }
    }

    private static SKImage Gradient(int seed)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(48, 40, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (int y = 0; y < bitmap.Height; y++)
        {
            for (int x = 0; x < bitmap.Width; x++)
            {
                // The seed shifts red and blue so the sources differ. Red can pass 255 and wraps:
                // 47 * 5 + 23 = 258 becomes 2. Alpha falls to 169 at the far corner, which brings
                // translucent pixels into the scaling.
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 5 + seed), (byte)(y * 6), (byte)(seed * 11), (byte)(255 - (x + y))));
            }
        }

        return SKImage.FromBitmap(bitmap);
    }

    private static SKImage DrawnAt(SKImage source, SKRect rect, int width, int height)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.DrawImage(source, rect, new SKRect(0, 0, width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        return surface.Snapshot();
    }

    private static byte[] Pixels(SKImage image)
    {
        using SKPixmap pixels = image.PeekPixels();
        // The span points into the image's own memory, so it is copied out before the pixmap is
        // disposed.
        return pixels.GetPixelSpan().ToArray();
    }
}
