using System.IO.Compression;
using System.Security.Cryptography;

namespace Lumo.Platform.Content;

/// <summary>An open, verified package of the cache; reads files out of it one at a time.</summary>
internal sealed class PackageArchive : IDisposable
{
    private readonly Lock _gate = new();
    private readonly string _name;
    private readonly ZipArchive _zip;

    private PackageArchive(string name, ZipArchive zip)
    {
        _name = name;
        _zip = zip;
    }

    /// <summary>
    /// Opens a cached package after checking its digest again: the cache is on disk and outlives this process,
    /// and what runs from it must be exactly what the catalog signed. A file that no longer matches is removed.
    /// </summary>
    public static PackageArchive Open(string path, CatalogPackage package)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            string digest = Convert.ToHexStringLower(SHA256.HashData(stream));
            if (digest != package.Sha256)
            {
                stream.Dispose();
                ContentCache.DeleteQuietly(path);
                throw new ContentException($"cached package '{package.Name}' no longer matches its catalog digest; it was removed and will be downloaded again");
            }

            stream.Position = 0;
            return new PackageArchive(package.Name, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false));
        }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            throw new ContentException($"package '{package.Name}' is not a valid archive", e);
        }
        catch (Exception e) when (e is not ContentException)
        {
            stream.Dispose();
            throw;
        }
    }

    public byte[] Read(string path)
    {
        lock (_gate)
        {
            ZipArchiveEntry? entry = _zip.GetEntry(path) ?? throw new ContentException($"package '{_name}' has no file '{path}'");
            if (entry.Length > Array.MaxLength)
            {
                throw new ContentException($"file '{path}' of package '{_name}' is too large to load ({entry.Length} bytes)");
            }

            try
            {
                using Stream stream = entry.Open();
                byte[] bytes = new byte[entry.Length];
                stream.ReadExactly(bytes);
                return bytes;
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
            {
                throw new ContentException($"file '{path}' of package '{_name}' is damaged", e);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _zip.Dispose();
        }
    }
}
