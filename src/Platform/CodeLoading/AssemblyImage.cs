/*
 * Parses the PE and metadata headers of an image held in memory and keeps the assembly name and
 * module version id found there. TryRead does the parsing and reports failure as a code plus a
 * text; TryReadFile puts a file's bytes through it and keeps only success or null. The private
 * constructor means an instance exists only after a complete read.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Lumo.Platform.CodeLoading;

/// <summary>What a managed image says about itself, read without loading it.</summary>
internal sealed class AssemblyImage
{
    private AssemblyImage(AssemblyName name, Guid moduleVersionId)
    {
        Name = name;
        ModuleVersionId = moduleVersionId;
    }

    public AssemblyName Name { get; }

    public Guid ModuleVersionId { get; }

    /// <summary>Reads the image's identity; <paramref name="problem"/> tells why when the result is not OK.</summary>
    public static LoadImageErrorCode TryRead(byte[]? bytes, out AssemblyImage? image, out string problem)
    {
        image = null;
        if (bytes is null || bytes.Length == 0)
        {
            problem = "no bytes";
            return LoadImageErrorCode.BadImageFormat;
        }

        try
        {
            // The constructor does not parse the headers; the first property read does, so those
            // reads must stay inside the try for a malformed file to become BadImageFormat.
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            if (!pe.HasMetadata)
            {
                problem = "the image holds no managed metadata";
                return LoadImageErrorCode.BadImageFormat;
            }

            MetadataReader metadata = pe.GetMetadataReader();
            // Must precede GetAssemblyDefinition, which throws InvalidOperationException on a bare
            // module, a type the catch below does not cover.
            if (!metadata.IsAssembly)
            {
                problem = "the metadata describes a module without an assembly manifest";
                return LoadImageErrorCode.NotAssembly;
            }

            AssemblyDefinition definition = metadata.GetAssemblyDefinition();
            Guid mvid = metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
            image = new AssemblyImage(definition.GetAssemblyName(), mvid);
            problem = string.Empty;
            return LoadImageErrorCode.OK;
        }
        catch (BadImageFormatException e)
        {
            problem = e.Message;
            return LoadImageErrorCode.BadImageFormat;
        }
    }

    /// <summary>Reads the identity of an image on disk; null when it is missing or not an assembly.</summary>
    public static AssemblyImage? TryReadFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        // The code and problem text are dropped here, but an I/O error while reading still reaches
        // the caller.
        return TryRead(File.ReadAllBytes(path), out AssemblyImage? image, out _) == LoadImageErrorCode.OK ? image : null;
    }
}
