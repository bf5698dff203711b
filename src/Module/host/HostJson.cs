using Newtonsoft.Json;

/// <summary>
/// The compact JSON text the host reads: no blanks, members in insertion order, only the quotation mark, the
/// backslash and control characters escaped. Built on private settings so that global serializer defaults set
/// by game logic cannot change the wire form.
/// </summary>
internal static class HostJson
{
    private static readonly JsonSerializer s_serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        Formatting = Formatting.None,
        StringEscapeHandling = StringEscapeHandling.Default,
    });

    public static string Serialize(object value)
    {
        using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        s_serializer.Serialize(writer, value);
        return writer.ToString();
    }
}
