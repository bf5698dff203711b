namespace Lumo.Platform.Content;

/// <summary>One decoded item shared by every live handle that loaded the same key as the same type.</summary>
internal sealed class AssetSlot
{
    public AssetSlot(Task<LoadedAsset> load)
    {
        Load = load;
    }

    public Task<LoadedAsset> Load { get; }

    /// <summary>Live handles on the item; guarded by the asset cache's lock.</summary>
    public int References { get; set; }
}
