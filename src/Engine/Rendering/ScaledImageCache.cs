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

    // Below this many missing copies the workers cost more than they save.
    private const int MadeTogetherFrom = 8;

    private static readonly SKSamplingOptions s_resampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    private static int s_warmUpStarted;

    private readonly Dictionary<Key, LinkedListNode<Entry>> _entries = [];
    private readonly LinkedList<Entry> _recent = new();
    private long _pixels;

    /// <summary>The source rectangle of the image at <paramref name="width"/> x <paramref name="height"/> pixels; null when it is too big to keep.</summary>
    public SKImage? Get(SKImage source, SKRect sourceRect, int width, int height)
    {
        if (!Keeps(width, height))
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

        SKImage? scaled = Scale(key);
        if (scaled is not null)
        {
            Add(key, scaled);
        }

        return scaled;
    }

    /// <summary>
    /// Makes the copies that a frame is about to draw and that are not kept yet on the thread pool, side by side:
    /// a scene of many sprites would otherwise have its first frame scale every one of them in turn. Copies that
    /// would not fit the budget together are left for <see cref="Get"/>, which makes room for each as it comes.
    /// </summary>
    public void MakeMissing(IEnumerable<(SKImage Source, SKRect SourceRect, int Width, int Height)> wanted)
    {
        var missing = new List<Key>();
        var seen = new HashSet<Key>();
        long pixels = 0;
        foreach ((SKImage source, SKRect sourceRect, int width, int height) in wanted)
        {
            var key = new Key(source, sourceRect, width, height);
            if (Keeps(width, height) && !_entries.ContainsKey(key) && seen.Add(key))
            {
                missing.Add(key);
                pixels += (long)width * height;
            }
        }

        if (missing.Count < MadeTogetherFrom || pixels > PixelBudget)
        {
            return;
        }

        var made = new SKImage?[missing.Count];
        Parallel.For(0, missing.Count, i => made[i] = Scale(missing[i]));
        for (int i = 0; i < missing.Count; i++)
        {
            if (made[i] is { } scaled)
            {
                Add(missing[i], scaled);
            }
        }
    }

    /// <summary>
    /// Once per process, makes a few small copies side by side on a worker and lets them go, so that the first
    /// scene of many sprites finds the workers started and the scaling code run once.
    /// </summary>
    public static void StartWarmUp()
    {
        if (Interlocked.Exchange(ref s_warmUpStarted, 1) == 0)
        {
            _ = Task.Run(WarmUp);
        }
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

    private static void WarmUp()
    {
        using var pixels = new SKBitmap(new SKImageInfo(16, 16, SKColorType.Rgba8888, SKAlphaType.Premul));
        pixels.Erase(SKColors.White);
        using SKImage source = SKImage.FromBitmap(pixels);
        using var cache = new ScaledImageCache();
        cache.MakeMissing(Enumerable.Range(0, 2 * MadeTogetherFrom).Select(i => (source, new SKRect(0, 0, 16, 16), 3 + (i % 8), 3 + (i / 8))));
    }

    private static bool Keeps(int width, int height) => width > 0 && height > 0 && (long)width * height <= PixelBudget / 4;

    /// <remarks>
    /// Drawn into a bitmap of its own rather than a surface: the same pixels, with fewer native objects made and
    /// registered per copy, which is what bounds how fast many small copies are made side by side.
    /// </remarks>
    private static SKImage? Scale(Key key)
    {
        (SKImage source, SKRect sourceRect, int width, int height) = key;
        using var bitmap = new SKBitmap();
        if (!bitmap.TryAllocPixels(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul)))
        {
            return null;
        }

        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.DrawImage(source, sourceRect, new SKRect(0, 0, width, height), s_resampling);
        }

        // Immutable, the bitmap's pixels become the image's without a copy.
        bitmap.SetImmutable();
        return SKImage.FromBitmap(bitmap);
    }

    private void Add(Key key, SKImage scaled)
    {
        long pixels = (long)key.Width * key.Height;
        while (_pixels + pixels > PixelBudget && _recent.Last is { } oldest)
        {
            Evict(oldest);
        }

        _entries[key] = _recent.AddFirst(new Entry(key, scaled));
        _pixels += pixels;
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
