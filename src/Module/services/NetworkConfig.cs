/// <summary>The host's REST configuration (route message -2): base URL and the headers of every request.</summary>
public sealed class NetworkConfig
{
    /// <summary>Request headers, sent unchanged with every request.</summary>
    public Dictionary<string, string>? header;

    /// <summary>Base URL; a request's address is this followed directly by its URL.</summary>
    public string? host;
}
