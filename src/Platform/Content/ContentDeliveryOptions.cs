namespace Lumo.Platform.Content;

/// <summary>Where content comes from, where it is cached, and the key its catalog must be signed with.</summary>
public sealed class ContentDeliveryOptions
{
    /// <summary>An HTTP(S) base address or a folder holding "catalog.json", its digest, its signature and the packages.</summary>
    public required string ServerAddress { get; init; }

    /// <summary>Folder of the local cache, usually under the persistent-data path.</summary>
    public required string CacheFolder { get; init; }

    /// <summary>
    /// PEM of the P-256 public key the catalog must be signed with. When set, an unsigned or wrongly signed catalog
    /// is refused; when not, catalogs are taken as they come and nothing they hold counts as authenticated.
    /// </summary>
    public string? PublicKeyPem { get; init; }

    /// <summary>Longest wait for a connection, for an answer, and between two chunks of a download.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest catalog an update reads; reading a longer one stops one byte past it and the update fails.</summary>
    public int MaxCatalogBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>
    /// Largest file a package may hold once inflated. A file whose catalog declares more is refused before it is
    /// read, and one that inflates past what its catalog declares is refused one byte past that.
    /// </summary>
    public int MaxPackageFileBytes { get; init; } = 256 * 1024 * 1024;

    /// <summary>Throws for an option a delivery cannot start with.</summary>
    internal void Validate()
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(ServerAddress);
        ArgumentException.ThrowIfNullOrWhiteSpace(CacheFolder);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(MaxCatalogBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(MaxPackageFileBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(MaxPackageFileBytes, Array.MaxLength);
    }
}
