/*
 * Keeps one HTTP request for assertions, its body raw or as UTF-8 text.
 */
using System.Text;

namespace Lumo.Platform.Tests.Net;

internal sealed record RecordedRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}
