namespace Lumo.Platform.Content;

/// <summary>
/// The local cache: the catalog in use (with its signature) and the verified packages, named by digest.
/// Every file appears by an atomic move of a finished temporary file, so a crash or a failed download
/// never leaves a partial file under a real name.
/// </summary>
internal sealed class ContentCache
{
    private const string CatalogFile = "catalog.json";
    private const string LockFile = "catalog.lock";

    // What an exclusive open of a file another handle holds throws.
    private const int SharingViolation = unchecked((int)0x80070020);

    // The lock is held for a few file writes; a program that holds it longer is stopped or hung.
    private static readonly TimeSpan s_lockWait = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan s_lockRetry = TimeSpan.FromMilliseconds(5);

    private readonly string _root;

    public ContentCache(string root)
    {
        _root = Path.GetFullPath(root);
        Directory.CreateDirectory(PackagesFolder);
        Directory.CreateDirectory(TempFolder);
        StaleTempFiles.Remove(TempFolder);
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

    /// <summary>
    /// Replaces the cached catalog and its signature; a failure puts back the signature it replaced, so the disk
    /// is as before. Both are written to temporary files first, so a full disk fails before either name changes.
    /// </summary>
    public void WriteCatalog(byte[] catalog, byte[]? signature)
    {
        string catalogTemp = WriteTemp(catalog);
        string? signatureTemp = null;
        try
        {
            signatureTemp = signature is null ? null : WriteTemp(signature);
            byte[]? replaced = File.Exists(SignaturePath) ? File.ReadAllBytes(SignaturePath) : null;

            // The signature goes first: a stop between the two moves leaves a pair that fails verification at the
            // next start and is then fetched again, never a new catalog trusted under an old signature.
            if (signatureTemp is null)
            {
                File.Delete(SignaturePath);
            }
            else
            {
                File.Move(signatureTemp, SignaturePath, overwrite: true);
            }

            try
            {
                File.Move(catalogTemp, CatalogPath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                RestoreQuietly(SignaturePath, replaced);
                throw;
            }
        }
        finally
        {
            DeleteQuietly(catalogTemp);
            if (signatureTemp is not null)
            {
                DeleteQuietly(signatureTemp);
            }
        }
    }

    /// <summary>
    /// Takes the cache's lock, which every program on this cache holds while it reads and writes the catalog and its
    /// floor; waits while another program holds it. The lock goes with the returned handle, and with its process.
    /// </summary>
    public async Task<IDisposable> LockAsync(CancellationToken cancellation)
    {
        DateTime giveUp = DateTime.UtcNow + s_lockWait;
        while (true)
        {
            if (TryLock() is { } held)
            {
                return held;
            }

            if (DateTime.UtcNow > giveUp)
            {
                throw new ContentException($"the content cache {_root} stayed locked by another program for {s_lockWait.TotalSeconds:0} s");
            }

            await Task.Delay(s_lockRetry, cancellation).ConfigureAwait(false);
        }
    }

    /// <summary>The cache's lock when no other program holds it; null when one does.</summary>
    public IDisposable? TryLock()
    {
        try
        {
            // An exclusive open is an exclusive lock on the file, across processes, released when the handle closes.
            return new FileStream(Path.Combine(_root, LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch (IOException e) when (e.HResult == SharingViolation)
        {
            return null;
        }
    }

    /// <summary>Gives <paramref name="path"/> the bytes by an atomic move of a finished temporary file.</summary>
    public void ReplaceFile(string path, byte[] bytes) => MoveInto(WriteTemp(bytes), path);

    /// <summary>Puts <paramref name="path"/> back as it was: these bytes, or no file when null.</summary>
    public void RestoreFile(string path, byte[]? bytes)
    {
        if (bytes is null)
        {
            File.Delete(path);
        }
        else
        {
            ReplaceFile(path, bytes);
        }
    }

    /// <summary>The mark of what this cache accepted under <paramref name="publicKey"/>.</summary>
    public CatalogVersionFloor VersionFloor(System.Security.Cryptography.ECDsa? publicKey) => new(this, _root, publicKey);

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

    /// <summary>Puts a file back after a failure that is reported anyway; a file that cannot be put back is one the next start sets aside.</summary>
    private void RestoreQuietly(string path, byte[]? bytes)
    {
        try
        {
            RestoreFile(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A signature that no longer fits its catalog fails verification at the next start, which fetches both again.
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
        try
        {
            File.WriteAllBytes(temp, bytes);
        }
        catch
        {
            // A full disk leaves a partial file behind.
            DeleteQuietly(temp);
            throw;
        }

        return temp;
    }
}
