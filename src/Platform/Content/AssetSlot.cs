namespace Lumo.Platform.Content;

/// <summary>One decoded item shared by every live handle that loaded the same entry as the same type.</summary>
internal sealed class AssetSlot
{
    public AssetSlot(IReadOnlyDictionary<string, PackageFileBytes> files, Task<LoadedAsset> load)
    {
        Files = files;
        Load = load;
    }

    /// <summary>The package files the item is made of, by path.</summary>
    public IReadOnlyDictionary<string, PackageFileBytes> Files { get; }

    public Task<LoadedAsset> Load { get; }

    /// <summary>Live handles on the item; guarded by the asset cache's lock.</summary>
    public int References { get; set; }
}
