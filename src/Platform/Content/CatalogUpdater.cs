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
        _floor.RaiseToCached(_catalog);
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
            try
            {
                _cache.WriteCatalog(bytes, signature);
                _floor.Raise(catalog.Version);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException($"catalog {CatalogAddress} could not be stored in the cache", e);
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
            return Accept(bytes, signature, "cached copy of " + CatalogAddress);
        }
        catch (ContentException e)
        {
            // A cached catalog that no longer passes (a new key, a damaged file, the format of an older client) is
            // as good as none: the next check lists the catalog again and the update fetches it afresh.
            EngineLog.Warning("content: the cached catalog is set aside: " + e.Message);
            return null;
        }
    }

    /// <summary>Logs a refusal; its messages name addresses, versions and digests, never a key, and go to the log as they stand.</summary>
    private static void LogRefusal(ContentException error) => EngineLog.Warning("content update refused: " + error.Message);

    /// <summary>
    /// A catalog never goes back: the one in use is the highest version this cache accepted, and a replay of an
    /// older signed catalog (or of another one under the same version) would bring back logic the signer replaced.
    /// </summary>
    private void RefuseRollback(ContentCatalog catalog)
    {
        if (catalog.Version < _floor.Version && (_catalog is null || _catalog.Version < _floor.Version))
        {
            throw new ContentException($"catalog {CatalogAddress} has version {catalog.Version}, older than version {_floor.Version} this cache accepted before; an older catalog is never taken back");
        }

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
}
