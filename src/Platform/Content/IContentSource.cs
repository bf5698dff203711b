namespace Lumo.Platform.Content;

/// <summary>Where catalogs and packages are read from, by paths relative to the content server's base.</summary>
internal interface IContentSource : IDisposable
{
    /// <summary>The full address of a file of the server, for messages and catalog ids.</summary>
    string AddressOf(string relativePath);

    /// <summary>
    /// The whole file; null when it does not exist and <paramref name="optional"/> is set. A file larger than
    /// <paramref name="maxBytes"/> fails, and reading it stops one byte past the cap.
    /// </summary>
    Task<byte[]?> ReadAllAsync(string relativePath, bool optional, int maxBytes, CancellationToken cancellation);

    /// <summary>Streams the file into <paramref name="target"/> as it arrives.</summary>
    Task ReadToAsync(string relativePath, IReceiveTarget target, CancellationToken cancellation);

    static ContentException TooLarge(string address, int maxBytes, long seen) =>
        new($"{address} is larger than the {maxBytes} bytes it may have; reading stopped after {seen} bytes");

    static void CheckPath(string relativePath)
    {
        if (!ContentPaths.IsSafeRelative(relativePath))
        {
            throw new ContentException($"refused the path '{relativePath}': it leaves the content server's base");
        }
    }
}
