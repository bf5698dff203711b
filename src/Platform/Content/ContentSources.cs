namespace Lumo.Platform.Content;

/// <summary>Picks the content source a server address names.</summary>
internal static class ContentSources
{
    /// <summary>An HTTP(S) address is read over HTTP; a path or a file URI is a folder.</summary>
    /// <exception cref="ArgumentException">The address is a URI of another scheme.</exception>
    public static IContentSource Open(string serverAddress, TimeSpan timeout)
    {
        return FolderOf(serverAddress) is string folder
            ? new FolderContentSource(folder)
            : new HttpContentSource(new Uri(serverAddress, UriKind.Absolute), timeout);
    }

    /// <summary>The folder the address names; null for an HTTP(S) address.</summary>
    /// <exception cref="ArgumentException">The address is a URI of another scheme (ftp://...), which no source reads.</exception>
    public static string? FolderOf(string serverAddress)
    {
        if (!Uri.TryCreate(serverAddress, UriKind.Absolute, out Uri? uri))
        {
            return serverAddress;
        }

        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            return null;
        }

        if (uri.IsFile)
        {
            return uri.LocalPath;
        }

        // Only a scheme with its "://" is taken for one: a folder may have a colon in its name.
        return serverAddress.Contains("://", StringComparison.Ordinal)
            ? throw new ArgumentException("content comes from an http(s) address or a folder, not a " + uri.Scheme + " address", nameof(serverAddress))
            : serverAddress;
    }
}
