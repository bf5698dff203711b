/*
 * Resolves a key, an asset reference or a label against the catalog the updater currently holds.
 * Each lookup first goes through InUse, which takes that catalog or builds the error for having
 * none, then searches it. Failed lookups are returned, not thrown: a null result comes with an
 * error, and a found one with a null error.
 */
namespace Lumo.Platform.Content;

/// <summary>Finds what an operation names in the catalog in use, or the error that says why it cannot.</summary>
internal sealed class CatalogLookup
{
    private readonly CatalogUpdater _catalogs;

    public CatalogLookup(CatalogUpdater catalogs)
    {
        _catalogs = catalogs;
    }

    public CatalogEntry? ByKey(string key, out ContentCatalog? catalog, out ContentException? error)
    {
        if (InUse(key, out catalog, out error) is not { } inUse)
        {
            return null;
        }

        CatalogEntry? entry = inUse.FindByKey(key);
        error = entry is null ? new ContentException($"no content has the key '{key}' in catalog {_catalogs.CatalogAddress}") : null;
        return entry;
    }

    public CatalogEntry? ByReference(AssetReference reference, out ContentCatalog? catalog, out ContentException? error)
    {
        // The reference is checked before the catalog, so a malformed GUID is reported as such
        // even when no catalog is in use.
        catalog = null;
        if (!reference.RuntimeKeyIsValid())
        {
            error = new ContentException($"asset reference '{reference.AssetGUID}' does not hold a valid asset GUID");
            return null;
        }

        if (InUse(reference.AssetGUID, out catalog, out error) is not { } inUse)
        {
            return null;
        }

        // Searches by the normalised form, so "0A1B2C3D-0000-0000-0000-000000000001" is looked up
        // as "0a1b2c3d000000000000000000000001", while messages quote the text as given.
        CatalogEntry? entry = inUse.FindByGuid(reference.RuntimeKey);
        error = entry is null ? new ContentException($"no content has the asset GUID '{reference.AssetGUID}' in catalog {_catalogs.CatalogAddress}") : null;
        return entry;
    }

    public IReadOnlyList<CatalogPackage>? PackagesFor(string label, out ContentException? error)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (InUse(label, out _, out error) is not { } inUse)
        {
            return null;
        }

        IReadOnlyList<CatalogPackage>? packages = inUse.PackagesFor(label);
        error = packages is null ? new ContentException($"no package has the label '{label}' in catalog {_catalogs.CatalogAddress}") : null;
        return packages;
    }

    private ContentCatalog? InUse(string what, out ContentCatalog? catalog, out ContentException? error)
    {
        // Read once into the out parameter, because an update may replace the catalog at any
        // moment; the caller then searches and keeps the same instance.
        catalog = _catalogs.Catalog;
        error = catalog is null
            ? new ContentException($"cannot use '{what}': no catalog is in use yet; update the catalog {_catalogs.CatalogAddress} first")
            : null;
        return catalog;
    }
}
