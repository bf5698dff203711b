using System.Net;
using System.Text;

namespace Lumo.Platform.Net;

internal static class RestAddress
{
    public static string Build(string address, IReadOnlyDictionary<string, string>? query)
    {
        if (query is null || query.Count == 0)
        {
            return address;
        }

        var text = new StringBuilder(address);
        char separator = address.Contains('?') ? '&' : '?';
        foreach (KeyValuePair<string, string> pair in query)
        {
            text.Append(separator).Append(WebUtility.UrlEncode(pair.Key)).Append('=').Append(WebUtility.UrlEncode(pair.Value ?? string.Empty));
            separator = '&';
        }

        return text.ToString();
    }

    /// <summary>The address up to its query or fragment: what a log line may show, since query values often carry tokens.</summary>
    public static string WithoutQuery(string address)
    {
        int end = address.AsSpan().IndexOfAny('?', '#');
        return end < 0 ? address : address[..end];
    }
}
