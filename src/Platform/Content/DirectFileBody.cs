using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Win32.SafeHandles;

namespace Lumo.Platform.Content;

/// <summary>
/// The response body of the content server: files are read straight into the connection's own buffers in large
/// blocks, with plain reads from the page cache, where the server's own file copy goes through small async reads
/// and a copy buffer of its own; everything else is the server's.
/// </summary>
internal sealed class DirectFileBody : IHttpResponseBodyFeature
{
    private const int BlockSize = 256 * 1024;

    private readonly IHttpResponseBodyFeature _inner;

    public DirectFileBody(IHttpResponseBodyFeature inner)
    {
        _inner = inner;
    }

    public Stream Stream => _inner.Stream;

    public PipeWriter Writer => _inner.Writer;

    public Task CompleteAsync() => _inner.CompleteAsync();

    public void DisableBuffering() => _inner.DisableBuffering();

    public Task StartAsync(CancellationToken cancellationToken = default) => _inner.StartAsync(cancellationToken);

    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        using SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long end = count is long length ? offset + length : RandomAccess.GetLength(file);
        PipeWriter writer = _inner.Writer;
        while (offset < end)
        {
            Memory<byte> block = writer.GetMemory(BlockSize);
            int read = RandomAccess.Read(file, block.Span[..(int)Math.Min(block.Length, end - offset)], offset);
            if (read == 0)
            {
                throw new EndOfStreamException(path + " ended before its length");
            }

            writer.Advance(read);
            offset += read;
            FlushResult flushed = await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
            if (flushed.IsCanceled || flushed.IsCompleted)
            {
                return;
            }
        }
    }
}
