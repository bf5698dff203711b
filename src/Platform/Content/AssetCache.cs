using Lumo.Engine.Media;
using Lumo.Platform.CodeLoading;

namespace Lumo.Platform.Content;

/// <summary>
/// The decoded items in use, one per package, entry (its key and the files it is made of) and type, shared by every
/// live reference: an item is decoded when its first reference is taken and let go when its last one is given back.
/// A package file that several entries name is inflated and checked once while an item made of it is live.
/// </summary>
internal sealed class AssetCache
{
    private readonly PackageArchives _archives;
    private readonly string _catalogAddress;
    private readonly CancellationToken _shutdown;
    private readonly Lock _gate = new();
    private readonly Dictionary<(string Package, string Sha256, string Entry, Type Type), AssetSlot> _slots = [];
    private readonly Dictionary<(string Package, string Sha256, string Path, string FileSha256), PackageFileBytes> _files = [];

    /// <param name="catalogAddress">The catalog id a code origin names.</param>
    public AssetCache(PackageArchives archives, string catalogAddress, CancellationToken shutdown)
    {
        _archives = archives;
        _catalogAddress = catalogAddress;
        _shutdown = shutdown;
    }

    /// <summary>The refusal of an entry that names a file outside its package; null when its paths are sound.</summary>
    public static ContentException? RefusedPath(ContentCatalog catalog, CatalogEntry entry)
    {
        string? unsafePath = EntryDecoder.Files(entry).FirstOrDefault(path => !ContentPaths.IsSafeRelative(path));
        return unsafePath is null
            ? null
            : new ContentException($"refused key '{entry.Key}': it names the path '{unsafePath}', which leaves its package '{catalog.PackageOf(entry).Name}'");
    }

    /// <summary>The failure a load of <paramref name="entry"/> reports, whatever its task ended with.</summary>
    public static Exception Describe(AggregateException? failure, CatalogEntry entry)
    {
        Exception error = failure?.InnerException ?? new ContentException($"loading key '{entry.Key}' failed");
        return error switch
        {
            ContentException => error,
            OperationCanceledException => new ContentException($"loading key '{entry.Key}' was stopped: the content delivery shut down"),
            _ => new ContentException($"loading key '{entry.Key}' failed ({error.GetType().Name})", error),
        };
    }

    /// <summary>
    /// Takes one reference on the decoded item of an entry as a type, starting its load when no live reference
    /// holds it; the action gives the reference back. A failed item is not kept, so the next load tries again.
    /// </summary>
    public (Task<LoadedAsset> Load, Action Release) Acquire(ContentCatalog catalog, CatalogEntry entry, Type type)
    {
        CatalogPackage package = catalog.PackageOf(entry);
        var slotKey = (package.Name, package.Sha256, EntryDecoder.Identity(entry), type);
        AssetSlot slot;
        lock (_gate)
        {
            if (!_slots.TryGetValue(slotKey, out slot!))
            {
                Dictionary<string, PackageFileBytes> files = TakeFiles(catalog, package, entry);
                slot = new AssetSlot(files, Task.Run(() => LoadEntryAsync(catalog, package, entry, type, files)));
                _slots.Add(slotKey, slot);
                AssetSlot added = slot;
                slot.Load.ContinueWith(
                    _ => Forget(slotKey, added),
                    CancellationToken.None,
                    TaskContinuationOptions.NotOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously,
                    TaskScheduler.Default);
            }

            slot.References++;
        }

        int released = 0;
        void ReleaseOnce()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                Unreference(slotKey, slot);
            }
        }

        return (slot.Load, ReleaseOnce);
    }

    /// <summary>
    /// A reference on each file the entry names that other entries name too; a file of its own is read straight
    /// into its item, and one its catalog does not list is left to the read to refuse.
    /// </summary>
    private Dictionary<string, PackageFileBytes> TakeFiles(ContentCatalog catalog, CatalogPackage package, CatalogEntry entry)
    {
        var files = new Dictionary<string, PackageFileBytes>(StringComparer.Ordinal);
        foreach (string path in EntryDecoder.Files(entry))
        {
            if (files.ContainsKey(path) || !catalog.IsSharedFile(package, path) || package.FilesByPath.GetValueOrDefault(path) is not { } listed)
            {
                continue;
            }

            var key = (package.Name, package.Sha256, path, listed.Sha256);
            if (!_files.TryGetValue(key, out PackageFileBytes? bytes))
            {
                bytes = new PackageFileBytes(key);
                _files.Add(key, bytes);
            }

            bytes.References++;
            files.Add(path, bytes);
        }

        return files;
    }

    private void Forget((string, string, string, Type) slotKey, AssetSlot slot)
    {
        lock (_gate)
        {
            if (!_slots.TryGetValue(slotKey, out AssetSlot? current) || current != slot)
            {
                return;
            }

            _slots.Remove(slotKey);
            foreach (PackageFileBytes file in slot.Files.Values)
            {
                if (--file.References == 0)
                {
                    _files.Remove(file.Key);
                }
            }
        }
    }

    private void Unreference((string, string, string, Type) slotKey, AssetSlot slot)
    {
        lock (_gate)
        {
            if (--slot.References > 0)
            {
                return;
            }
        }

        Forget(slotKey, slot);
    }

    private async Task<LoadedAsset> LoadEntryAsync(ContentCatalog catalog, CatalogPackage package, CatalogEntry entry, Type type, Dictionary<string, PackageFileBytes> files)
    {
        PackageArchive archive = await _archives.OpenAsync(package, _shutdown).ConfigureAwait(false);
        byte[] Read(string path) => files.TryGetValue(path, out PackageFileBytes? file) ? file.Read(archive, package) : archive.Read(package, path);
        object value;
        try
        {
            value = EntryDecoder.Decode(entry, type, Read);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException)
        {
            throw new ContentException($"key '{entry.Key}' of package '{package.Name}' cannot be loaded as {type.Name}", e);
        }

        CodeOrigin? origin = catalog.IsAuthenticated && value is TextAsset text
            ? CodeOrigin.FromVerifiedPackage(package.Name, _catalogAddress, text.Bytes)
            : null;
        return new LoadedAsset(value, origin);
    }
}
