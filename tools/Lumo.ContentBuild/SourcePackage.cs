using Newtonsoft.Json;

namespace Lumo.ContentBuild;

internal sealed class SourcePackage
{
    [JsonProperty("name")]
    public string Name { get; set; } = "";

    [JsonProperty("labels")]
    public List<string> Labels { get; set; } = [];

    [JsonProperty("entries")]
    public List<SourceEntry> Entries { get; set; } = [];
}
