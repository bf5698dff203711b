namespace Lumo.Platform.Content;

/// <summary>A content operation failed; the message names what failed and where.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message + ": " + inner.Message, inner)
    {
    }
}
