using Newtonsoft.Json;

namespace Lumo.ContentBuild;

/// <summary>One item of a source package: key, type, source file, optional fixed GUID and sprites.</summary>
internal sealed class SourceEntry
{
    [JsonProperty("key")]
    public string Key { get; set; } = "";

    [JsonProperty("type")]
    public string Type { get; set; } = "";

    /// <summary>File relative to the source folder; it keeps this path inside the package. Sprite groups whose sprites name their own files may leave it out.</summary>
    [JsonProperty("file")]
    public string? File { get; set; }

    /// <summary>The asset GUID; when absent, one is derived from the key so that rebuilds keep it.</summary>
    [JsonProperty("guid")]
    public string? Guid { get; set; }

    [JsonProperty("sprites")]
    public List<SourceSprite>? Sprites { get; set; }
}
