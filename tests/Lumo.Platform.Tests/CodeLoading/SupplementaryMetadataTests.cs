/*
 * Checks the error codes SupplementaryMetadata returns for images in its two modes, and that the
 * build output carries the runtime's own system assemblies. Real images come from the runtime
 * directory, and ModuleCompiler makes the ones that must differ from them. Consistent mode wants
 * the very assembly the runtime has, while SuperSet also takes another build of it.
 */
using System.Runtime.InteropServices;
using Lumo.Platform.CodeLoading;
using Microsoft.CodeAnalysis;

namespace Lumo.Platform.Tests.CodeLoading;

public sealed class SupplementaryMetadataTests
{
    /// <summary>
    /// Crosses three folders with three file names, which gives nine cases.
    /// </summary>
    public static TheoryData<string, string> ShippedFiles()
    {
        var files = new TheoryData<string, string>();
        foreach (string folder in new[] { "Data/StreamingAssets/Android", "Data/StreamingAssets/iOS", "Data/Raw/iOS" })
        {
            foreach (string name in new[] { "mscorlib.dll", "System.dll", "System.Core.dll" })
            {
                files.Add(folder, name);
            }
        }

        return files;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void The_build_ships_the_runtimes_own_system_assemblies_where_the_start_scene_reads_them(string folder, string name)
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, folder, name);

        // Compares whole files, so a copy from another runtime build fails even when its name and
        // version agree.
        Assert.Equal(File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), name)), File.ReadAllBytes(shipped));
        Assert.Equal(LoadImageErrorCode.OK, SupplementaryMetadata.LoadMetadataForAOTAssembly(File.ReadAllBytes(shipped), MetadataMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.OK, SupplementaryMetadata.LoadMetadataForAOTAssembly(File.ReadAllBytes(shipped), MetadataMode.Consistent));
        // Metadata is looked up by simple name. Only the last extension is cut, so System.Core.dll
        // becomes System.Core.
        Assert.True(SupplementaryMetadata.HasMetadataFor(Path.GetFileNameWithoutExtension(name)));
    }

    /// <summary>
    /// The first four cases cannot be read as a managed image. The last is a readable module
    /// without an assembly manifest, which is why it has a code of its own.
    /// </summary>
    public static TheoryData<byte[]?, LoadImageErrorCode> InvalidImages => new()
    {
        { null, LoadImageErrorCode.BadImageFormat },
        { [], LoadImageErrorCode.BadImageFormat },
        { "MZ but nothing else"u8.ToArray(), LoadImageErrorCode.BadImageFormat },
        { File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "System.dll"))[..512], LoadImageErrorCode.BadImageFormat },
        { ModuleCompiler.Compile("Part", "public static class Piece { }", OutputKind.NetModule), LoadImageErrorCode.NotAssembly },
    };

    [Theory]
    [MemberData(nameof(InvalidImages))]
    public void Bytes_that_are_not_a_managed_assembly_get_their_error_code_in_either_mode(byte[]? bytes, LoadImageErrorCode expected)
    {
        Assert.Equal(expected, SupplementaryMetadata.LoadMetadataForAOTAssembly(bytes, MetadataMode.SuperSet));
        Assert.Equal(expected, SupplementaryMetadata.LoadMetadataForAOTAssembly(bytes, MetadataMode.Consistent));
    }

    [Fact]
    public void Another_build_of_a_system_assembly_serves_as_a_super_set_but_is_not_consistent()
    {
        // Takes the name of a runtime assembly but has other content, so the name matches and the
        // image does not.
        byte[] rebuilt = ModuleCompiler.Compile("System.Core", "namespace System.Linq { public static class Extra { } }");

        Assert.Equal(LoadImageErrorCode.InconsistentImage, SupplementaryMetadata.LoadMetadataForAOTAssembly(rebuilt, MetadataMode.Consistent));
        Assert.Equal(LoadImageErrorCode.OK, SupplementaryMetadata.LoadMetadataForAOTAssembly(rebuilt, MetadataMode.SuperSet));
    }

    [Fact]
    public void Consistent_mode_refuses_an_assembly_the_runtime_does_not_have()
    {
        // The random name makes sure that the runtime has no assembly to compare this valid image
        // with.
        byte[] unknown = ModuleCompiler.Compile("Unknown" + Guid.NewGuid().ToString("N"), "public static class Nothing { }");

        Assert.Equal(LoadImageErrorCode.InconsistentImage, SupplementaryMetadata.LoadMetadataForAOTAssembly(unknown, MetadataMode.Consistent));
    }
}
