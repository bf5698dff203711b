namespace Lumo.ContentBuild;

/// <summary>What a content build wrote: the catalog and its version, the packages, and whether the catalog was signed.</summary>
public sealed record ContentBuildResult(string CatalogPath, long Version, IReadOnlyList<string> PackagePaths, bool IsSigned);
