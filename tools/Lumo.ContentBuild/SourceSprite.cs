using Newtonsoft.Json;

namespace Lumo.ContentBuild;

internal sealed class SourceSprite
{
    [JsonProperty("name")]
    public string Name { get; set; } = "";

    /// <summary>Image file relative to the source folder; the entry's file when absent.</summary>
    [JsonProperty("file")]
    public string? File { get; set; }

    /// <summary>x, y, width, height in pixels from the image's top-left corner; the whole image when absent.</summary>
    [JsonProperty("rect")]
    public float[]? Rect { get; set; }

    [JsonProperty("pivot")]
    public float[]? Pivot { get; set; }
}
