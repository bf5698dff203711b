using System.Reflection;
using System.Runtime.Loader;
using System.Security;

namespace Lumo.Platform.CodeLoading;

/// <summary>
/// Loads a game mode's logic module from bytes into the running process, once per process per mode.
/// Each mode gets a load context of its own, which never unloads and takes every dependency from the program's
/// own assemblies, so the module binds to the very engine and module types the program runs on.
/// </summary>
public static class LogicModuleLoader
{
    private static readonly Lock s_gate = new();

    /// <summary>True once a logic module has been loaded under <paramref name="mode"/> in this process.</summary>
    public static bool IsLoaded(string mode) => LoadedModules.ForMode(mode) is not null;

    /// <summary>
    /// Loads the module of <paramref name="mode"/> from <paramref name="bytes"/>, or returns the one already loaded
    /// under that mode without looking at the bytes again.
    /// </summary>
    /// <exception cref="SecurityException">No proof, or a proof for other bytes: downloaded code never runs unchecked.</exception>
    /// <exception cref="InvalidDataException">The bytes are not a valid managed assembly, or the runtime refuses them.</exception>
    public static Assembly Load(string mode, byte[] bytes, CodeOrigin? origin)
    {
        ArgumentException.ThrowIfNullOrEmpty(mode);
        ArgumentNullException.ThrowIfNull(bytes);

        lock (s_gate)
        {
            if (LoadedModules.ForMode(mode) is { } loaded)
            {
                return loaded;
            }

            if (origin is null)
            {
                throw new SecurityException($"logic module '{mode}' refused: its bytes do not come from a verified package of an authenticated catalog");
            }

            if (!origin.Vouches(bytes))
            {
                throw new SecurityException($"logic module '{mode}' refused: its bytes are not the ones verified in {origin.Description}");
            }

            if (AssemblyImage.TryRead(bytes, out _, out string problem) != LoadImageErrorCode.OK)
            {
                throw new InvalidDataException($"logic module '{mode}' from {origin.Description} is not a valid assembly: {problem}");
            }

            var context = new AssemblyLoadContext("logic module " + mode, isCollectible: false);
            Assembly assembly;
            try
            {
                using var stream = new MemoryStream(bytes, writable: false);
                assembly = context.LoadFromStream(stream);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException)
            {
                throw new InvalidDataException($"logic module '{mode}' from {origin.Description} cannot be loaded: {e.Message}", e);
            }

            LoadedModules.Add(mode, assembly);
            return assembly;
        }
    }
}
