using Newtonsoft.Json;

namespace Lumo.Platform.Content;

/// <summary>An addressable item of a catalog: its key, asset GUID, type and place in a package.</summary>
internal sealed class CatalogEntry
{
    [JsonProperty("key")]
    public string Key { get; set; } = "";

    /// <summary>32 lower-case hex digits.</summary>
    [JsonProperty("guid")]
    public string Guid { get; set; } = "";

    /// <summary>One of the names of <see cref="ContentTypes"/>.</summary>
    [JsonProperty("type")]
    public string Type { get; set; } = "";

    [JsonProperty("package")]
    public string Package { get; set; } = "";

    /// <summary>File inside the package.</summary>
    [JsonProperty("path")]
    public string Path { get; set; } = "";

    /// <summary>Sprites of a sprite, sprite group or sprite atlas entry, in order.</summary>
    [JsonProperty("sprites", NullValueHandling = NullValueHandling.Ignore)]
    public List<CatalogSprite>? Sprites { get; set; }
}
