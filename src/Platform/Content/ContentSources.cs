namespace Lumo.Platform.Content;

/// <summary>Picks the content source a server address names.</summary>
internal static class ContentSources
{
    /// <summary>An HTTP(S) address is read over HTTP; anything else (a path or a file URI) is a folder.</summary>
    public static IContentSource Open(string serverAddress, TimeSpan timeout)
    {
        if (Uri.TryCreate(serverAddress, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return new HttpContentSource(uri, timeout);
        }

        return new FolderContentSource(uri is { IsFile: true } ? uri.LocalPath : serverAddress);
    }
}
