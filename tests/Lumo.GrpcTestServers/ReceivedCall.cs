using Google.Protobuf;

namespace Lumo.GrpcTestServers;

/// <summary>One call as the server received it: the method path, the authority, the request and the request headers.</summary>
public sealed record ReceivedCall(string Method, string Host, IMessage Request, IReadOnlyList<KeyValuePair<string, string>> Headers)
{
    public string? Header(string key)
    {
        return Headers.FirstOrDefault(h => string.Equals(h.Key, key, StringComparison.OrdinalIgnoreCase)).Value;
    }
}
