/*
 * Compiles small assemblies at test time, hands their bytes to LogicModuleLoader.Load with a proof
 * of origin, and checks the outcome through LoadedModules. CompileLogic makes a module with one
 * Controller component whose Version field tells two builds apart, and Verified makes a proof for
 * exactly the bytes it is given. Load must see a proof that matches its bytes before a valid image
 * can count. The refusal tests also check that a failed Load leaves the mode unloaded.
 */
using System.Reflection;
using System.Security;
using Lumo.Engine.Scenes;
using Lumo.Platform.CodeLoading;
using Microsoft.CodeAnalysis;

namespace Lumo.Platform.Tests.CodeLoading;

public sealed class LogicModuleLoaderTests
{
    // Modes and assemblies live for the process, so every test takes names of its own.
    private readonly string _mode = "mode-" + Guid.NewGuid().ToString("N");
    private readonly string _assemblyName = "Logic" + Guid.NewGuid().ToString("N");

    [Fact]
    public void A_verified_module_loads_once_per_mode_and_its_types_resolve_by_name()
    {
        // Both builds share one assembly name and differ only in Version, so the field shows later
        // which of them was really loaded.
        byte[] first = CompileLogic("first");
        byte[] second = CompileLogic("second");

        Assembly loaded = LogicModuleLoader.Load(_mode, first, Verified(first));
        Assembly again = LogicModuleLoader.Load(_mode, second, Verified(second));

        Assert.Same(loaded, again);
        Assert.True(LogicModuleLoader.IsLoaded(_mode));
        Assert.Same(loaded, LoadedModules.ForMode(_mode));
        Assert.Contains(loaded, LoadedModules.Assemblies);

        Type? controller = LoadedModules.ResolveType(_assemblyName + ".Controller");
        Assert.NotNull(controller);
        // The bare name and the assembly-qualified name must lead to one and the same Type object.
        Assert.Same(controller, LoadedModules.ResolveType($"{_assemblyName}.Controller, {_assemblyName}"));

        // The module binds to the program's own engine: its component is a component of this engine.
        Assert.True(typeof(Component).IsAssignableFrom(controller));
        Assert.Equal("first", controller.GetField("Version")!.GetValue(null));
        // The outer type comes from the runtime and the argument in brackets from the loaded
        // module, so one lookup has to search both.
        Assert.Equal(
            typeof(List<>).MakeGenericType(controller),
            LoadedModules.ResolveType($"System.Collections.Generic.List`1[[{_assemblyName}.Controller, {_assemblyName}]]"));
    }

    [Fact]
    public void Type_lookup_covers_the_programs_own_assemblies_and_answers_null_for_unknown_names()
    {
        Assert.Same(typeof(GameObject), LoadedModules.ResolveType("Lumo.Engine.Scenes.GameObject"));
        // GameObject exists, but not in the named assembly, so a qualified name must not fall back
        // to a search by bare name.
        Assert.Null(LoadedModules.ResolveType("Lumo.Engine.Scenes.GameObject, SomeOtherAssembly"));
        Assert.Null(LoadedModules.ResolveType("No.Such.Type"));
        // The brackets do not balance; a malformed name has to give null like an unknown one, not
        // an exception.
        Assert.Null(LoadedModules.ResolveType("Broken[[, ]"));
    }

    [Fact]
    public void Bytes_without_proof_or_with_a_proof_of_other_bytes_are_refused()
    {
        byte[] bytes = CompileLogic("unchecked");
        byte[] other = CompileLogic("other");

        SecurityException noProof = Assert.Throws<SecurityException>(() => LogicModuleLoader.Load(_mode, bytes, null));
        SecurityException wrongProof = Assert.Throws<SecurityException>(() => LogicModuleLoader.Load(_mode, bytes, Verified(other)));

        Assert.Contains(_mode, noProof.Message);
        Assert.Contains("verified package of an authenticated catalog", noProof.Message);
        Assert.Contains("package 'logic.zip'", wrongProof.Message);
        Assert.False(LogicModuleLoader.IsLoaded(_mode));
        Assert.Null(LoadedModules.ResolveType(_assemblyName + ".Controller"));
    }

    /// <summary>
    /// Member data is static and cannot use the per-test assembly name, so the truncated case makes
    /// its own. It keeps only the first 300 bytes of a real image.
    /// </summary>
    public static TheoryData<string, byte[]> BadImages => new()
    {
        { "empty", [] },
        { "not a portable executable", "just some text"u8.ToArray() },
        { "truncated", CompileLogic("Truncated" + Guid.NewGuid().ToString("N"), "cut")[..300] },
        { "module without manifest", ModuleCompiler.Compile("Part", "public static class Piece { }", OutputKind.NetModule) },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bytes_that_are_not_a_valid_assembly_are_refused_with_a_clear_error(string kind, byte[] bytes)
    {
        // The proof matches the bytes in each case, so the refusal comes from the image check and
        // not from the proof check.
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => LogicModuleLoader.Load(_mode, bytes, Verified(bytes)));

        Assert.StartsWith($"logic module '{_mode}' from package 'logic.zip' of catalog test-catalog is not a valid assembly", error.Message);
        Assert.False(LogicModuleLoader.IsLoaded(_mode), kind);
    }

    private static CodeOrigin Verified(byte[] bytes) => CodeOrigin.FromVerifiedPackage("logic.zip", "test-catalog", bytes);

    /// <summary>
    /// In this raw string doubled braces insert a value and single braces are literal C#.
    /// </summary>
    private static byte[] CompileLogic(string assemblyName, string version) => ModuleCompiler.Compile(assemblyName, $$"""
        namespace {{assemblyName}};

        public sealed class Controller : Lumo.Engine.Scenes.Component
        {
            public static readonly string Version = "{{version}}";
        }
        """);

    private byte[] CompileLogic(string version) => CompileLogic(_assemblyName, version);
}
