using System.Security.Cryptography;

namespace Lumo.Platform.Content;

/// <summary>
/// Brings packages into the cache: each is streamed into a temporary file, checked against the size and SHA-256
/// its catalog gives, and only then moved under its real name.
/// </summary>
internal sealed class PackageDownloader(IContentSource source, ContentCache cache)
{
    public bool IsCached(CatalogPackage package) => cache.HasPackage(package);

    public string PathOf(CatalogPackage package) => cache.PackagePath(package);

    /// <summary>Downloads and verifies one package; <paramref name="onBytes"/> hears of every chunk as it arrives.</summary>
    public async Task DownloadAsync(CatalogPackage package, Action<int> onBytes, CancellationToken cancellation)
    {
        if (!ContentPaths.IsSafeRelative(package.File))
        {
            throw new ContentException($"package '{package.Name}' names the file '{package.File}', which leaves the content server's base");
        }

        string temp = cache.NewTempPath();
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long received = 0;
            ContentException? oversized = null;
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            {
                try
                {
                    await source.ReadToAsync(
                        package.File,
                        async (chunk, ct) =>
                        {
                            received += chunk.Length;
                            if (received > package.Size)
                            {
                                oversized = new ContentException($"package '{package.Name}' is larger than the {package.Size} bytes its catalog gives; it was discarded");
                                throw oversized;
                            }

                            hash.AppendData(chunk.Span);
                            await file.WriteAsync(chunk, ct).ConfigureAwait(false);
                            onBytes(chunk.Length);
                        },
                        cancellation).ConfigureAwait(false);
                }
                catch (ContentException e) when (e != oversized)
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

            cache.CommitPackage(temp, package);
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
}
