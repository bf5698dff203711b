/*
 * Signs catalog bytes and checks such signatures. ImportPublicKey turns PEM text into the key that
 * Verify takes, while CreateKeyPair and Sign serve the publishing side. Sign and Verify must agree
 * on hash and signature encoding, or no signature would match.
 */
using System.Security.Cryptography;

namespace Lumo.Platform.Content;

/// <summary>ECDSA P-256 with SHA-256 over a catalog's bytes; the detached signature is DER-encoded.</summary>
internal static class CatalogSignature
{
    public const string FileSuffix = ".sig";

    /// <summary>
    /// The caller owns the returned key and must dispose it; on each handled failure it is disposed
    /// here before the throw.
    /// </summary>
    public static ECDsa ImportPublicKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ArgumentException("the catalog public key is not a PEM-encoded EC public key: " + e.Message, nameof(pem), e);
        }

        // Checked after the import because the PEM decides the curve: a P-384 key imports without
        // error and is refused only here.
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new ArgumentException("the catalog public key must be a P-256 key", nameof(pem));
        }

        return key;
    }

    public static bool Verify(ECDsa publicKey, byte[] data, byte[] signature)
    {
        try
        {
            return publicKey.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            // A signature the platform cannot process counts as a mismatch, so callers handle one
            // outcome.
            return false;
        }
    }

    public static byte[] Sign(byte[] data, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        if (key.KeySize != 256)
        {
            throw new ArgumentException("the catalog signing key must be a P-256 key", nameof(privateKeyPem));
        }

        return key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    /// <summary>A new key pair: the private key as PKCS#8 PEM, the public key as SubjectPublicKeyInfo PEM.</summary>
    public static (string PrivateKeyPem, string PublicKeyPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }
}
