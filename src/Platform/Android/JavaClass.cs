namespace Lumo.Platform.Android;

/// <summary>A class on the Java side of the bridge, known by its fully qualified name, with static object fields.</summary>
public sealed class JavaClass
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, JavaObject?> _staticFields = new(StringComparer.Ordinal);

    public JavaClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Declares (or sets) the public static field <paramref name="field"/>; null leaves it declared and empty.</summary>
    public void SetStatic(string field, JavaObject? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(field);
        lock (_lock)
        {
            _staticFields[field] = value;
        }
    }

    /// <summary>Reads a public static field as an object (null when it holds none); throws <see cref="JavaException"/> when there is no such field.</summary>
    public JavaObject? GetStaticObject(string field)
    {
        lock (_lock)
        {
            if (!_staticFields.TryGetValue(field, out JavaObject? value))
            {
                throw new JavaException("java.lang.NoSuchFieldError: " + Name + "." + field);
            }

            return value;
        }
    }
}
