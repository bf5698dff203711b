namespace Lumo.Platform.Android;

/// <summary>
/// The in-process Java bridge: classes are registered by their Java name (by the host program, or by tests)
/// and looked up by the module. Like the Java side it stands for, the class table belongs to the process.
/// Calls run on the caller's thread.
/// </summary>
public static class JavaBridge
{
    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, JavaClass> s_classes = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) a class under its name.</summary>
    public static void RegisterClass(JavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        lock (s_lock)
        {
            s_classes[javaClass.Name] = javaClass;
        }
    }

    public static bool UnregisterClass(string name)
    {
        lock (s_lock)
        {
            return s_classes.Remove(name);
        }
    }

    /// <summary>Obtains a class by its fully qualified name; throws <see cref="JavaException"/> when none is registered.</summary>
    public static JavaClass FindClass(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            return s_classes.GetValueOrDefault(name)
                ?? throw new JavaException("java.lang.ClassNotFoundException: " + name);
        }
    }
}
