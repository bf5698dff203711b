namespace Lumo.Platform.Content;

/// <summary>
/// The local cache: the catalog in use (with its signature) and the verified packages, named by digest.
/// Every file appears by an atomic move of a finished temporary file, so a crash or a failed download
/// never leaves a partial file under a real name.
/// </summary>
internal sealed class ContentCache
{
    private const string CatalogFile = "catalog.json";

    private readonly string _root;

    public ContentCache(string root)
    {
        _root = Path.GetFullPath(root);
        Directory.CreateDirectory(PackagesFolder);
        Directory.CreateDirectory(TempFolder);
    }

    private string CatalogPath => Path.Combine(_root, CatalogFile);

    private string SignaturePath => CatalogPath + CatalogSignature.FileSuffix;

    private string PackagesFolder => Path.Combine(_root, "packages");

    private string TempFolder => Path.Combine(_root, "tmp");

    /// <summary>The cached catalog and its signature (null when it was unsigned); null when none is cached.</summary>
    public (byte[] Catalog, byte[]? Signature)? ReadCatalog()
    {
        try
        {
            if (!File.Exists(CatalogPath))
            {
                return null;
            }

            byte[]? signature = File.Exists(SignaturePath) ? File.ReadAllBytes(SignaturePath) : null;
            return (File.ReadAllBytes(CatalogPath), signature);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void WriteCatalog(byte[] catalog, byte[]? signature)
    {
        // The signature goes first: a stop between the two moves leaves a pair that fails verification at the
        // next start and is then fetched again, never a new catalog trusted under an old signature.
        if (signature is null)
        {
            File.Delete(SignaturePath);
        }
        else
        {
            MoveInto(WriteTemp(signature), SignaturePath);
        }

        MoveInto(WriteTemp(catalog), CatalogPath);
    }

    /// <summary>The highest catalog version accepted here under <paramref name="publicKey"/>.</summary>
    public CatalogVersionFloor VersionFloor(System.Security.Cryptography.ECDsa? publicKey) => new(_root, publicKey);

    public string PackagePath(CatalogPackage package) => Path.Combine(PackagesFolder, package.Sha256 + ".zip");

    /// <summary>True when the package's file is cached; its digest was checked before it got its name.</summary>
    public bool HasPackage(CatalogPackage package)
    {
        var file = new FileInfo(PackagePath(package));
        return file.Exists && file.Length == package.Size;
    }

    public string NewTempPath() => Path.Combine(TempFolder, Guid.NewGuid().ToString("N") + ".part");

    public void CommitPackage(string tempPath, CatalogPackage package) => MoveInto(tempPath, PackagePath(package));

    public static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless: it never gets a real name.
        }
    }

    private static void MoveInto(string tempPath, string path)
    {
        try
        {
            File.Move(tempPath, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(tempPath);
            throw;
        }
    }

    private string WriteTemp(byte[] bytes)
    {
        string temp = NewTempPath();
        File.WriteAllBytes(temp, bytes);
        return temp;
    }
}
