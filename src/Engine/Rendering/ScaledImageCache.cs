using SkiaSharp;

namespace Lumo.Engine.Rendering;

/// <summary>
/// Sprites resampled once to the pixel size they are drawn at. Scaling an image on every frame costs the
/// raster backend several times more than copying a ready one, and UI sprites keep their size from frame to frame.
/// The least recently drawn copies go first once the pixel budget is spent.
/// </summary>
internal sealed class ScaledImageCache : IDisposable
{
    private const long PixelBudget = 16L * 1024 * 1024;

    private static readonly SKSamplingOptions s_resampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    private readonly Dictionary<Key, LinkedListNode<Entry>> _entries = [];
    private readonly LinkedList<Entry> _recent = new();
    private long _pixels;

    /// <summary>The source rectangle of the image at <paramref name="width"/> x <paramref name="height"/> pixels; null when it is too big to keep.</summary>
    public SKImage? Get(SKImage source, SKRect sourceRect, int width, int height)
    {
        long pixels = (long)width * height;
        if (width <= 0 || height <= 0 || pixels > PixelBudget / 4)
        {
            return null;
        }

        var key = new Key(source, sourceRect, width, height);
        if (_entries.TryGetValue(key, out LinkedListNode<Entry>? node))
        {
            _recent.Remove(node);
            _recent.AddFirst(node);
            return node.Value.Image;
        }

        SKImage? scaled = Scale(source, sourceRect, width, height);
        if (scaled is null)
        {
            return null;
        }

        while (_pixels + pixels > PixelBudget && _recent.Last is { } oldest)
        {
            Evict(oldest);
        }

        node = _recent.AddFirst(new Entry(key, scaled));
        _entries[key] = node;
        _pixels += pixels;
        return scaled;
    }

    public void Dispose()
    {
        foreach (Entry entry in _recent)
        {
            entry.Image.Dispose();
        }

        _recent.Clear();
        _entries.Clear();
        _pixels = 0;
    }

    private static SKImage? Scale(SKImage source, SKRect sourceRect, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using SKSurface? surface = SKSurface.Create(info);
        if (surface is null)
        {
            return null;
        }

        surface.Canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = false };
        surface.Canvas.DrawImage(source, sourceRect, new SKRect(0, 0, width, height), s_resampling, paint);
        return surface.Snapshot();
    }

    private void Evict(LinkedListNode<Entry> node)
    {
        _recent.Remove(node);
        _entries.Remove(node.Value.Key);
        _pixels -= (long)node.Value.Key.Width * node.Value.Key.Height;
        node.Value.Image.Dispose();
    }

    private readonly record struct Key(SKImage Source, SKRect SourceRect, int Width, int Height);

    private sealed record Entry(Key Key, SKImage Image);
}
