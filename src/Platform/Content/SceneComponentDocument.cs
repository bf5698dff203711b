using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lumo.Platform.Content;

internal sealed class SceneComponentDocument
{
    /// <summary>Full name of a component type of a loaded assembly (the logic modules included).</summary>
    [JsonProperty("type")]
    public string Type { get; set; } = "";

    [JsonProperty("enabled")]
    public bool Enabled { get; set; } = true;

    /// <summary>Field or property name to value.</summary>
    [JsonProperty("values")]
    public JObject? Values { get; set; }
}
