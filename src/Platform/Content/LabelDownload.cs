namespace Lumo.Platform.Content;

/// <summary>The download of a label's packages that are not cached yet, one after the other, with its progress by bytes.</summary>
internal sealed class LabelDownload(PackageDownloader downloader, IReadOnlyList<CatalogPackage> packages)
{
    private long _total;
    private long _received;

    /// <summary>The share of the missing bytes received so far; 0 until the missing packages are known.</summary>
    public float Progress()
    {
        long all = Interlocked.Read(ref _total);
        return all == 0 ? 0f : (float)((double)Interlocked.Read(ref _received) / all);
    }

    /// <summary>Downloads what is missing; the result is the number of bytes downloaded.</summary>
    public async Task<long> RunAsync(CancellationToken cancellation)
    {
        CatalogPackage[] missing = [.. packages.Where(p => !downloader.IsCached(p))];
        Interlocked.Exchange(ref _total, missing.Sum(p => p.Size));
        foreach (CatalogPackage package in missing)
        {
            await downloader.DownloadAsync(package, count => Interlocked.Add(ref _received, count), cancellation).ConfigureAwait(false);
        }

        return Interlocked.Read(ref _received);
    }
}
