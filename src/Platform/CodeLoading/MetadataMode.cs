namespace Lumo.Platform.CodeLoading;

/// <summary>How supplementary metadata must relate to the runtime's own copy of the assembly it names.</summary>
public enum MetadataMode
{
    /// <summary>The image must be exactly the runtime's own copy (same module version id).</summary>
    Consistent,

    /// <summary>Any valid image of the assembly serves, whatever its version or build.</summary>
    SuperSet,
}
