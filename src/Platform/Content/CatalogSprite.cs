using Newtonsoft.Json;

namespace Lumo.Platform.Content;

/// <summary>One sprite of a sprite entry: a rectangle of an image file of the package.</summary>
internal sealed class CatalogSprite
{
    [JsonProperty("name")]
    public string Name { get; set; } = "";

    /// <summary>Image file inside the package; the entry's own path when absent.</summary>
    [JsonProperty("path", NullValueHandling = NullValueHandling.Ignore)]
    public string? Path { get; set; }

    /// <summary>x, y, width, height in pixels; the whole image when absent.</summary>
    [JsonProperty("rect", NullValueHandling = NullValueHandling.Ignore)]
    public float[]? Rect { get; set; }

    /// <summary>x, y as fractions of the rectangle; the centre when absent.</summary>
    [JsonProperty("pivot", NullValueHandling = NullValueHandling.Ignore)]
    public float[]? Pivot { get; set; }
}
