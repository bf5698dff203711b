/*
 * Reads content files from a local folder, either whole into an array or piece by piece into a
 * receive target. Both ways pass through Resolve first and turn I/O and access errors into
 * ContentException, while a cancellation passes through unchanged.
 */
namespace Lumo.Platform.Content;

internal sealed class FolderContentSource : IContentSource
{
    private readonly string _root;

    public FolderContentSource(string root)
    {
        // Made absolute once, so a later change of the current directory does not move the root.
        _root = Path.GetFullPath(root);
    }

    public string AddressOf(string relativePath) => Path.Combine(_root, relativePath);

    public async Task<byte[]?> ReadAllAsync(string relativePath, bool optional, int maxBytes, CancellationToken cancellation)
    {
        string path = Resolve(relativePath);
        // Only a file absent at this check can give null; one that vanishes before the open fails
        // with ContentException, even when optional.
        if (!File.Exists(path))
        {
            return optional ? null : throw new ContentException($"content file {path} does not exist");
        }

        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
            // Checked before the array is allocated; a file of exactly maxBytes is still read.
            if (stream.Length > maxBytes)
            {
                throw IContentSource.TooLarge(path, maxBytes, 0);
            }

            byte[] bytes = new byte[stream.Length];
            // If the file shrinks meanwhile, this throws EndOfStreamException, an IOException, so
            // the catch below wraps it.
            await stream.ReadExactlyAsync(bytes, cancellation).ConfigureAwait(false);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"cannot read content file {path}", e);
        }
    }

    public async Task ReadToAsync(string relativePath, IReceiveTarget target, CancellationToken cancellation)
    {
        string path = Resolve(relativePath);
        if (!File.Exists(path))
        {
            throw new ContentException($"content file {path} does not exist");
        }

        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, useAsync: true);
            int read;
            do
            {
                // The target lends the memory, so it is asked for space before each read and told
                // the count after. A read of 0 ends the loop without a FilledAsync call.
                read = await stream.ReadAsync(await target.SpaceAsync(cancellation).ConfigureAwait(false), cancellation).ConfigureAwait(false);
                if (read > 0)
                {
                    await target.FilledAsync(read, cancellation).ConfigureAwait(false);
                }
            }
            while (read > 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"cannot read content file {path}", e);
        }
    }

    public void Dispose()
    {
    }

    private string Resolve(string relativePath)
    {
        // Runs before the join because Path.Combine drops the root when the second part is rooted:
        // "/a/b" would come back as it is.
        IContentSource.CheckPath(relativePath);
        return Path.Combine(_root, relativePath);
    }
}
