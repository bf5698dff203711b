namespace Lumo.Platform.Net;

/// <summary>An image that could not be loaded; cancelled tasks produce none.</summary>
public sealed class ImageLoadFailure
{
    internal ImageLoadFailure(int index, string url, string message)
    {
        Index = index;
        Url = url;
        Message = message;
    }

    public int Index { get; }

    public string Url { get; }

    public string Message { get; }
}
