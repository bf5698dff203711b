namespace Lumo.ContentBuild;

/// <summary>What a content build wrote: the catalog, the packages, and whether the catalog was signed.</summary>
public sealed record ContentBuildResult(string CatalogPath, IReadOnlyList<string> PackagePaths, bool IsSigned);
