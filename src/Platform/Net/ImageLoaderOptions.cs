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

    /// <summary>Time-out of one download.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);
}
