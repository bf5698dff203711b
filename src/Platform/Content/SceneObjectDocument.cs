using Newtonsoft.Json;

namespace Lumo.Platform.Content;

internal sealed class SceneObjectDocument
{
    [JsonProperty("name")]
    public string Name { get; set; } = "";

    /// <summary>Name of the parent object in the same document; a root when absent.</summary>
    [JsonProperty("parent")]
    public string? Parent { get; set; }

    [JsonProperty("active")]
    public bool Active { get; set; } = true;

    [JsonProperty("components")]
    public List<SceneComponentDocument> Components { get; set; } = [];
}
