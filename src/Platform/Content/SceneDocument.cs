using Newtonsoft.Json;

namespace Lumo.Platform.Content;

/// <summary>
/// A scene as content: named objects with a parent (by name), an active flag and components by type name
/// whose fields or properties take values from JSON, from another object of the scene ({"object": name}) or
/// from content ({"content": key}, with "sprite" to pick one sprite of a group or atlas).
/// </summary>
internal sealed class SceneDocument
{
    /// <summary>The scene's name once loaded; the key's file name without extension when absent.</summary>
    [JsonProperty("name")]
    public string? Name { get; set; }

    [JsonProperty("objects")]
    public List<SceneObjectDocument> Objects { get; set; } = [];
}
