using System.Text;

namespace Lumo.TestSupport;

/// <summary>A request as a <see cref="LoopbackHttpServer"/> received it; header names compare without case.</summary>
public sealed record RecordedRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}
