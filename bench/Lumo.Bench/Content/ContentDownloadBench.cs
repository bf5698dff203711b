/*
 * Weighs DownloadAndVerify against PlainGet, which fetches five packages one after another over
 * bare HTTP and throws the bytes away in a CountingStream. The content, server and client are made
 * once in Setup and shared by both benchmarks. Around each DownloadAndVerify iteration, EmptyCache
 * removes the cache folder and prepares a new delivery, and DisposeDelivery ends it, so the
 * deletion and the catalog update stay out of the timing.
 */
using BenchmarkDotNet.Attributes;
using Lumo.Platform.Content;

namespace Lumo.Bench.Content;

/// <summary>
/// Download and verification of a 50 MB label from a loopback server, against plain HTTP GETs of the same bytes
/// from the same server: the Ratio column is the cost of verifying and caching over the transfer alone.
/// </summary>
[SimpleJob(warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public class ContentDownloadBench
{
    private ContentBenchContent? _content;
    private ContentServer? _server;
    private HttpClient? _client;
    private ContentDelivery? _delivery;

    [GlobalSetup]
    public void Setup()
    {
        _content = new ContentBenchContent(packages: 5, packageBytes: 10 * 1024 * 1024);
        _server = ContentServer.Start(_content.Served);
        _client = new HttpClient();
    }

    /// <summary>
    /// One invocation makes up an iteration here, so this runs before each measured download; a
    /// second call in the same iteration would find the packages already cached.
    /// </summary>
    [IterationSetup(Target = nameof(DownloadAndVerify))]
    public void EmptyCache()
    {
        string cache = Path.Combine(_content!.Root, "cache");
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }

        // Completions are taken by waiting; no frame loop runs here.
        _delivery = new ContentDelivery(
            new ContentDeliveryOptions { ServerAddress = _server!.BaseAddress, CacheFolder = cache, PublicKeyPem = _content.PublicKey },
            _ => { });
        _delivery.UpdateCatalogs().WaitForCompletion();
    }

    /// <summary>
    /// Ends the delivery before the next EmptyCache deletes the folder it works in.
    /// </summary>
    [IterationCleanup(Target = nameof(DownloadAndVerify))]
    public void DisposeDelivery() => _delivery?.Dispose();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The content goes last, because its disposal deletes the folder the server serves from.
        _client?.Dispose();
        _server?.Dispose();
        _content?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public async Task<long> PlainGet()
    {
        long total = 0;
        for (int i = 0; i < 5; i++)
        {
            using HttpResponseMessage response = await _client!.GetAsync(_server!.BaseAddress + $"packages/p{i}.zip", HttpCompletionOption.ResponseHeadersRead);
            // The request completes at the headers, so the body is not buffered first and the copy
            // drains it as it arrives.
            await using Stream body = await response.Content.ReadAsStreamAsync();
            var sink = new CountingStream();
            await body.CopyToAsync(sink);
            total += sink.Length;
        }

        return total;
    }

    [Benchmark]
    public long DownloadAndVerify()
    {
        ContentHandle<long> download = _delivery!.DownloadDependencies(ContentBenchContent.Label);
        long bytes = download.WaitForCompletion();
        // A failed download must throw, or its short time would be counted as a result.
        if (download.Status != ContentStatus.Succeeded)
        {
            throw new InvalidOperationException(download.ErrorText);
        }

        return bytes;
    }

    private sealed class CountingStream : Stream
    {
        private long _length;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => _length;

        public override long Position { get => _length; set => throw new NotSupportedException(); }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => _length += count;

        /// <summary>
        /// The copy writes through this overload; the base version would go by way of the array
        /// overload and a queued Write, adding cost to the baseline.
        /// </summary>
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            _length += buffer.Length;
            return ValueTask.CompletedTask;
        }
    }
}
