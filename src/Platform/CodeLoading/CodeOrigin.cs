using System.Security.Cryptography;

namespace Lumo.Platform.CodeLoading;

/// <summary>
/// Proof that a logic module's bytes came out of a verified package of an authenticated catalog.
/// Only the content delivery can issue one, and it holds the digest of exactly the bytes it vouches for.
/// </summary>
public sealed class CodeOrigin
{
    private readonly byte[] _sha256;

    private CodeOrigin(string description, byte[] sha256)
    {
        Description = description;
        _sha256 = sha256;
    }

    /// <summary>Where the bytes came from (package and catalog), for messages.</summary>
    public string Description { get; }

    /// <summary>Issued by the content delivery for an item read from <paramref name="package"/> after its digest was checked.</summary>
    internal static CodeOrigin FromVerifiedPackage(string package, string catalog, ReadOnlySpan<byte> bytes) =>
        new($"package '{package}' of catalog {catalog}", SHA256.HashData(bytes));

    internal bool Vouches(ReadOnlySpan<byte> bytes) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(bytes), _sha256);

    public override string ToString() => Description;
}
