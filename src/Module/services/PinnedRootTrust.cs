using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

/// <summary>Accepts a server certificate only when it chains to the one pinned root, whatever the system trusts.</summary>
internal sealed class PinnedRootTrust
{
    private readonly X509Certificate2? _root;

    /// <param name="rootPem">The pinned root, PEM-encoded; empty text pins nothing and so trusts no server.</param>
    public PinnedRootTrust(string rootPem)
    {
        _root = string.IsNullOrWhiteSpace(rootPem) ? null : X509Certificate2.CreateFromPem(rootPem);
    }

    public bool Accepts(X509Certificate? presented, X509Chain? presentedChain, SslPolicyErrors errors)
    {
        if (_root is null || presented is null)
        {
            return false;
        }

        // The TLS layer already checked the name against the target-name override; a chain error is expected,
        // as the pinned root is in no system store, and is settled by the chain built below.
        if ((errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != SslPolicyErrors.None)
        {
            return false;
        }

        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(_root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (presentedChain is not null)
        {
            // The intermediates the server sent; they are never trusted as roots.
            chain.ChainPolicy.ExtraStore.AddRange(presentedChain.ChainPolicy.ExtraStore);
        }

        using X509Certificate2 leaf = X509CertificateLoader.LoadCertificate(presented.GetRawCertData());
        if (!chain.Build(leaf))
        {
            return false;
        }

        X509Certificate2 anchor = chain.ChainElements[^1].Certificate;
        return anchor.RawDataMemory.Span.SequenceEqual(_root.RawDataMemory.Span);
    }
}
