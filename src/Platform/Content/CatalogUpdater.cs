using System.Security.Cryptography;
using Lumo.Engine.Diagnostics;

namespace Lumo.Platform.Content;

/// <summary>
/// Keeps the catalog in use: read from the cache at start, compared with the server's digest, fetched, checked
/// (signature when a public key is set, then form, then version) and cached by an update. A failure leaves it as it was.
/// </summary>
internal sealed class CatalogUpdater : IDisposable
{
    /// <summary>64 hex digits and a line end.</summary>
    public const int MaxDigestBytes = 66;

    /// <summary>A DER-encoded P-256 signature is at most 72 bytes; the cap leaves room and no more.</summary>
    public const int MaxSignatureBytes = 512;

    private const string CatalogFile = "catalog.json";
    private const string DigestFile = "catalog.hash";

    private readonly IContentSource _source;
    private readonly ContentCache _cache;
    private readonly ECDsa? _publicKey;
    private readonly int _maxCatalogBytes;
    private readonly SemaphoreSlim _updateGate = new(1, 1);
    private readonly CatalogVersionFloor _floor;
    private readonly Lock _prefetchGate = new();
    private volatile ContentCatalog? _catalog;
    private volatile string? _serverDigest;
    private Task<(byte[] Bytes, byte[]? Signature, ContentCatalog Catalog)>? _prefetch;

    /// <param name="publicKey">The key catalogs must be signed with; null to take them unsigned. The updater owns it.</param>
    public CatalogUpdater(IContentSource source, ContentCache cache, ECDsa? publicKey, int maxCatalogBytes)
    {
        _source = source;
        _cache = cache;
        _publicKey = publicKey;
        _maxCatalogBytes = maxCatalogBytes;
        CatalogAddress = source.AddressOf(CatalogFile);
        _floor = cache.VersionFloor(publicKey);
        _catalog = ReadCachedCatalog();
    }

    /// <summary>The id of the server's catalog: its full address.</summary>
    public string CatalogAddress { get; }

    /// <summary>The catalog in use; null until one was cached or fetched.</summary>
    public ContentCatalog? Catalog => _catalog;

    /// <summary>
    /// The ids of the catalogs whose digest on the server differs from the one in use. With none in use the answer
    /// is known before it comes, and an update follows: the catalog is fetched and checked alongside the digest.
    /// </summary>
    public async Task<IReadOnlyList<string>> CheckAsync(CancellationToken cancellation)
    {
        try
        {
            string remote = await ReadServerDigestAsync(cancellation).ConfigureAwait(false);
            _serverDigest = remote;
            return remote == _catalog?.Digest ? [] : [CatalogAddress];
        }
        catch (ContentException e)
        {
            LogRefusal(e);
            throw;
        }
    }

    /// <summary>
    /// A check nobody asked for, made as the delivery starts so that the player's check finds the way to the server
    /// paved and the catalog on its way. It records no digest: one it read before a publish, arriving after the
    /// player's own check, would have the update take a catalog other than the one that check named. A failure is
    /// the caller's to drop: the checks that matter report it themselves.
    /// </summary>
    public Task WarmUpAsync(CancellationToken cancellation) => ReadServerDigestAsync(cancellation);

    /// <summary>Fetches, checks and caches the server's catalog and puts it in use.</summary>
    public async Task UpdateAsync(CancellationToken cancellation)
    {
        await _updateGate.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            (byte[] bytes, byte[]? signature, ContentCatalog catalog) = await TakePrefetchAsync().ConfigureAwait(false)
                ?? await FetchAsync(cancellation).ConfigureAwait(false);
            RefuseRollback(catalog);
            using (await LockAsync(cancellation).ConfigureAwait(false))
            {
                Store(bytes, signature, catalog);
            }

            _catalog = catalog;
        }
        catch (ContentException e)
        {
            LogRefusal(e);
            throw;
        }
        finally
        {
            _updateGate.Release();
        }
    }

    public void Dispose() => _publicKey?.Dispose();

    /// <summary>The server's catalog digest, in lower-case hex; with no catalog in use, the catalog is fetched alongside.</summary>
    private async Task<string> ReadServerDigestAsync(CancellationToken cancellation)
    {
        if (_catalog is null)
        {
            StartPrefetch(cancellation);
        }

        byte[] text = (await _source.ReadAllAsync(DigestFile, optional: false, MaxDigestBytes, cancellation).ConfigureAwait(false))!;
        string remote = System.Text.Encoding.ASCII.GetString(text).Trim().ToLowerInvariant();
        if (remote.Length != 64 || !remote.All(char.IsAsciiHexDigit))
        {
            throw new ContentException($"catalog digest {_source.AddressOf(DigestFile)} is not a SHA-256 in hex");
        }

        return remote;
    }

    /// <summary>Fetches the server's catalog and its signature and checks them; nothing is put in use or cached.</summary>
    private async Task<(byte[] Bytes, byte[]? Signature, ContentCatalog Catalog)> FetchAsync(CancellationToken cancellation)
    {
        // The catalog and its signature travel side by side; a failure of either is reported, the catalog's first.
        Task<byte[]?> catalogRead = _source.ReadAllAsync(CatalogFile, optional: false, _maxCatalogBytes, cancellation);
        Task<byte[]?> signatureRead = _source.ReadAllAsync(CatalogFile + CatalogSignature.FileSuffix, optional: true, MaxSignatureBytes, cancellation);
        await Task.WhenAll(catalogRead, signatureRead).ConfigureAwait(false);
        byte[] bytes = catalogRead.Result!;
        byte[]? signature = signatureRead.Result;
        return (bytes, signature, Accept(bytes, signature, CatalogAddress));
    }

    private void StartPrefetch(CancellationToken cancellation)
    {
        lock (_prefetchGate)
        {
            if (_prefetch is not null)
            {
                return;
            }

            _prefetch = Task.Run(() => FetchAsync(cancellation), CancellationToken.None);

            // No update may follow to take it: its failure is then nobody's to report, and the update's own fetch reports it anew.
            _prefetch.ContinueWith(done => _ = done.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// The catalog a check fetched ahead, once: only when it is the one the server's digest named at the latest
    /// check, so an update never puts in use a catalog older than what the player was told of. Null to fetch anew,
    /// which also reports any failure the early fetch met.
    /// </summary>
    private async Task<(byte[] Bytes, byte[]? Signature, ContentCatalog Catalog)?> TakePrefetchAsync()
    {
        Task<(byte[] Bytes, byte[]? Signature, ContentCatalog Catalog)>? prefetch;
        lock (_prefetchGate)
        {
            prefetch = _prefetch;
            _prefetch = null;
        }

        if (prefetch is null)
        {
            return null;
        }

        try
        {
            var fetched = await prefetch.ConfigureAwait(false);
            return fetched.Catalog.Digest == _serverDigest ? fetched : null;
        }
        catch (Exception e) when (e is ContentException or OperationCanceledException or ObjectDisposedException)
        {
            return null;
        }
    }

    private ContentCatalog? ReadCachedCatalog()
    {
        if (_cache.ReadCatalog() is not var (bytes, signature))
        {
            return null;
        }

        try
        {
            string origin = "cached copy of " + CatalogAddress;
            ContentCatalog cached = Accept(bytes, signature, origin);
            RaiseFloorTo(cached, origin);
            return cached;
        }
        catch (ContentException e)
        {
            // A cached catalog that no longer passes (a new key, a damaged file, the format of an older client, one
            // below what this cache accepted before) is as good as none: the next check lists the catalog again and
            // the update fetches it afresh.
            EngineLog.Warning("content: the cached catalog is set aside: " + e.Message);
            return null;
        }
    }

    /// <summary>Logs a refusal; its messages name addresses, versions and digests, never a key, and go to the log as they stand.</summary>
    private static void LogRefusal(ContentException error) => EngineLog.Warning("content update refused: " + error.Message);

    /// <summary>
    /// A catalog never goes back: the one in use is the highest version this program took, and a replay of an
    /// older signed catalog (or of another one under the same version) would bring back logic the signer replaced.
    /// What the whole cache accepted is the floor's, checked under the cache's lock as the catalog is stored.
    /// </summary>
    private void RefuseRollback(ContentCatalog catalog)
    {
        if (_catalog is not { } current)
        {
            return;
        }

        if (catalog.Version < current.Version)
        {
            throw new ContentException($"catalog {CatalogAddress} has version {catalog.Version}, older than version {current.Version} in use; an older catalog is never taken back");
        }

        if (catalog.Version == current.Version && catalog.Digest != current.Digest)
        {
            throw new ContentException($"catalog {CatalogAddress} has version {catalog.Version} like the catalog in use (version {current.Version}) but other bytes; a new catalog needs a higher version");
        }
    }

    /// <summary>
    /// Stores a checked catalog under the cache's lock, whole or not at all: the floor as it is on disk now (another
    /// program may have raised it) must accept it, the floor is raised first and then the signature and the catalog
    /// replaced, and a failure puts the floor back. A stop at any point leaves either the pair as it was, or a floor
    /// above the cached pair (or a pair that does not verify), which the next start sets aside and fetches again:
    /// never a cached catalog in use that the floor would refuse.
    /// </summary>
    private void Store(byte[] bytes, byte[]? signature, ContentCatalog catalog)
    {
        try
        {
            CatalogFloorMark floor = _floor.Read(out byte[]? floorFile);
            if (floor.Refusal(catalog, CatalogAddress) is { } refusal)
            {
                throw refusal;
            }

            bool raised = floor.IsRaisedBy(catalog);
            if (raised)
            {
                _floor.Write(catalog);
            }

            try
            {
                _cache.WriteCatalog(bytes, signature);
            }
            catch when (raised)
            {
                PutBackFloor(floorFile);
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"catalog {CatalogAddress} could not be stored in the cache", e);
        }
    }

    private void PutBackFloor(byte[]? floorFile)
    {
        try
        {
            _floor.Restore(floorFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A floor above the cached catalog only sets that catalog aside at the next start: it is fetched again.
            EngineLog.Warning("content: the catalog version floor could not be put back: " + e.Message);
        }
    }

    private async Task<IDisposable> LockAsync(CancellationToken cancellation)
    {
        try
        {
            return await _cache.LockAsync(cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"catalog {CatalogAddress} could not be stored in the cache", e);
        }
    }

    /// <summary>
    /// Refuses a cached catalog the floor would not take, like a damaged one; raises the floor to one a cache of an
    /// older client holds above it or without its digest. That raise waits for no other program: when one holds
    /// the lock, or the floor cannot be written, the next update records it.
    /// </summary>
    private void RaiseFloorTo(ContentCatalog cached, string origin)
    {
        try
        {
            CatalogFloorMark floor = _floor.Read(out _);
            if (floor.Refusal(cached, origin) is { } refusal)
            {
                throw refusal;
            }

            if (!floor.IsRaisedBy(cached) || _cache.TryLock() is not { } held)
            {
                return;
            }

            using (held)
            {
                floor = _floor.Read(out _);
                if (floor.Refusal(cached, origin) is { } raced)
                {
                    throw raced;
                }

                if (floor.IsRaisedBy(cached))
                {
                    _floor.Write(cached);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("content: the catalog version floor could not be read or stored: " + e.Message);
        }
    }

    /// <summary>
    /// The catalog of these bytes once they passed the signature (when a key is set) and the form checks. The parse
    /// runs beside the signature check, on bytes already capped in size, and its result is handed out only after the
    /// signature matched; a catalog that fails both is refused for its signature.
    /// </summary>
    private ContentCatalog Accept(byte[] bytes, byte[]? signature, string origin)
    {
        if (_publicKey is null)
        {
            return ContentCatalog.Parse(bytes, origin, isAuthenticated: false);
        }

        if (signature is null)
        {
            throw new ContentException($"catalog {origin} is not signed, and a catalog public key is configured");
        }

        Task<ContentCatalog> parse = Task.Run(() => ContentCatalog.Parse(bytes, origin, isAuthenticated: true));
        bool matches = false;
        try
        {
            matches = CatalogSignature.Verify(_publicKey, bytes, signature);
        }
        finally
        {
            if (!matches)
            {
                // The refusal is the signature's: what the parse met is nobody's to report.
                parse.ContinueWith(done => _ = done.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
        }

        return matches
            ? parse.GetAwaiter().GetResult()
            : throw new ContentException($"catalog {origin} does not match its signature under the configured public key");
    }
}
