namespace Lumo.Platform.Content;

internal sealed class FolderContentSource : IContentSource
{
    private const int ChunkSize = 128 * 1024;

    private readonly string _root;

    public FolderContentSource(string root)
    {
        _root = Path.GetFullPath(root);
    }

    public string AddressOf(string relativePath) => Path.Combine(_root, relativePath);

    public async Task<byte[]?> ReadAllAsync(string relativePath, bool optional, int maxBytes, CancellationToken cancellation)
    {
        string path = Resolve(relativePath);
        if (!File.Exists(path))
        {
            return optional ? null : throw new ContentException($"content file {path} does not exist");
        }

        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
            if (stream.Length > maxBytes)
            {
                throw IContentSource.TooLarge(path, maxBytes, 0);
            }

            byte[] bytes = new byte[stream.Length];
            await stream.ReadExactlyAsync(bytes, cancellation).ConfigureAwait(false);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"cannot read content file {path}", e);
        }
    }

    public async Task ReadToAsync(string relativePath, Func<ReadOnlyMemory<byte>, CancellationToken, ValueTask> sink, CancellationToken cancellation)
    {
        string path = Resolve(relativePath);
        if (!File.Exists(path))
        {
            throw new ContentException($"content file {path} does not exist");
        }

        byte[] buffer = new byte[ChunkSize];
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
            int read;
            while ((read = await stream.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
            {
                await sink(buffer.AsMemory(0, read), cancellation).ConfigureAwait(false);
            }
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
        IContentSource.CheckPath(relativePath);
        return Path.Combine(_root, relativePath);
    }
}
