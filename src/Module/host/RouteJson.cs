using Newtonsoft.Json;

namespace Zorvik;

/// <summary>Reads the host's route texts and their payloads through <see cref="HostJson"/>.</summary>
internal static class RouteJson
{
    /// <summary>The message of <paramref name="json"/>, or null with <paramref name="error"/> saying where the text is wrong.</summary>
    public static RounteMsg? TryReadMessage(string? json, out string error)
    {
        if (json is null)
        {
            error = "not readable: there is no text";
            return null;
        }

        RounteMsg? message = TryRead<RounteMsg>(json, out error);
        if (message is null && error.Length == 0)
        {
            error = "not readable: the text is not a JSON object";
        }

        return message;
    }

    /// <summary>The payload written back to JSON text and read as <typeparamref name="T"/>; null for a missing payload.</summary>
    public static T? TryConvert<T>(Dictionary<string, object?>? payload, out string error)
        where T : class
    {
        if (payload is null)
        {
            error = string.Empty;
            return null;
        }

        return TryRead<T>(HostJson.Serialize(payload), out error);
    }

    private static T? TryRead<T>(string json, out string error)
        where T : class
    {
        try
        {
            error = string.Empty;
            return HostJson.Deserialize<T>(json);
        }
        catch (JsonException e)
        {
            // A text cut off inside a free-form value ends in the writer that builds the value, not in the reader.
            error = e switch
            {
                JsonReaderException reader => Where(reader.Path, reader.LineNumber, reader.LinePosition),
                JsonSerializationException serialization => Where(serialization.Path, serialization.LineNumber, serialization.LinePosition),
                JsonWriterException => "not readable at the end of the text, position " + json.Length + ": a value is not complete",
                _ => Where(null, 0, 0),
            };
        }

        return null;
    }

    // Only the place: the reader's own message may quote values, and a payload can carry the host's header texts.
    private static string Where(string? path, int line, int position)
    {
        string where = string.IsNullOrEmpty(path) ? "the top level" : "'" + path + "'";
        return "not readable at " + where + (line > 0 ? ", line " + line + ", position " + position : string.Empty);
    }
}
