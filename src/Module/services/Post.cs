using System.Globalization;
using Newtonsoft.Json;

namespace Models;

/// <summary>A record of the Nookle mode: the user's animal, an item of the user's bag and a count.</summary>
public sealed class Post
{
    public string? user_nookle_id;
    public string? bag_id;
    public string? cnt;

    /// <summary>An indented JSON object of the three fields in this order, each a JSON text (empty for a missing one).</summary>
    public override string ToString()
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.Indented })
        {
            writer.WriteStartObject();
            writer.WritePropertyName(nameof(user_nookle_id));
            writer.WriteValue(user_nookle_id ?? string.Empty);
            writer.WritePropertyName(nameof(bag_id));
            writer.WriteValue(bag_id ?? string.Empty);
            writer.WritePropertyName(nameof(cnt));
            writer.WriteValue(cnt ?? string.Empty);
            writer.WriteEndObject();
        }

        return text.ToString();
    }
}
