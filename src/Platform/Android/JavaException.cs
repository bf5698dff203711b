namespace Lumo.Platform.Android;

/// <summary>A failure inside the Java bridge: an unknown class, field or method, or a method that threw.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message)
        : base(message)
    {
    }

    public JavaException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
