namespace Lumo.Engine.Rendering.Window;

/// <summary>No window could be opened: there is no display, or the native window library could not start.</summary>
public sealed class DisplayUnavailableException : InvalidOperationException
{
    public DisplayUnavailableException(string message)
        : base(message)
    {
    }
}
