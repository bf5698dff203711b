namespace Lumo.Platform.Content;

/// <summary>
/// What a cache accepted under one signing key: the highest catalog version, and the digest of the catalog it took
/// at that version (null when a floor file of an older client recorded only the version).
/// </summary>
internal readonly record struct CatalogFloorMark(long Version, string? Digest)
{
    public static CatalogFloorMark None => new(0, null);

    /// <summary>True when taking <paramref name="catalog"/> changes the mark: a higher version, or the digest an older mark lacks.</summary>
    public bool IsRaisedBy(ContentCatalog catalog) => catalog.Version > Version || (catalog.Version == Version && Digest is null);

    /// <summary>Why <paramref name="catalog"/> may not be taken over this mark; null when it may.</summary>
    public ContentException? Refusal(ContentCatalog catalog, string origin)
    {
        if (catalog.Version < Version)
        {
            return new ContentException($"catalog {origin} has version {catalog.Version}, older than version {Version} this cache accepted before; an older catalog is never taken back");
        }

        if (catalog.Version == Version && Digest is not null && Digest != catalog.Digest)
        {
            return new ContentException($"catalog {origin} has version {catalog.Version} like the catalog this cache accepted before at that version but other bytes; a new catalog needs a higher version");
        }

        return null;
    }
}
