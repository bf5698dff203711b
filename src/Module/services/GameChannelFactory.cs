using Grpc.Net.Client;

/// <summary>Builds the TLS channels to the game services: pinned root chosen by the address, fixed channel options.</summary>
internal static class GameChannelFactory
{
    internal const string TargetNameOverrideOption = "grpc.ssl_target_name_override";
    internal const string KeepaliveTimeOption = "grpc.keepalive_time_ms";
    internal const string KeepaliveTimeoutOption = "grpc.keepalive_timeout_ms";
    internal const string TestCertificateLine = "使用测试环境证书";
    internal const string ProductionCertificateLine = "使用正式环境证书";

    /// <summary>The channel options as texts, in the order the game services were configured with.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Options(ServiceSettings settings)
    {
        return
        [
            new(TargetNameOverrideOption, settings.TargetNameOverride),
            new(KeepaliveTimeOption, "15"),
            new(KeepaliveTimeoutOption, "1"),
        ];
    }

    public static bool UsesTestRoot(string address)
    {
        return address.Contains("test", StringComparison.Ordinal);
    }

    public static GrpcChannel Create(string address, ServiceSettings settings)
    {
        Uri target = ToUri(address);
        IReadOnlyList<KeyValuePair<string, string>> options = Options(settings);
        string targetName = options[0].Value;
        bool test = UsesTestRoot(address);
        LogUtils.log(test ? TestCertificateLine : ProductionCertificateLine);
        var trust = new PinnedRootTrust(test ? settings.TestRootCertificate : settings.ProductionRootCertificate);

        // No keepalive pings: the option texts "15" and "1", read as milliseconds, would ping every 15 ms and
        // drop every connection whose answer takes over 1 ms. The handler's ping delay stays infinite.
        var transport = new SocketsHttpHandler
        {
            SslOptions =
            {
                RemoteCertificateValidationCallback = (_, certificate, chain, errors) => trust.Accepts(certificate, chain, errors),
            },
        };

        return GrpcChannel.ForAddress(target, new GrpcChannelOptions
        {
            HttpHandler = new TargetNameOverrideHandler(targetName, transport),
            DisposeHttpClient = true,
        });
    }

    private static Uri ToUri(string address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            throw new ArgumentException("A game-service address (host name, colon, port) is required.", nameof(address));
        }

        string text = address.Contains("://", StringComparison.Ordinal) ? address : "https://" + address;
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new ArgumentException("The game-service address \"" + address + "\" is not of the form host name, colon, port.", nameof(address));
        }

        return uri;
    }
}
