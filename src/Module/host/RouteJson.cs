using Newtonsoft.Json;

namespace Zorvik;

/// <summary>
/// Reads the host's route texts on private settings, so that global serializer defaults set by game logic cannot
/// change them, and so that texts that look like dates stay texts.
/// </summary>
internal static class RouteJson
{
    private static readonly JsonSerializerSettings s_settings = new()
    {
        DateParseHandling = DateParseHandling.None,
    };

    /// <summary>The message of <paramref name="json"/>, or null with <paramref name="error"/> saying where the text is wrong.</summary>
    public static RounteMsg? TryReadMessage(string? json, out string error)
    {
        if (json is null)
        {
            error = "no text";
            return null;
        }

        RounteMsg? message = TryRead<RounteMsg>(json, out error);
        if (message is null && error.Length == 0)
        {
            error = "the text is not a JSON object";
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

        return TryRead<T>(JsonConvert.SerializeObject(payload, s_settings), out error);
    }

    private static T? TryRead<T>(string json, out string error)
        where T : class
    {
        try
        {
            error = string.Empty;
            return JsonConvert.DeserializeObject<T>(json, s_settings);
        }
        catch (JsonReaderException e)
        {
            error = Where(e.Path, e.LineNumber, e.LinePosition);
        }
        catch (JsonSerializationException e)
        {
            error = Where(e.Path, e.LineNumber, e.LinePosition);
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
