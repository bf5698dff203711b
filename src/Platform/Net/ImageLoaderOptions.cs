using Lumo.Engine.Media;

namespace Lumo.Platform.Net;

/// <summary>Settings of a <see cref="QueuedImageLoader"/>.</summary>
public sealed class ImageLoaderOptions
{
    public ImageLoaderOptions(string cacheFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(cacheFolder);
        CacheFolder = cacheFolder;
    }

    /// <summary>Folder of the disk cache, shared by every loader that names it.</summary>
    public string CacheFolder { get; }

    /// <summary>Loads that may run at once.</summary>
    public int MaxRunning { get; init; } = 4;

    /// <summary>Tasks that may wait for a free slot; 0 means no limit.</summary>
    public int MaxWaiting { get; init; }

    /// <summary>The most bytes a download may bring: 16 MiB unless set.</summary>
    public const long DefaultMaxDownloadBytes = 16L * 1024 * 1024;

    /// <summary>Images of more pixels are refused from their header, before they are decoded.</summary>
    public long MaxPixels { get; init; } = Texture2D.DefaultMaxPixels;

    /// <summary>Downloads of more bytes are refused, from their announced length or as soon as they pass it.</summary>
    public long MaxDownloadBytes { get; init; } = DefaultMaxDownloadBytes;

    /// <summary>Time-out of one download.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);
}
