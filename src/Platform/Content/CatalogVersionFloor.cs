using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lumo.Platform.Content;

/// <summary>
/// The mark of what this cache accepted under one signing key, kept in a file of its own: the cached catalog can be
/// set aside (damaged, deleted, or a stop between writing its signature and itself), and the mark must outlive it,
/// or a replayed older catalog, or another one under the same version, would pass again. Every program on the cache
/// reads it from disk and writes it under the cache's lock, so it only ever rises. A new signing key starts a mark
/// of its own.
/// </summary>
/// <remarks>
/// The file is one line, "signer version digest": the SHA-256 of the key's public part (or "unsigned"), the version
/// and the catalog's SHA-256, all in lower-case hex or decimal. Older clients wrote "signer version"; such a file
/// still holds its version, and gets its digest at the next catalog this cache takes at that version.
/// </remarks>
internal sealed class CatalogVersionFloor
{
    private const string FileName = "catalog.version";

    private readonly ContentCache _cache;
    private readonly string _path;
    private readonly string _signer;

    public CatalogVersionFloor(ContentCache cache, string cacheRoot, ECDsa? publicKey)
    {
        _cache = cache;
        _path = Path.Combine(cacheRoot, FileName);
        _signer = publicKey is null ? "unsigned" : Convert.ToHexStringLower(SHA256.HashData(publicKey.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>
    /// The mark as the file holds it now, and the file's bytes (null when there is none) to put back with
    /// <see cref="Restore"/>. A mark of another key, or one that does not read, is none; a file that cannot be read throws.
    /// </summary>
    public CatalogFloorMark Read(out byte[]? file)
    {
        file = File.Exists(_path) ? File.ReadAllBytes(_path) : null;
        string[] parts = file is null ? [] : Encoding.ASCII.GetString(file).Trim().Split(' ');
        if (parts.Length is not (2 or 3) || parts[0] != _signer
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long version))
        {
            return CatalogFloorMark.None;
        }

        string? digest = parts.Length == 3 && parts[2].Length == 64 && parts[2].All(char.IsAsciiHexDigitLower) ? parts[2] : null;
        return new CatalogFloorMark(version, digest);
    }

    /// <summary>Sets the mark to <paramref name="catalog"/>'s version and digest; call under the cache's lock, once the mark was read.</summary>
    public void Write(ContentCatalog catalog) =>
        _cache.ReplaceFile(_path, Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{_signer} {catalog.Version} {catalog.Digest}")));

    /// <summary>Puts back the file as <see cref="Read"/> found it: its bytes, or no file.</summary>
    public void Restore(byte[]? file) => _cache.RestoreFile(_path, file);
}
