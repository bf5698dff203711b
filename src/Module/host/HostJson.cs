using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

/// <summary>
/// The one serializer of every JSON text that crosses to or from the host: route messages and their payloads,
/// and the texts of host actions. It is created from the module's own settings, never from
/// <see cref="JsonConvert.DefaultSettings"/>, which downloaded game logic may change: a resolver, member
/// handling or converter set there never alters what the host sends or reads.
/// </summary>
/// <remarks>
/// Written texts are compact: no blanks, members in insertion order, only the quotation mark, the backslash and
/// control characters escaped. Read texts keep date-like texts as texts, match member names letter for letter
/// (<see cref="ExactMemberNames"/>), and text after the value is an error.
/// </remarks>
internal static class HostJson
{
    private static readonly DefaultContractResolver s_resolver = new();

    // Text after the value is checked here, not by the serializer: it would check after every value a converter reads too.
    private static readonly JsonSerializer s_serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        Formatting = Formatting.None,
        StringEscapeHandling = StringEscapeHandling.Default,
        DateParseHandling = DateParseHandling.None,
        ContractResolver = s_resolver,
        Converters = [new ExactMemberNames(s_resolver)],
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
        T? value = s_serializer.Deserialize<T>(reader);
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
            {
                throw new JsonReaderException("there is text after the value", reader.Path, reader.LineNumber, reader.LinePosition, null);
            }
        }

        return value;
    }

    /// <summary>True when <paramref name="name"/> is, letter for letter, the JSON name of a member of <paramref name="type"/>.</summary>
    public static bool IsMemberName(Type type, string name)
    {
        return s_resolver.ResolveContract(type) is JsonObjectContract contract
            && contract.Properties.GetProperty(name, StringComparison.Ordinal) is not null;
    }
}
