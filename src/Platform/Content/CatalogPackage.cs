using Newtonsoft.Json;

namespace Lumo.Platform.Content;

/// <summary>A package of a catalog: a zip archive on the content server.</summary>
internal sealed class CatalogPackage
{
    [JsonProperty("name")]
    public string Name { get; set; } = "";

    /// <summary>Path of the archive relative to the server's base address.</summary>
    [JsonProperty("file")]
    public string File { get; set; } = "";

    [JsonProperty("labels")]
    public List<string> Labels { get; set; } = [];

    [JsonProperty("size")]
    public long Size { get; set; }

    /// <summary>SHA-256 of the archive, lower-case hex.</summary>
    [JsonProperty("sha256")]
    public string Sha256 { get; set; } = "";

    /// <summary>Every file of the archive, with the size and digest each read of it is checked against.</summary>
    [JsonProperty("files")]
    public List<CatalogPackageFile> Files { get; set; } = [];

    /// <summary>
    /// SHA-256 of each block of <see cref="PackageBlocks.Size"/> bytes of the archive, in order, lower-case hex; the
    /// last block may be shorter. Blocks check apart from each other, so a download verifies on every core while it
    /// arrives and a wrong block stops it at once; the whole archive is checked against <see cref="Sha256"/> beside
    /// them, since that digest names it in the cache. Null in catalogs built without them.
    /// </summary>
    [JsonProperty("blocks", NullValueHandling = NullValueHandling.Ignore)]
    public List<string>? Blocks { get; set; }

    /// <summary><see cref="Files"/> by path; set when the catalog is checked.</summary>
    [JsonIgnore]
    public IReadOnlyDictionary<string, CatalogPackageFile> FilesByPath { get; set; } = new Dictionary<string, CatalogPackageFile>();
}
