using Lumo.Platform.Content;
using Newtonsoft.Json;

namespace Lumo.ContentBuild;

/// <summary>The version of the catalog a build replaces, so that the new one can be published above it.</summary>
internal static class CatalogVersions
{
    /// <summary>The version of the catalog at <paramref name="path"/>; 0 when there is none or it carries none.</summary>
    public static long Replacing(string path)
    {
        if (!File.Exists(path))
        {
            return 0;
        }

        try
        {
            return JsonConvert.DeserializeObject<CatalogDocument>(File.ReadAllText(path))?.Version ?? 0;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is the catalog this build replaces, and it cannot be read for its version: {e.Message}; remove it, or give the version", e);
        }
    }
}
