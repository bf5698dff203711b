using System.Reflection;

namespace Lumo.Platform.CodeLoading;

/// <summary>The logic modules loaded in this process, and type lookup by name across them and the program's own assemblies.</summary>
public static class LoadedModules
{
    private static readonly Lock s_gate = new();
    private static readonly Dictionary<string, Assembly> s_byMode = new(StringComparer.Ordinal);
    private static readonly List<Assembly> s_inLoadOrder = [];

    /// <summary>The loaded logic modules, in the order they were loaded.</summary>
    public static IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (s_gate)
            {
                return s_inLoadOrder.ToArray();
            }
        }
    }

    /// <summary>The logic module loaded under <paramref name="mode"/>, or null.</summary>
    public static Assembly? ForMode(string mode)
    {
        lock (s_gate)
        {
            return s_byMode.GetValueOrDefault(mode);
        }
    }

    /// <summary>
    /// Finds a type by its full name ("Ns.Type") or assembly-qualified name ("Ns.Type, Assembly"), generic arguments
    /// included: first in the program's own assemblies (the engine, the platform, the module and the runtime), then in
    /// the logic modules in load order. Null when none has it.
    /// </summary>
    /// <remarks>
    /// A logic module never shadows the program: one that defines a type under the full name of one of the
    /// program's, or an assembly under one of its names, is not the one a name finds.
    /// </remarks>
    public static Type? ResolveType(string typeName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        try
        {
            return Type.GetType(typeName, FindAssembly, FindType, throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or FileLoadException or BadImageFormatException)
        {
            // A malformed name, or one that names an assembly the runtime cannot bind, is simply not a known type.
            return null;
        }
    }

    private static IEnumerable<Assembly> SearchOrder()
    {
        IReadOnlyList<Assembly> modules = Assemblies;
        return AppDomain.CurrentDomain.GetAssemblies().Where(a => !modules.Contains(a)).Concat(modules);
    }

    private static Assembly? FindAssembly(AssemblyName name) =>
        SearchOrder().FirstOrDefault(a => string.Equals(a.GetName().Name, name.Name, StringComparison.OrdinalIgnoreCase));

    private static Type? FindType(Assembly? assembly, string name, bool ignoreCase)
    {
        if (assembly is not null)
        {
            return assembly.GetType(name, throwOnError: false, ignoreCase);
        }

        foreach (Assembly candidate in SearchOrder())
        {
            if (candidate.GetType(name, throwOnError: false, ignoreCase) is { } type)
            {
                return type;
            }
        }

        return null;
    }

    internal static void Add(string mode, Assembly assembly)
    {
        lock (s_gate)
        {
            s_byMode.Add(mode, assembly);
            s_inLoadOrder.Add(assembly);
        }
    }
}
