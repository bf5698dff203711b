using System.Numerics;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Lumo.GrpcTestServers;

/// <summary>A certificate authority made for one test run: a self-signed root, or an intermediate under one, that issues server certificates.</summary>
public sealed class TestAuthority : IDisposable
{
    private readonly X509Certificate2 _certificate;
    private long _serial;

    private TestAuthority(X509Certificate2 certificate)
    {
        _certificate = certificate;
    }

    /// <summary>The authority's certificate, PEM-encoded, as a pinned-root setting holds it.</summary>
    public string RootPem => _certificate.ExportCertificatePem();

    /// <summary>The authority's certificate without its key, as a server sends it in its chain.</summary>
    public X509Certificate2 Certificate => X509CertificateLoader.LoadCertificate(_certificate.RawData);

    public static TestAuthority Create(string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        CertificateRequest request = AuthorityRequest(name, key);
        DateTimeOffset now = DateTimeOffset.UtcNow;
        return new TestAuthority(request.CreateSelfSigned(now.AddDays(-1), now.AddDays(7)));
    }

    /// <summary>An intermediate authority whose certificate this one signs.</summary>
    public TestAuthority CreateIntermediate(string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        CertificateRequest request = AuthorityRequest(name, key);
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(_certificate, true, false));
        DateTimeOffset now = DateTimeOffset.UtcNow;
        using X509Certificate2 issued = request.Create(_certificate, now.AddHours(-2), now.AddDays(6), NextSerial());
        return new TestAuthority(issued.CopyWithPrivateKey(key));
    }

    /// <summary>A server certificate for <paramref name="dnsName"/>, with its private key, signed by this root.</summary>
    public X509Certificate2 IssueServerCertificate(string dnsName)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + dnsName, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(dnsName);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(_certificate, true, false));

        DateTimeOffset now = DateTimeOffset.UtcNow;
        using X509Certificate2 issued = request.Create(_certificate, now.AddHours(-1), now.AddDays(5), NextSerial());
        using X509Certificate2 withKey = issued.CopyWithPrivateKey(key);

        // A certificate loaded from PKCS#12 keeps a key that the TLS layer can use on every platform.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    public void Dispose()
    {
        _certificate.Dispose();
    }

    private static CertificateRequest AuthorityRequest(string name, ECDsa key)
    {
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        return request;
    }

    private byte[] NextSerial()
    {
        return new BigInteger(Interlocked.Increment(ref _serial) + 1000).ToByteArray(isUnsigned: true, isBigEndian: true);
    }
}
