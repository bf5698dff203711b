using System.IO.Compression;
using System.Security.Cryptography;
using Lumo.Engine.Diagnostics;

namespace Lumo.Platform.Content;

/// <summary>
/// An open package of the cache, verified when it was downloaded; reads files out of it one at a time, each checked
/// against the size and digest the signed catalog gives it, since the file on disk may change after it was verified.
/// Each package of a catalog has its own, even one whose bytes another package shares.
/// </summary>
internal sealed class PackageArchive : IDisposable
{
    private readonly Lock _gate = new();
    private readonly string _path;
    private readonly CatalogPackage _package;
    private readonly int _maxFileBytes;
    private readonly ZipArchive _zip;
    private volatile bool _changed;

    private PackageArchive(string path, CatalogPackage package, int maxFileBytes, ZipArchive zip)
    {
        _path = path;
        _package = package;
        _maxFileBytes = maxFileBytes;
        _zip = zip;
    }

    /// <summary>True once a read found the cached file changed since it was verified; the file is gone then.</summary>
    public bool IsChanged => _changed;

    /// <summary>
    /// Opens a cached package without hashing it again: its digest was checked before it got its name, and every
    /// file read out of it is checked against the signed catalog, so a byte changed since then is refused when a
    /// read meets it, and a byte no read meets is never used. Only a package whose directory no longer reads is
    /// hashed, to tell a changed file (removed, to be downloaded again) from a package that was never sound.
    /// </summary>
    public static PackageArchive Open(string path, CatalogPackage package, int maxFileBytes)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            return new PackageArchive(path, package, maxFileBytes, new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false));
        }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            if (!MatchesOnDisk(path, package))
            {
                ContentCache.DeleteQuietly(path);
                throw Logged(new ContentException($"cached package '{package.Name}' no longer matches its catalog digest; it was removed and will be downloaded again"));
            }

            throw new ContentException($"package '{package.Name}' is not a valid archive", e);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>A file of the package, held to what <paramref name="package"/> (this package, as the caller's catalog lists it) declares.</summary>
    public byte[] Read(CatalogPackage package, string path)
    {
        string name = _package.Name;
        CatalogPackageFile file = package.FilesByPath.GetValueOrDefault(path)
            ?? throw Logged(new ContentException($"refused file '{path}' of package '{name}': its catalog does not list it"));
        if (file.Size > _maxFileBytes)
        {
            throw Logged(new ContentException($"refused file '{path}' of package '{name}': its catalog declares {file.Size} bytes, above the limit of {_maxFileBytes} bytes for one file"));
        }

        string? refusal;
        lock (_gate)
        {
            ZipArchiveEntry entry = _zip.GetEntry(path) ?? throw new ContentException($"package '{name}' has no file '{path}'");
            if (PackageFileReader.Read(entry, file, out refusal) is { } bytes)
            {
                return bytes;
            }
        }

        if (MatchesOnDisk(_path, _package))
        {
            throw Logged(new ContentException($"refused file '{path}' of package '{name}': it {refusal}"));
        }

        _changed = true;
        ContentCache.DeleteQuietly(_path);
        throw Logged(new ContentException($"refused file '{path}' of package '{name}': the cached package changed after it was verified (the file {refusal}); it was removed and will be downloaded again"));
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _zip.Dispose();
        }
    }

    private static ContentException Logged(ContentException error)
    {
        EngineLog.Warning("content refused: " + error.Message);
        return error;
    }

    /// <summary>Whether the file on disk is still the verified package: a failed read is then the package's own fault, not a change.</summary>
    private static bool MatchesOnDisk(string path, CatalogPackage package)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return Convert.ToHexStringLower(SHA256.HashData(stream)) == package.Sha256;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
