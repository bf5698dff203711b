namespace Lumo.Platform.Content;

/// <summary>
/// The open archives of the cached packages, by package and digest: two packages with the same bytes share their
/// cached file, not an archive. A package not cached yet is downloaded first.
/// </summary>
internal sealed class PackageArchives : IDisposable
{
    private readonly PackageDownloader _downloader;
    private readonly int _maxFileBytes;
    private readonly Lock _gate = new();
    private readonly Dictionary<(string Name, string Sha256), PackageArchive> _open = [];
    private bool _disposed;

    public PackageArchives(PackageDownloader downloader, int maxFileBytes)
    {
        _downloader = downloader;
        _maxFileBytes = maxFileBytes;
    }

    public async Task<PackageArchive> OpenAsync(CatalogPackage package, CancellationToken cancellation)
    {
        lock (_gate)
        {
            if (_open.TryGetValue((package.Name, package.Sha256), out PackageArchive? open))
            {
                if (!open.IsChanged)
                {
                    return open;
                }

                // Its cached file was found changed and removed: the package is downloaded and verified anew.
                _open.Remove((package.Name, package.Sha256));
                open.Dispose();
            }
        }

        if (!_downloader.IsCached(package))
        {
            await _downloader.DownloadAsync(package, _ => { }, cancellation).ConfigureAwait(false);
        }

        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_open.TryGetValue((package.Name, package.Sha256), out PackageArchive? archive))
            {
                archive = PackageArchive.Open(_downloader.PathOf(package), package, _maxFileBytes);
                _open.Add((package.Name, package.Sha256), archive);
            }

            return archive;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            foreach (PackageArchive archive in _open.Values)
            {
                archive.Dispose();
            }

            _open.Clear();
        }
    }
}
