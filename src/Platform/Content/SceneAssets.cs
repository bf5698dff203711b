namespace Lumo.Platform.Content;

/// <summary>
/// The content one scene load takes from the asset cache: every reference it holds, so that they are given back
/// together, and how many of its loads have arrived, for its progress.
/// </summary>
internal sealed class SceneAssets
{
    private readonly AssetCache _assets;
    private readonly Lock _gate = new();
    private readonly List<Action> _releases = [];
    private int _total;
    private int _loaded;

    public SceneAssets(AssetCache assets, ContentCatalog catalog)
    {
        _assets = assets;
        Catalog = catalog;
    }

    /// <summary>The catalog the scene and all it names come from.</summary>
    public ContentCatalog Catalog { get; }

    /// <summary>The share of the loads begun so far that has arrived; 0 before any began.</summary>
    public float Loaded
    {
        get
        {
            int total = Volatile.Read(ref _total);
            return total == 0 ? 0f : (float)Volatile.Read(ref _loaded) / total;
        }
    }

    public async Task<LoadedAsset> AcquireAsync(CatalogEntry entry, Type type)
    {
        if (AssetCache.RefusedPath(Catalog, entry) is { } refused)
        {
            throw refused;
        }

        Interlocked.Increment(ref _total);
        (Task<LoadedAsset> load, Action release) = _assets.Acquire(Catalog, entry, type);
        lock (_gate)
        {
            _releases.Add(release);
        }

        LoadedAsset asset = await load.ConfigureAwait(false);
        Interlocked.Increment(ref _loaded);
        return asset;
    }

    /// <summary>Gives back every reference taken so far.</summary>
    public void ReleaseAll()
    {
        Action[] releases;
        lock (_gate)
        {
            releases = [.. _releases];
            _releases.Clear();
        }

        foreach (Action release in releases)
        {
            release();
        }
    }
}
