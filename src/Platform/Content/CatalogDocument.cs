using Newtonsoft.Json;

namespace Lumo.Platform.Content;

/// <summary>The JSON form of a catalog, as the content build writes it.</summary>
internal sealed class CatalogDocument
{
    public const int CurrentFormat = 2;

    [JsonProperty("format")]
    public int Format { get; set; } = CurrentFormat;

    /// <summary>Rises with every catalog the signer publishes; a client never takes back a lower one.</summary>
    [JsonProperty("version")]
    public long Version { get; set; }

    [JsonProperty("packages")]
    public List<CatalogPackage> Packages { get; set; } = [];

    [JsonProperty("entries")]
    public List<CatalogEntry> Entries { get; set; } = [];
}
