using System.Reflection;

namespace Lumo.Platform.CodeLoading;

/// <summary>The logic modules loaded in this process, and type lookup by name across them and the program's own assemblies.</summary>
public static class LoadedModules
{
    private static readonly Lock _gate = new();
    private static readonly Dictionary<string, Assembly> _byMode = new(StringComparer.Ordinal);
    private static readonly List<Assembly> _inLoadOrder = [];

    /// <summary>The loaded logic modules, in the order they were loaded.</summary>
    public static IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (_gate)
            {
                return _inLoadOrder.ToArray();
            }
        }
    }

    /// <summary>The logic module loaded under <paramref name="mode"/>, or null.</summary>
    public static Assembly? ForMode(string mode)
    {
        lock (_gate)
        {
            return _byMode.GetValueOrDefault(mode);
        }
    }

    /// <summary>
    /// Finds a type by its full name ("Ns.Type") or assembly-qualified name ("Ns.Type, Assembly"):
    /// first in the logic modules in load order, then in every other assembly of the process. Null when none has it.
    /// </summary>
    public static Type? ResolveType(string typeName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        int comma = typeName.IndexOf(',');
        string fullName = (comma < 0 ? typeName : typeName[..comma]).Trim();
        string? assemblyName = comma < 0 ? null : typeName[(comma + 1)..].Split(',')[0].Trim();

        foreach (Assembly assembly in Assemblies.Concat(AppDomain.CurrentDomain.GetAssemblies()))
        {
            if (assemblyName is not null && !string.Equals(assembly.GetName().Name, assemblyName, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            if (assembly.GetType(fullName, throwOnError: false) is { } type)
            {
                return type;
            }
        }

        return null;
    }

    internal static void Add(string mode, Assembly assembly)
    {
        lock (_gate)
        {
            _byMode.Add(mode, assembly);
            _inLoadOrder.Add(assembly);
        }
    }
}
