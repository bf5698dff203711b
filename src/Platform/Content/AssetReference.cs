namespace Lumo.Platform.Content;

/// <summary>Names a content item by its asset GUID rather than by its key.</summary>
public sealed class AssetReference
{
    public AssetReference(string? assetGuid)
    {
        AssetGUID = assetGuid ?? string.Empty;
    }

    /// <summary>The asset GUID as text: 32 hex digits, with or without the dashes of the usual GUID form.</summary>
    public string AssetGUID { get; }

    /// <summary>The runtime key: the GUID as 32 lower-case hex digits, or empty text when it is not a GUID.</summary>
    public string RuntimeKey => Guid.TryParse(AssetGUID, out Guid guid) ? guid.ToString("N") : string.Empty;

    /// <summary>True when the GUID text is a well-formed GUID; says nothing about whether a catalog holds it.</summary>
    public bool RuntimeKeyIsValid() => RuntimeKey.Length > 0;

    public override string ToString() => AssetGUID;
}
