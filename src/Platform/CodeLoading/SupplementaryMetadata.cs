using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Lumo.Platform.CodeLoading;

/// <summary>
/// Supplementary metadata for system assemblies that the logic modules may need to reflect over.
/// The runtime already has every assembly's metadata, so a load checks the image and records it by name.
/// </summary>
public static class SupplementaryMetadata
{
    private static readonly ConcurrentDictionary<string, Guid> s_loaded = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Checks that <paramref name="bytes"/> are a managed assembly image fit for <paramref name="mode"/> and records it.</summary>
    public static LoadImageErrorCode LoadMetadataForAOTAssembly(byte[]? bytes, MetadataMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown metadata mode");
        }

        LoadImageErrorCode code = AssemblyImage.TryRead(bytes, out AssemblyImage? image, out _);
        if (code != LoadImageErrorCode.OK)
        {
            return code;
        }

        string name = image!.Name.Name ?? string.Empty;
        if (mode == MetadataMode.Consistent && RuntimeCopyOf(name)?.ModuleVersionId != image.ModuleVersionId)
        {
            return LoadImageErrorCode.InconsistentImage;
        }

        // The first image recorded for a name stays; a later start that reads the same files again succeeds as before.
        s_loaded.TryAdd(name, image.ModuleVersionId);
        return LoadImageErrorCode.OK;
    }

    /// <summary>True once metadata for the assembly of this simple name has been loaded.</summary>
    public static bool HasMetadataFor(string assemblyName) => s_loaded.ContainsKey(assemblyName);

    private static AssemblyImage? RuntimeCopyOf(string assemblyName)
    {
        if (assemblyName.Length == 0 || assemblyName.IndexOfAny(['/', '\\']) >= 0 || assemblyName.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }

        return AssemblyImage.TryReadFile(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), assemblyName + ".dll"));
    }
}
