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

        RounteMsg? message = TryRead<RounteMsg>(json, inHostText: true, out error);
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

        return TryRead<T>(HostJson.Serialize(payload), inHostText: false, out error);
    }

    /// <param name="inHostText">True when <paramref name="json"/> is the host's own text, so that a position in it tells the host something.</param>
    private static T? TryRead<T>(string json, bool inHostText, out string error)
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
                JsonReaderException reader => Where<T>(reader.Path, reader.LineNumber, reader.LinePosition, inHostText),
                JsonSerializationException serialization => Where<T>(serialization.Path, serialization.LineNumber, serialization.LinePosition, inHostText),
                JsonWriterException => "not readable at the end of the text, position " + json.Length + ": a value is not complete",
                _ => Where<T>(null, 0, 0, inHostText),
            };
        }

        return null;
    }

    // Only the place: the reader's own message may quote values, and a payload can carry the host's header texts.
    // A path is made of the text's member names, so of it only a name of the record's own is said: any other is
    // the host's, and one that reads "NullReferenceException" would have the error-log forwarder send it back.
    private static string Where<T>(string? path, int line, int position, bool inHostText)
    {
        var places = new List<string>(2);
        if (OwnMember<T>(path) is string member)
        {
            places.Add("'" + member + "'");
        }

        if (inHostText && line > 0)
        {
            places.Add("line " + line + ", position " + position);
        }

        return places.Count == 0 ? "not readable at the top level" : "not readable at " + string.Join(", ", places);
    }

    /// <summary>The member of <typeparamref name="T"/> that the first step of <paramref name="path"/> names, or null.</summary>
    private static string? OwnMember<T>(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        int end = path.IndexOfAny(['.', '[']);
        string first = end < 0 ? path : path[..end];
        return first.Length > 0 && HostJson.IsMemberName(typeof(T), first) ? first : null;
    }
}
