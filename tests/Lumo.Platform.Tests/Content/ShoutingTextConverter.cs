using Newtonsoft.Json;

namespace Lumo.Platform.Tests.Content;

/// <summary>A global converter such as game logic might register: every text it reads comes back in capitals.</summary>
internal sealed class ShoutingTextConverter : JsonConverter<string>
{
    public override string? ReadJson(JsonReader reader, Type objectType, string? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        return (reader.Value as string)?.ToUpperInvariant();
    }

    public override void WriteJson(JsonWriter writer, string? value, JsonSerializer serializer)
    {
        writer.WriteValue(value);
    }
}
