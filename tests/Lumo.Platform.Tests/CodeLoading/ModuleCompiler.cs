/*
 * Turns C# source into assembly bytes in memory with Roslyn, against a reference list that is
 * built on first use and shared by later calls.
 */
using Lumo.Engine.Scenes;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Lumo.Platform.Tests.CodeLoading;

/// <summary>Compiles C# source into assembly bytes at test time, against the runtime and the engine.</summary>
internal static class ModuleCompiler
{
    /// <summary>
    /// The host gives its assembly paths as one string joined by the path separator. The engine may
    /// already be among them, so Distinct drops the repeat.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> s_references = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Append(typeof(Component).Assembly.Location)
            .Distinct()
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .ToArray());

    public static byte[] Compile(string assemblyName, string source, OutputKind kind = OutputKind.DynamicallyLinkedLibrary)
    {
        CSharpCompilation compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            s_references.Value,
            new CSharpCompilationOptions(kind, nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        Microsoft.CodeAnalysis.Emit.EmitResult result = compilation.Emit(image);
        // A source that does not compile fails the calling test here, with the compiler's
        // diagnostics as the message.
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));
        return image.ToArray();
    }
}
