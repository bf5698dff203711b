using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

/// <summary>
/// Reads the host's records so that a member fills a field only when its name is the field's name letter for
/// letter: the reader's own lookup would also take "TYPE" for <c>type</c>. Members of any other name are skipped,
/// and the field keeps its default, as for a member the text leaves out.
/// </summary>
/// <remarks>
/// Each value is read as the serializer reads one of the field's type (a number that is not an integer is no
/// <c>int</c>), so that only the name matching differs.
/// </remarks>
internal sealed class ExactMemberNames : JsonConverter
{
    private readonly IContractResolver _resolver;

    public ExactMemberNames(IContractResolver resolver)
    {
        _resolver = resolver;
    }

    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType)
    {
        // Every class resolves to an object contract, the object of a free-form value too; that one stays the reader's.
        return objectType.IsClass && objectType != typeof(object)
            && _resolver.ResolveContract(objectType) is JsonObjectContract { DefaultCreator: not null };
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonToken.StartObject)
        {
            throw Refusal(reader, "a JSON object was expected");
        }

        var contract = (JsonObjectContract)_resolver.ResolveContract(objectType);
        object target = existingValue ?? contract.DefaultCreator!();
        while (true)
        {
            ReadContent(reader);
            if (reader.TokenType == JsonToken.EndObject)
            {
                return target;
            }

            JsonProperty? property = contract.Properties.GetProperty((string)reader.Value!, StringComparison.Ordinal);
            if (property is not { Ignored: false, Writable: true, ValueProvider: { } field, PropertyType: { } type })
            {
                reader.Skip();
                continue;
            }

            ReadValueOf(reader, type);
            if (reader.TokenType == JsonToken.None)
            {
                throw Refusal(reader, "the text ends inside an object");
            }

            field.SetValue(target, serializer.Deserialize(reader, type));
        }
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        throw new NotSupportedException("host records are written by the serializer itself");
    }

    private static void ReadContent(JsonReader reader)
    {
        do
        {
            if (!reader.Read())
            {
                throw Refusal(reader, "the text ends inside an object");
            }
        }
        while (reader.TokenType == JsonToken.Comment);
    }

    private static void ReadValueOf(JsonReader reader, Type type)
    {
        Type plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain == typeof(int))
        {
            reader.ReadAsInt32();
        }
        else if (plain == typeof(string))
        {
            reader.ReadAsString();
        }
        else if (plain == typeof(bool))
        {
            reader.ReadAsBoolean();
        }
        else if (plain == typeof(double))
        {
            reader.ReadAsDouble();
        }
        else
        {
            ReadContent(reader);
        }
    }

    private static JsonSerializationException Refusal(JsonReader reader, string message)
    {
        var line = reader as IJsonLineInfo;
        return new JsonSerializationException(message, reader.Path, line?.LineNumber ?? 0, line?.LinePosition ?? 0, null);
    }
}
