using System.Globalization;
using Newtonsoft.Json;

/// <summary>
/// The one serializer of every JSON text that crosses to or from the host: route messages and their payloads,
/// and the texts of host actions. It is created from the module's own settings, never from
/// <see cref="JsonConvert.DefaultSettings"/>, which downloaded game logic may change: a resolver, member
/// handling or converter set there never alters what the host sends or reads.
/// </summary>
/// <remarks>
/// Written texts are compact: no blanks, members in insertion order, only the quotation mark, the backslash and
/// control characters escaped. Read texts keep date-like texts as texts, and text after the value is an error.
/// </remarks>
internal static class HostJson
{
    private static readonly JsonSerializer s_serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        Formatting = Formatting.None,
        StringEscapeHandling = StringEscapeHandling.Default,
        DateParseHandling = DateParseHandling.None,
        CheckAdditionalContent = true,
    });

    public static string Serialize(object? value)
    {
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        s_serializer.Serialize(writer, value);
        return writer.ToString();
    }

    /// <exception cref="JsonException">The text is not JSON of <typeparamref name="T"/>.</exception>
    public static T? Deserialize<T>(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json));
        return s_serializer.Deserialize<T>(reader);
    }
}
