namespace Lumo.Platform.Content;

/// <summary>
/// Addressed content delivery: a catalog of keyed items in labelled packages on a content server, a local cache
/// of the catalog in use and of the verified packages, and handles for every operation on them.
/// </summary>
/// <remarks>
/// Work runs off the main thread; handles complete on the main thread. A package is used only after its
/// SHA-256 matched the catalog, each file read from it only after its size and SHA-256 matched; when a public key
/// is configured the catalog itself only after its signature matched, and never one whose version is below the
/// one in use: code runs only from what <see cref="ContentHandle.CodeOrigin"/> vouches for.
/// </remarks>
public sealed class ContentDelivery : IDisposable
{
    private static ContentDelivery? s_current;

    private readonly IContentSource _source;
    private readonly ContentTaskRunner _tasks;
    private readonly CatalogUpdater _catalogs;
    private readonly CatalogLookup _lookup;
    private readonly PackageDownloader _downloader;
    private readonly PackageArchives _archives;
    private readonly AssetCache _assets;
    private bool _disposed;

    public ContentDelivery(ContentDeliveryOptions options)
        : this(options, null)
    {
    }

    /// <param name="post">Where completions go; null for the main thread of the player current when each operation starts.</param>
    internal ContentDelivery(ContentDeliveryOptions options, Action<Action>? post)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        var publicKey = string.IsNullOrWhiteSpace(options.PublicKeyPem) ? null : CatalogSignature.ImportPublicKey(options.PublicKeyPem);
        var cache = new ContentCache(options.CacheFolder);
        _source = ContentSources.Open(options.ServerAddress, options.Timeout);
        _tasks = new ContentTaskRunner(post);
        _catalogs = new CatalogUpdater(_source, cache, publicKey, options.MaxCatalogBytes);
        _lookup = new CatalogLookup(_catalogs);
        _downloader = new PackageDownloader(_source, cache);
        _archives = new PackageArchives(_downloader, options.MaxPackageFileBytes);
        _assets = new AssetCache(_archives, CatalogAddress, _tasks.Shutdown);
        WarmedUp = WarmUpAsync();
    }

    /// <summary>The content delivery of the running program; set once by whoever starts it.</summary>
    public static ContentDelivery? Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value);
    }

    /// <summary>The id of the server's catalog, as catalog checks list it: its full address.</summary>
    public string CatalogAddress => _catalogs.CatalogAddress;

    /// <summary>True when a catalog is in use (cached from an earlier run or fetched by an update).</summary>
    public bool HasCatalog => _catalogs.Catalog is not null;

    /// <summary>True when the catalog in use passed the signature check against the configured public key.</summary>
    public bool IsCatalogAuthenticated => _catalogs.Catalog?.IsAuthenticated ?? false;

    /// <summary>The end of the catalog check made as the delivery starts; what it meets is let go.</summary>
    internal Task WarmedUp { get; }

    /// <summary>Lists the catalogs whose digest on the server differs from the one in use (all of them when none is in use).</summary>
    public ContentHandle<IReadOnlyList<string>> CheckForCatalogUpdates() => _tasks.Run(_catalogs.CheckAsync);

    /// <summary>
    /// Fetches the listed catalogs (all when null), checks them (signature when a key is set, then form), caches
    /// them and puts them in use. A failure leaves the catalog in use as it was. The result lists the updated ids.
    /// </summary>
    public ContentHandle<IReadOnlyList<string>> UpdateCatalogs(IEnumerable<string>? catalogs = null)
    {
        string[] ids = catalogs?.ToArray() ?? [CatalogAddress];
        string? unknown = ids.FirstOrDefault(id => id != CatalogAddress);
        if (unknown is not null)
        {
            return _tasks.Failed<IReadOnlyList<string>>(new ContentException($"catalog '{unknown}' is not served here; the server's catalog is {CatalogAddress}"));
        }

        return _tasks.Run<IReadOnlyList<string>>(async cancellation =>
        {
            if (ids.Length == 0)
            {
                return [];
            }

            await _catalogs.UpdateAsync(cancellation).ConfigureAwait(false);
            return [CatalogAddress];
        });
    }

    /// <summary>Bytes still to download for the packages of a label (or of the entry whose key it is): 0 when all are cached.</summary>
    public ContentHandle<long> GetDownloadSize(string label)
    {
        if (_lookup.PackagesFor(label, out ContentException? error) is not { } packages)
        {
            return _tasks.Failed<long>(error!);
        }

        // A look at the cache folder answers at once: the caller continues in the same frame.
        return _tasks.Done(packages.Where(p => !_downloader.IsCached(p)).Sum(p => p.Size));
    }

    /// <summary>True when the catalog in use places <paramref name="key"/> in a package that is in the cache, so that its load downloads nothing.</summary>
    public bool IsCached(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _lookup.ByKey(key, out ContentCatalog? catalog, out _) is { } entry && _downloader.IsCached(catalog!.PackageOf(entry));
    }

    /// <summary>
    /// Downloads the packages of a label that are not cached yet, one after the other, each into a temporary
    /// file that is verified against the catalog and only then moved into the cache. The result is the number
    /// of bytes downloaded; percent complete follows the bytes as they arrive. With nothing to download the
    /// handle has succeeded within the call.
    /// </summary>
    public ContentHandle<long> DownloadDependencies(string label)
    {
        if (_lookup.PackagesFor(label, out ContentException? error) is not { } packages)
        {
            return _tasks.Failed<long>(error!);
        }

        if (packages.All(_downloader.IsCached))
        {
            return _tasks.Done(0L);
        }

        var download = new LabelDownload(_downloader, packages);
        return _tasks.Run(download.RunAsync, download.Progress);
    }

    /// <summary>
    /// Loads the item of <paramref name="key"/> as a <typeparamref name="T"/>: <see cref="Lumo.Engine.Media.TextAsset"/>,
    /// Texture2D, Sprite, Sprite[] (a sprite group), SpriteAtlas, AudioClip, Font, or byte[] for the raw file.
    /// Live handles of one key and type share one decoded item. A package not cached yet is downloaded first.
    /// </summary>
    public ContentHandle<T> LoadAsset<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_lookup.ByKey(key, out ContentCatalog? catalog, out ContentException? error) is not { } entry)
        {
            return _tasks.Failed<T>(error!);
        }

        return Load<T>(catalog!, entry);
    }

    /// <summary>Loads the item an asset reference names by its GUID, as <see cref="LoadAsset{T}(string)"/> does.</summary>
    public ContentHandle<T> LoadAsset<T>(AssetReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (_lookup.ByReference(reference, out ContentCatalog? catalog, out ContentException? error) is not { } entry)
        {
            return _tasks.Failed<T>(error!);
        }

        return Load<T>(catalog!, entry);
    }

    /// <summary>
    /// Loads the scene document of <paramref name="key"/> additively: its content is loaded off the main thread, then
    /// the scene manager builds it on a frame with the given priority. Without activation the handle completes when
    /// the scene waits to be activated (<see cref="LoadedScene.Activate"/>); with it, when the scene is loaded.
    /// Releasing the handle lets go of the content the scene took; unloading the scene is the scene manager's.
    /// </summary>
    public ContentHandle<LoadedScene> LoadSceneAsync(string key, bool activateOnLoad = true, int priority = 100)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_lookup.ByKey(key, out ContentCatalog? catalog, out ContentException? error) is not { } entry)
        {
            return _tasks.Failed<LoadedScene>(error!);
        }

        if (entry.Type != ContentTypes.Scene)
        {
            return _tasks.Failed<LoadedScene>(new ContentException($"key '{key}' is a {entry.Type}, not a scene"));
        }

        if (AssetCache.RefusedPath(catalog!, entry) is { } refused)
        {
            return _tasks.Failed<LoadedScene>(refused);
        }

        ContentHandle<LoadedScene> handle = _tasks.NewHandle<LoadedScene>();
        new SceneLoad(new SceneAssets(_assets, catalog!), entry, activateOnLoad, priority, handle).Start();
        return handle;
    }

    /// <summary>Releases a handle: see <see cref="ContentHandle.Release"/>.</summary>
    public void Release(ContentHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.Release();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _tasks.Dispose();
        Interlocked.CompareExchange(ref s_current, null, this);
        _archives.Dispose();
        _source.Dispose();
        _catalogs.Dispose();
    }

    /// <summary>
    /// The first catalog check of a process pays for setting up the HTTP stack, a connection and the code on its
    /// way; one check made as the delivery starts, its answer let go, keeps that off the check a player waits for.
    /// </summary>
    private async Task WarmUpAsync()
    {
        try
        {
            await Task.Run(() => _catalogs.WarmUpAsync(_tasks.Shutdown)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ContentException or OperationCanceledException or ObjectDisposedException)
        {
            // An unreachable or stopping server: the checks that matter report it themselves.
        }
    }

    private ContentHandle<T> Load<T>(ContentCatalog catalog, CatalogEntry entry)
    {
        if (AssetCache.RefusedPath(catalog, entry) is { } refused)
        {
            return _tasks.Failed<T>(refused);
        }

        ContentHandle<T> handle = _tasks.NewHandle<T>();
        (Task<LoadedAsset> load, Action release) = _assets.Acquire(catalog, entry, typeof(T));
        handle.OnRelease(release);
        if (load.IsCompletedSuccessfully)
        {
            // An item that live references already hold answers within the call.
            handle.SucceedNow(load.Result.Value, catalog.IsAuthenticated, load.Result.Origin);
            return handle;
        }

        load.ContinueWith(
            task =>
            {
                if (task.IsCompletedSuccessfully)
                {
                    handle.Succeed(task.Result.Value, catalog.IsAuthenticated, task.Result.Origin);
                }
                else
                {
                    handle.Fail(AssetCache.Describe(task.Exception, entry));
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return handle;
    }
}
