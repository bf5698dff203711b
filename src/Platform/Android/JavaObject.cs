namespace Lumo.Platform.Android;

/// <summary>
/// An object on the Java side of the bridge, with named methods that take two texts or none. The host that
/// owns the object supplies the method bodies.
/// </summary>
public sealed class JavaObject
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Action<string, string>> _twoTextMethods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<string?>> _textMethods = new(StringComparer.Ordinal);

    public JavaObject(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Defines <c>void name(String, String)</c>.</summary>
    public JavaObject WithMethod(string name, Action<string, string> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(body);
        lock (_lock)
        {
            _twoTextMethods[name] = body;
        }

        return this;
    }

    /// <summary>Defines <c>String name()</c>.</summary>
    public JavaObject WithMethod(string name, Func<string?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(body);
        lock (_lock)
        {
            _textMethods[name] = body;
        }

        return this;
    }

    /// <summary>Calls <c>void name(String, String)</c>; throws <see cref="JavaException"/> when it is missing or fails.</summary>
    public void Call(string name, string arg0, string arg1)
    {
        Action<string, string> body;
        lock (_lock)
        {
            body = _twoTextMethods.GetValueOrDefault(name)
                ?? throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + name + "(String, String)");
        }

        Run(name, () => body(arg0, arg1));
    }

    /// <summary>Calls <c>String name()</c>; throws <see cref="JavaException"/> when it is missing or fails.</summary>
    public string? CallText(string name)
    {
        Func<string?> body;
        lock (_lock)
        {
            body = _textMethods.GetValueOrDefault(name)
                ?? throw new JavaException("java.lang.NoSuchMethodError: " + ClassName + "." + name + "()");
        }

        string? result = null;
        Run(name, () => result = body());
        return result;
    }

    private void Run(string name, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            throw new JavaException(ClassName + "." + name + " threw " + e.GetType().Name + ": " + e.Message, e);
        }
    }
}
