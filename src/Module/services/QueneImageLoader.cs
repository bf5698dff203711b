using Lumo.Engine.Runtime;
using Lumo.Platform.Net;

/// <summary>
/// A queue of images to load for the game logic: at most a given number of loads at once, the rest waiting
/// without limit, each URL cached once in the image cache under the persistent data folder and reused by every
/// loader. Each loaded image reaches the callback on the main thread with the index of its task; an image that
/// cannot be loaded, or that is larger than the image settings allow, reaches it not at all.
/// </summary>
public sealed class QueneImageLoader
{
    /// <summary>The folder of the image cache, under <see cref="Application.PersistentDataPath"/>.</summary>
    public const string CacheFolderName = "ImageCache";

    private readonly QueuedImageLoader loader;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxLoaderNum"/> is 0.</exception>
    public QueneImageLoader(Action<ImageLoadResult> callback, uint maxLoaderNum)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentOutOfRangeException.ThrowIfZero(maxLoaderNum);
        var options = new ImageLoaderOptions(Path.Combine(Application.PersistentDataPath, CacheFolderName))
        {
            MaxRunning = (int)Math.Min(maxLoaderNum, int.MaxValue),
            MaxWaiting = 0,
            MaxPixels = ServiceSettings.Current.ImageMaxPixels,
            MaxDownloadBytes = ServiceSettings.Current.ImageMaxDownloadBytes,
        };
        loader = new QueuedImageLoader(options, callback);
    }

    public QueuedImageLoader getLoader()
    {
        return loader;
    }

    /// <summary>Queues <paramref name="url"/>; its result carries <paramref name="index"/>.</summary>
    public void addTask(string url, int index)
    {
        loader.AddTask(url, index);
    }

    /// <summary>Cancels every waiting task, then every running load, and ends the loader.</summary>
    public void release()
    {
        loader.CancelAllWaiting();
        loader.CancelAllRunning();
        loader.Dispose();
    }
}
