/// <summary>
/// Sends every request under the target-name override: the TLS layer takes the server name it announces and
/// checks the certificate against from the Host header, and the call's authority becomes that name, whatever
/// host the address names.
/// </summary>
internal sealed class TargetNameOverrideHandler : DelegatingHandler
{
    private readonly string _targetName;

    public TargetNameOverrideHandler(string targetName, HttpMessageHandler inner)
        : base(inner)
    {
        _targetName = targetName;
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        request.Headers.Host = _targetName;
        return base.SendAsync(request, cancellationToken);
    }
}
