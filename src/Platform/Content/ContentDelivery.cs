using System.Security.Cryptography;
using Lumo.Engine.Runtime;
using Lumo.Platform.CodeLoading;

namespace Lumo.Platform.Content;

/// <summary>
/// Addressed content delivery: a catalog of keyed items in labelled packages on a content server, a local cache
/// of the catalog in use and of the verified packages, and handles for every operation on them.
/// </summary>
/// <remarks>
/// Work runs off the main thread; handles complete on the main thread. A package is used only after its
/// SHA-256 matched the catalog, and when a public key is configured the catalog itself only after its signature
/// matched: code runs only from what <see cref="ContentHandle.CodeOrigin"/> vouches for.
/// </remarks>
public sealed class ContentDelivery : IDisposable
{
    private const string CatalogFile = "catalog.json";
    private const string DigestFile = "catalog.hash";

    private static ContentDelivery? s_current;

    private readonly Action<Action> _post;
    private readonly IContentSource _source;
    private readonly ContentCache _cache;
    private readonly ECDsa? _publicKey;
    private readonly SemaphoreSlim _updateGate = new(1, 1);
    private readonly CancellationTokenSource _shutdown = new();
    private readonly Lock _assetsGate = new();
    private readonly Dictionary<(string Package, string Key, Type Type), AssetSlot> _assets = [];
    private readonly Lock _archivesGate = new();
    private readonly Dictionary<string, PackageArchive> _archives = new(StringComparer.Ordinal);
    private volatile ContentCatalog? _catalog;
    private bool _disposed;

    public ContentDelivery(ContentDeliveryOptions options)
        : this(options, MainThread.Post)
    {
    }

    internal ContentDelivery(ContentDeliveryOptions options, Action<Action> post)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrWhiteSpace(options.ServerAddress);
        ArgumentException.ThrowIfNullOrWhiteSpace(options.CacheFolder);
        _post = post;
        _publicKey = string.IsNullOrWhiteSpace(options.PublicKeyPem) ? null : CatalogSignature.ImportPublicKey(options.PublicKeyPem);
        _cache = new ContentCache(options.CacheFolder);
        _source = IContentSource.Create(options.ServerAddress, options.Timeout);
        CatalogAddress = _source.AddressOf(CatalogFile);
        _catalog = ReadCachedCatalog();
    }

    /// <summary>The content delivery of the running program; set once by whoever starts it.</summary>
    public static ContentDelivery? Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value);
    }

    /// <summary>The id of the server's catalog, as catalog checks list it: its full address.</summary>
    public string CatalogAddress { get; }

    /// <summary>True when a catalog is in use (cached from an earlier run or fetched by an update).</summary>
    public bool HasCatalog => _catalog is not null;

    /// <summary>True when the catalog in use passed the signature check against the configured public key.</summary>
    public bool IsCatalogAuthenticated => _catalog?.IsAuthenticated ?? false;

    /// <summary>Lists the catalogs whose digest on the server differs from the one in use (all of them when none is in use).</summary>
    public ContentHandle<IReadOnlyList<string>> CheckForCatalogUpdates()
    {
        return Run<IReadOnlyList<string>>(async cancellation =>
        {
            byte[] text = (await _source.ReadAllAsync(DigestFile, optional: false, cancellation).ConfigureAwait(false))!;
            string remote = System.Text.Encoding.ASCII.GetString(text).Trim().ToLowerInvariant();
            if (remote.Length != 64 || !remote.All(char.IsAsciiHexDigit))
            {
                throw new ContentException($"catalog digest {_source.AddressOf(DigestFile)} is not a SHA-256 in hex");
            }

            return new Result<IReadOnlyList<string>>(remote == _catalog?.Digest ? [] : [CatalogAddress]);
        });
    }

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
            return Failed<IReadOnlyList<string>>(new ContentException($"catalog '{unknown}' is not served here; the server's catalog is {CatalogAddress}"));
        }

        return Run<IReadOnlyList<string>>(async cancellation =>
        {
            if (ids.Length == 0)
            {
                return new Result<IReadOnlyList<string>>([]);
            }

            await _updateGate.WaitAsync(cancellation).ConfigureAwait(false);
            try
            {
                byte[] bytes = (await _source.ReadAllAsync(CatalogFile, optional: false, cancellation).ConfigureAwait(false))!;
                byte[]? signature = await _source.ReadAllAsync(CatalogFile + CatalogSignature.FileSuffix, optional: true, cancellation).ConfigureAwait(false);
                ContentCatalog catalog = Accept(bytes, signature, CatalogAddress);
                try
                {
                    _cache.WriteCatalog(bytes, signature);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new ContentException($"catalog {CatalogAddress} could not be stored in the cache", e);
                }

                _catalog = catalog;
                return new Result<IReadOnlyList<string>>([CatalogAddress]);
            }
            finally
            {
                _updateGate.Release();
            }
        });
    }

    /// <summary>Bytes still to download for the packages of a label (or of the entry whose key it is): 0 when all are cached.</summary>
    public ContentHandle<long> GetDownloadSize(string label)
    {
        if (PackagesFor(label, out ContentException? error) is not { } packages)
        {
            return Failed<long>(error!);
        }

        return Run<long>(_ => Task.FromResult(new Result<long>(packages.Where(p => !_cache.HasPackage(p)).Sum(p => p.Size))));
    }

    /// <summary>
    /// Downloads the packages of a label that are not cached yet, one after the other, each into a temporary
    /// file that is verified against the catalog and only then moved into the cache. The result is the number
    /// of bytes downloaded; percent complete follows the bytes as they arrive.
    /// </summary>
    public ContentHandle<long> DownloadDependencies(string label)
    {
        if (PackagesFor(label, out ContentException? error) is not { } packages)
        {
            return Failed<long>(error!);
        }

        long total = 0;
        long received = 0;
        return Run<long>(
            async cancellation =>
            {
                CatalogPackage[] missing = packages.Where(p => !_cache.HasPackage(p)).ToArray();
                Interlocked.Exchange(ref total, missing.Sum(p => p.Size));
                foreach (CatalogPackage package in missing)
                {
                    await DownloadPackageAsync(package, count => Interlocked.Add(ref received, count), cancellation).ConfigureAwait(false);
                }

                return new Result<long>(Interlocked.Read(ref received));
            },
            () =>
            {
                long all = Interlocked.Read(ref total);
                return all == 0 ? 0f : (float)((double)Interlocked.Read(ref received) / all);
            });
    }

    /// <summary>
    /// Loads the item of <paramref name="key"/> as a <typeparamref name="T"/>: <see cref="Lumo.Engine.Media.TextAsset"/>,
    /// Texture2D, Sprite, Sprite[] (a sprite group), SpriteAtlas, AudioClip, Font, or byte[] for the raw file.
    /// Live handles of one key and type share one decoded item. A package not cached yet is downloaded first.
    /// </summary>
    public ContentHandle<T> LoadAsset<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ContentCatalog? catalog = _catalog;
        if (catalog is null)
        {
            return Failed<T>(NoCatalog(key));
        }

        if (catalog.FindByKey(key) is not { } entry)
        {
            return Failed<T>(new ContentException($"no content has the key '{key}' in catalog {CatalogAddress}"));
        }

        return Load<T>(catalog, entry);
    }

    /// <summary>Loads the item an asset reference names by its GUID, as <see cref="LoadAsset{T}(string)"/> does.</summary>
    public ContentHandle<T> LoadAsset<T>(AssetReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (!reference.RuntimeKeyIsValid())
        {
            return Failed<T>(new ContentException($"asset reference '{reference.AssetGUID}' does not hold a valid asset GUID"));
        }

        ContentCatalog? catalog = _catalog;
        if (catalog is null)
        {
            return Failed<T>(NoCatalog(reference.AssetGUID));
        }

        if (catalog.FindByGuid(reference.RuntimeKey) is not { } entry)
        {
            return Failed<T>(new ContentException($"no content has the asset GUID '{reference.AssetGUID}' in catalog {CatalogAddress}"));
        }

        return Load<T>(catalog, entry);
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
        ContentCatalog? catalog = _catalog;
        if (catalog is null)
        {
            return Failed<LoadedScene>(NoCatalog(key));
        }

        if (catalog.FindByKey(key) is not { } entry)
        {
            return Failed<LoadedScene>(new ContentException($"no content has the key '{key}' in catalog {CatalogAddress}"));
        }

        if (entry.Type != ContentTypes.Scene)
        {
            return Failed<LoadedScene>(new ContentException($"key '{key}' is a {entry.Type}, not a scene"));
        }

        if (RefusedPath(catalog, entry) is { } refused)
        {
            return Failed<LoadedScene>(refused);
        }

        var handle = new ContentHandle<LoadedScene>(_post);
        new SceneLoad(this, catalog, entry, activateOnLoad, priority, handle, _post).Start();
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
        _shutdown.Cancel();
        Interlocked.CompareExchange(ref s_current, null, this);
        lock (_archivesGate)
        {
            foreach (PackageArchive archive in _archives.Values)
            {
                archive.Dispose();
            }

            _archives.Clear();
        }

        _source.Dispose();
        _publicKey?.Dispose();
    }

    private ContentCatalog? ReadCachedCatalog()
    {
        if (_cache.ReadCatalog() is not var (bytes, signature))
        {
            return null;
        }

        try
        {
            return Accept(bytes, signature, "cached copy of " + CatalogAddress);
        }
        catch (ContentException)
        {
            // A cached catalog that no longer passes (a new key, a damaged file) is as good as none: the next check lists the catalog again.
            return null;
        }
    }

    private ContentCatalog Accept(byte[] bytes, byte[]? signature, string origin)
    {
        if (_publicKey is not null)
        {
            if (signature is null)
            {
                throw new ContentException($"catalog {origin} is not signed, and a catalog public key is configured");
            }

            if (!CatalogSignature.Verify(_publicKey, bytes, signature))
            {
                throw new ContentException($"catalog {origin} does not match its signature under the configured public key");
            }
        }

        return ContentCatalog.Parse(bytes, origin, isAuthenticated: _publicKey is not null);
    }

    private IReadOnlyList<CatalogPackage>? PackagesFor(string label, out ContentException? error)
    {
        ArgumentNullException.ThrowIfNull(label);
        error = null;
        ContentCatalog? catalog = _catalog;
        if (catalog is null)
        {
            error = NoCatalog(label);
            return null;
        }

        IReadOnlyList<CatalogPackage>? packages = catalog.PackagesFor(label);
        if (packages is null)
        {
            error = new ContentException($"no package has the label '{label}' in catalog {CatalogAddress}");
        }

        return packages;
    }

    private ContentException NoCatalog(string what) =>
        new($"cannot use '{what}': no catalog is in use yet; update the catalog {CatalogAddress} first");

    private async Task DownloadPackageAsync(CatalogPackage package, Action<int> onBytes, CancellationToken cancellation)
    {
        if (!ContentPaths.IsSafeRelative(package.File))
        {
            throw new ContentException($"package '{package.Name}' names the file '{package.File}', which leaves the content server's base");
        }

        string temp = _cache.NewTempPath();
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long received = 0;
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            {
                try
                {
                    await _source.ReadToAsync(
                        package.File,
                        async (chunk, ct) =>
                        {
                            received += chunk.Length;
                            if (received > package.Size)
                            {
                                throw new ContentException($"package '{package.Name}' is larger than the {package.Size} bytes its catalog gives; it was discarded");
                            }

                            hash.AppendData(chunk.Span);
                            await file.WriteAsync(chunk, ct).ConfigureAwait(false);
                            onBytes(chunk.Length);
                        },
                        cancellation).ConfigureAwait(false);
                }
                catch (ContentException e) when (!e.Message.StartsWith("package '", StringComparison.Ordinal))
                {
                    throw new ContentException($"download of package '{package.Name}' failed", e);
                }
            }

            if (received != package.Size)
            {
                throw new ContentException($"package '{package.Name}' has {received} bytes where its catalog gives {package.Size}; it was discarded");
            }

            string digest = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (digest != package.Sha256)
            {
                throw new ContentException($"package '{package.Name}' does not match its catalog digest (expected {package.Sha256}, got {digest}); it was discarded");
            }

            _cache.CommitPackage(temp, package);
        }
        catch (IOException e)
        {
            throw new ContentException($"package '{package.Name}' could not be written to the cache", e);
        }
        finally
        {
            ContentCache.DeleteQuietly(temp);
        }
    }

    private ContentHandle<T> Load<T>(ContentCatalog catalog, CatalogEntry entry)
    {
        if (RefusedPath(catalog, entry) is { } refused)
        {
            return Failed<T>(refused);
        }

        var handle = new ContentHandle<T>(_post);
        (Task<LoadedAsset> load, Action release) = Acquire(catalog, entry, typeof(T));
        handle.OnRelease(release);
        load.ContinueWith(
            task => handle.Finish(
                task.IsCompletedSuccessfully ? task.Result.Value : null,
                task.IsCompletedSuccessfully ? null : Describe(task.Exception, entry),
                task.IsCompletedSuccessfully && catalog.IsAuthenticated,
                task.IsCompletedSuccessfully ? task.Result.Origin : null),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return handle;
    }

    /// <summary>The refusal of an entry that names a file outside its package; null when its paths are sound.</summary>
    internal static ContentException? RefusedPath(ContentCatalog catalog, CatalogEntry entry)
    {
        string? unsafePath = EntryDecoder.Files(entry).FirstOrDefault(path => !ContentPaths.IsSafeRelative(path));
        return unsafePath is null
            ? null
            : new ContentException($"refused key '{entry.Key}': it names the path '{unsafePath}', which leaves its package '{catalog.PackageOf(entry).Name}'");
    }

    /// <summary>
    /// Takes one reference on the decoded item of an entry as a type, starting its load when no live reference
    /// holds it; the action gives the reference back. A failed item is not kept, so the next load tries again.
    /// </summary>
    internal (Task<LoadedAsset> Load, Action Release) Acquire(ContentCatalog catalog, CatalogEntry entry, Type type)
    {
        CatalogPackage package = catalog.PackageOf(entry);
        var slotKey = (package.Sha256, entry.Key, type);
        AssetSlot slot;
        lock (_assetsGate)
        {
            if (!_assets.TryGetValue(slotKey, out slot!))
            {
                slot = new AssetSlot(Task.Run(() => LoadEntryAsync(catalog, package, entry, type, _shutdown.Token)));
                _assets.Add(slotKey, slot);
                AssetSlot added = slot;
                slot.Load.ContinueWith(
                    _ => Forget(slotKey, added),
                    CancellationToken.None,
                    TaskContinuationOptions.NotOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously,
                    TaskScheduler.Default);
            }

            slot.References++;
        }

        int released = 0;
        void ReleaseOnce()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                Unreference(slotKey, slot);
            }
        }

        return (slot.Load, ReleaseOnce);
    }

    private void Forget((string, string, Type) slotKey, AssetSlot slot)
    {
        lock (_assetsGate)
        {
            if (_assets.TryGetValue(slotKey, out AssetSlot? current) && current == slot)
            {
                _assets.Remove(slotKey);
            }
        }
    }

    private void Unreference((string, string, Type) slotKey, AssetSlot slot)
    {
        lock (_assetsGate)
        {
            if (--slot.References > 0)
            {
                return;
            }
        }

        Forget(slotKey, slot);
    }

    private async Task<LoadedAsset> LoadEntryAsync(ContentCatalog catalog, CatalogPackage package, CatalogEntry entry, Type type, CancellationToken cancellation)
    {
        PackageArchive archive = await OpenPackageAsync(package, cancellation).ConfigureAwait(false);
        object value;
        try
        {
            value = EntryDecoder.Decode(entry, type, archive.Read);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException)
        {
            throw new ContentException($"key '{entry.Key}' of package '{package.Name}' cannot be loaded as {type.Name}", e);
        }

        CodeOrigin? origin = catalog.IsAuthenticated && value is Lumo.Engine.Media.TextAsset text
            ? CodeOrigin.FromVerifiedPackage(package.Name, CatalogAddress, text.Bytes)
            : null;
        return new LoadedAsset(value, origin);
    }

    private async Task<PackageArchive> OpenPackageAsync(CatalogPackage package, CancellationToken cancellation)
    {
        lock (_archivesGate)
        {
            if (_archives.TryGetValue(package.Sha256, out PackageArchive? open))
            {
                return open;
            }
        }

        if (!_cache.HasPackage(package))
        {
            await DownloadPackageAsync(package, _ => { }, cancellation).ConfigureAwait(false);
        }

        lock (_archivesGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_archives.TryGetValue(package.Sha256, out PackageArchive? archive))
            {
                archive = PackageArchive.Open(_cache.PackagePath(package), package);
                _archives.Add(package.Sha256, archive);
            }

            return archive;
        }
    }

    internal static Exception Describe(AggregateException? failure, CatalogEntry entry)
    {
        Exception error = failure?.InnerException ?? new ContentException($"loading key '{entry.Key}' failed");
        return error switch
        {
            ContentException => error,
            OperationCanceledException => new ContentException($"loading key '{entry.Key}' was stopped: the content delivery shut down"),
            _ => new ContentException($"loading key '{entry.Key}' failed ({error.GetType().Name})", error),
        };
    }

    private ContentHandle<T> Failed<T>(Exception error)
    {
        var handle = new ContentHandle<T>(_post);
        handle.FailNow(error);
        return handle;
    }

    private ContentHandle<T> Run<T>(Func<CancellationToken, Task<Result<T>>> work, Func<float>? progress = null)
    {
        var handle = new ContentHandle<T>(_post);
        if (progress is not null)
        {
            handle.SetProgress(progress);
        }

        if (_disposed)
        {
            handle.FailNow(new ContentException("the content delivery has shut down"));
            return handle;
        }

        _ = Task.Run(async () =>
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(handle.Cancellation, _shutdown.Token);
            try
            {
                Result<T> result = await work(linked.Token).ConfigureAwait(false);
                handle.Finish(result.Value, null, false, null);
            }
            catch (OperationCanceledException) when (linked.IsCancellationRequested)
            {
                handle.Finish(null, new ContentException("the operation was stopped: its handle was released or the content delivery shut down"), false, null);
            }
            catch (ContentException e)
            {
                handle.Finish(null, e, false, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                handle.Finish(null, new ContentException("the content cache could not be used", e), false, null);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the handle must finish: a caller may be blocked in WaitForCompletion.
                handle.Finish(null, new ContentException($"content operation failed ({e.GetType().Name})", e), false, null);
            }
        });
        return handle;
    }

    /// <summary>Wraps a result so that a value type and null results travel alike.</summary>
    private readonly record struct Result<T>(T Value);
}
