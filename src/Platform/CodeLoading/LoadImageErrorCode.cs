namespace Lumo.Platform.CodeLoading;

/// <summary>Outcome of a supplementary-metadata load.</summary>
public enum LoadImageErrorCode
{
    OK,

    /// <summary>The bytes are not a portable executable with managed metadata.</summary>
    BadImageFormat,

    /// <summary>The metadata is readable but describes a module without an assembly manifest.</summary>
    NotAssembly,

    /// <summary>Consistent mode only: the image is not the runtime's own copy of the assembly it names.</summary>
    InconsistentImage,
}
