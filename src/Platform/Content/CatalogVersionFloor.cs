using System.Globalization;
using System.Security.Cryptography;
using Lumo.Engine.Diagnostics;

namespace Lumo.Platform.Content;

/// <summary>
/// The highest catalog version this cache accepted under one signing key, kept in a file of its own: the cached
/// catalog can be set aside (damaged, or a stop between writing its signature and itself), and the floor must
/// outlive it, or a replayed older catalog would pass again. A new signing key starts a floor of its own.
/// </summary>
internal sealed class CatalogVersionFloor
{
    private const string FileName = "catalog.version";

    private readonly string _path;
    private readonly string _signer;

    public CatalogVersionFloor(string cacheRoot, ECDsa? publicKey)
    {
        _path = Path.Combine(Path.GetFullPath(cacheRoot), FileName);
        _signer = publicKey is null ? "unsigned" : Convert.ToHexStringLower(SHA256.HashData(publicKey.ExportSubjectPublicKeyInfo()));
        Version = Read();
    }

    /// <summary>0 when no catalog under this key was accepted here.</summary>
    public long Version { get; private set; }

    /// <summary>Raises the floor to <paramref name="version"/>; never lowers it.</summary>
    public void Raise(long version)
    {
        if (version <= Version)
        {
            return;
        }

        string temp = _path + "." + Guid.NewGuid().ToString("N") + ".part";
        File.WriteAllText(temp, _signer + " " + version.ToString(CultureInfo.InvariantCulture));
        File.Move(temp, _path, overwrite: true);
        Version = version;
    }

    /// <summary>A cache from before the floor was kept gets one from the catalog it holds; a floor that cannot be stored is logged.</summary>
    public void RaiseToCached(ContentCatalog? cached)
    {
        if (cached is null)
        {
            return;
        }

        try
        {
            Raise(cached.Version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("content: the catalog version floor could not be stored: " + e.Message);
        }
    }

    private long Read()
    {
        try
        {
            string[] parts = File.Exists(_path) ? File.ReadAllText(_path).Split(' ') : [];
            return parts is [string signer, string number] && signer == _signer
                && long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out long version) ? version : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
