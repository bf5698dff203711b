using Newtonsoft.Json;

namespace Lumo.Platform.Content;

/// <summary>
/// A file inside a package as the signed catalog vouches for it: its size once inflated and its SHA-256. Every
/// read of the file is checked against both, so what is used is what was signed, whatever the disk holds later.
/// </summary>
internal sealed class CatalogPackageFile
{
    [JsonProperty("path")]
    public string Path { get; set; } = "";

    /// <summary>Bytes once inflated.</summary>
    [JsonProperty("size")]
    public long Size { get; set; }

    /// <summary>SHA-256 of the inflated bytes, lower-case hex.</summary>
    [JsonProperty("sha256")]
    public string Sha256 { get; set; } = "";
}
