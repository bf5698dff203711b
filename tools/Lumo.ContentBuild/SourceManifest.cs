using Newtonsoft.Json;

namespace Lumo.ContentBuild;

/// <summary>The "content.json" of a source folder: the packages to make, with their labels and entries.</summary>
internal sealed class SourceManifest
{
    public const string FileName = "content.json";

    [JsonProperty("packages")]
    public List<SourcePackage> Packages { get; set; } = [];
}
