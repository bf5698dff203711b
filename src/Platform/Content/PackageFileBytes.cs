namespace Lumo.Platform.Content;

/// <summary>
/// One file of a package that several entries name: inflated and checked once for all of them, and kept while a live
/// item made of it is. Each read gets a copy of its own, so that what one caller does with its bytes no other sees.
/// </summary>
internal sealed class PackageFileBytes
{
    private readonly Lock _gate = new();
    private byte[]? _bytes;

    public PackageFileBytes((string Package, string Sha256, string Path, string FileSha256) key)
    {
        Key = key;
    }

    public (string Package, string Sha256, string Path, string FileSha256) Key { get; }

    /// <summary>Live items that name the file; guarded by the asset cache's lock.</summary>
    public int References { get; set; }

    /// <summary>The file's checked bytes, read out of <paramref name="archive"/> by the first caller; a failed read is not kept.</summary>
    public byte[] Read(PackageArchive archive, CatalogPackage package)
    {
        lock (_gate)
        {
            _bytes ??= archive.Read(package, Key.Path);
            return _bytes.AsSpan().ToArray();
        }
    }
}
