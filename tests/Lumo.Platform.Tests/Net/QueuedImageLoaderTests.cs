/*
 * Checks QueuedImageLoader over loopback HTTP: its queue limits, cache files, cancelling, failures
 * and size limits. Loader builds an instance whose callbacks fill the shared _results and
 * _failures queues, and the tests step the player until those queues change or a set time has
 * passed. Player, image server and cache folder are made anew for each test, so hit counts and
 * cache files start empty. A result is then checked from several sides: what was delivered, what
 * the server saw and what lies in the folder.
 */
using System.Collections.Concurrent;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Platform.Net;
using Lumo.TestSupport;

namespace Lumo.Platform.Tests.Net;

public sealed class QueuedImageLoaderTests : IAsyncLifetime, IDisposable
{
    private readonly PlayerScope _player = new();
    /// <summary>
    /// Only the path is chosen here and the folder is not created, so Dispose has to ask whether it
    /// exists before deleting it. The new Guid keeps the tests from seeing each other's cache.
    /// </summary>
    private readonly string _cacheFolder = Path.Combine(Path.GetTempPath(), "lumo-image-cache-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<ImageLoadResult> _results = new();
    private readonly ConcurrentQueue<ImageLoadFailure> _failures = new();
    private ImageServer _server = null!;
    /// <summary>
    /// Starts as true and is combined with &amp;= in the result callback, so one delivery off the
    /// main thread leaves it false for good.
    /// </summary>
    private bool _deliveredOnMainThread = true;

    public async Task InitializeAsync()
    {
        _server = await ImageServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
    }

    public void Dispose()
    {
        _player.Dispose();
        if (Directory.Exists(_cacheFolder))
        {
            Directory.Delete(_cacheFolder, recursive: true);
        }
    }

    [Fact]
    public void No_more_than_the_parallel_limit_runs_and_each_result_carries_its_index()
    {
        using QueuedImageLoader loader = Loader(maxRunning: 2);
        // The index is 100 more than the number in the address, so index 103 must come back with
        // /slow/3.png. That pairing is checked below whatever order the results arrive in.
        for (int i = 0; i < 6; i++)
        {
            Assert.True(loader.AddTask($"{_server.BaseUrl}/slow/{i}.png", 100 + i));
        }

        // Two slots for six tasks leave 2 running and 4 waiting. The counts are read before the
        // first step of the player, so AddTask alone has to bring them about.
        Assert.Equal(2, loader.RunningCount);
        Assert.Equal(4, loader.WaitingCount);
        Assert.True(_player.StepUntil(() => _results.Count == 6));

        // This is the server's own view of the limit, which holds for the whole run and not just
        // for the moment when RunningCount was read.
        Assert.Equal(2, _server.MostRunning);
        Assert.True(_deliveredOnMainThread);
        Assert.All(_results, r => Assert.Equal($"{_server.BaseUrl}/slow/{r.Index - 100}.png", r.Url));
        ImageLoadResult first = _results.First();
        Assert.Equal((3, 2), (first.Texture.Width, first.Texture.Height));
        Assert.Equal(ImageServer.Png, first.Bytes);
        Assert.Equal(("image/png", ".png", 1f), (first.MimeType, first.FileExtension, first.Progress));
    }

    [Fact]
    public void A_full_waiting_queue_refuses_more_tasks()
    {
        using QueuedImageLoader loader = Loader(maxRunning: 1, maxWaiting: 1);

        // One running slot and one waiting place take tasks 0 and 1, so task 2 finds no room. The
        // addresses are held ones, so no load finishes in between and frees a place.
        Assert.True(loader.AddTask($"{_server.BaseUrl}/held/0.png", 0));
        Assert.True(loader.AddTask($"{_server.BaseUrl}/held/1.png", 1));
        Assert.False(loader.AddTask($"{_server.BaseUrl}/held/2.png", 2));
    }

    [Fact]
    public void The_cache_file_is_named_after_the_urls_hash_and_another_loader_reuses_it()
    {
        string url = $"{_server.BaseUrl}/img/avatar.png?token=abc";
        // The first loader is disposed before the second is made, so the cache folder is what they
        // have in common. The single hit counted below shows that the second result came without
        // another request.
        using (QueuedImageLoader first = Loader())
        {
            first.AddTask(url, 1);
            Assert.True(_player.StepUntil(() => _results.Count == 1));
        }

        using QueuedImageLoader second = Loader();
        second.AddTask(url, 2);
        Assert.True(_player.StepUntil(() => _results.Count == 2));

        // Worked out here independently of the loader: the lower-case hex SHA-256 of the URL's
        // UTF-8 bytes, 64 characters without an extension. The query is hashed too, so another
        // token would give another file.
        string expectedName = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url)));
        Assert.Equal(expectedName, QueuedImageLoader.CacheFileNameFor(url));
        // Exactly one name is expected, so a leftover temporary file would fail the test as well.
        Assert.Equal([expectedName], Directory.GetFiles(_cacheFolder).Select(Path.GetFileName));
        Assert.Equal(1, _server.Hits["/img/avatar.png"]);
        Assert.All(_results, r => Assert.Equal(Path.Combine(_cacheFolder, expectedName), r.CacheFilePath));
        Assert.Equal(ImageServer.Png, File.ReadAllBytes(Path.Combine(_cacheFolder, expectedName)));
        Assert.Equal(ImageServer.Png, _results.Last().Bytes);
    }

    [Fact]
    public void A_damaged_cache_file_is_fetched_again()
    {
        string url = $"{_server.BaseUrl}/img/banner.png";
        Directory.CreateDirectory(_cacheFolder);
        // Plants three bytes that are no image under the very name the loader will look up. One
        // server hit and the replaced contents then show that the file was tried, rejected and
        // overwritten.
        File.WriteAllBytes(Path.Combine(_cacheFolder, QueuedImageLoader.CacheFileNameFor(url)), [1, 2, 3]);

        using QueuedImageLoader loader = Loader();
        loader.AddTask(url, 0);

        Assert.True(_player.StepUntil(() => _results.Count == 1));
        Assert.Equal(1, _server.Hits["/img/banner.png"]);
        Assert.Equal(ImageServer.Png, File.ReadAllBytes(Path.Combine(_cacheFolder, QueuedImageLoader.CacheFileNameFor(url))));
    }

    [Fact]
    public void Cancelled_waiting_and_running_loads_deliver_nothing()
    {
        using QueuedImageLoader loader = Loader(maxRunning: 1);
        for (int i = 0; i < 3; i++)
        {
            loader.AddTask($"{_server.BaseUrl}/held/{i}.png", i);
        }

        // Waiting for the server to see request 0 makes sure that one load is really under way,
        // while 1 and 2 still wait for the only slot.
        Assert.True(_player.StepUntil(() => _server.Hits.ContainsKey("/held/0.png")));
        loader.CancelAllWaiting();
        loader.CancelAllRunning();
        // The held answer is let go only after cancelling, and the 0.3 s of steps give a wrong
        // late delivery time to show up.
        _server.Open();
        _player.StepFor(0.3);

        Assert.Empty(_results);
        Assert.Empty(_failures);
        Assert.Equal((0, 0), (loader.RunningCount, loader.WaitingCount));
        Assert.False(_server.Hits.ContainsKey("/held/1.png"));
        // EnumerateFiles throws on a missing folder, so this also requires that the loader has
        // created it.
        Assert.False(Directory.EnumerateFiles(_cacheFolder).Any());

        // With a single slot, this load can only finish if cancelling gave the slot back.
        loader.AddTask($"{_server.BaseUrl}/img/after.png", 9);
        Assert.True(_player.StepUntil(() => _results.Count == 1));
        Assert.Equal(9, _results.Single().Index);
    }

    [Fact]
    public void A_disposed_loader_delivers_nothing_more_and_takes_no_task()
    {
        QueuedImageLoader loader = Loader(maxRunning: 1);
        loader.AddTask($"{_server.BaseUrl}/held/0.png", 0);
        loader.AddTask($"{_server.BaseUrl}/img/waiting.png", 1);
        Assert.True(_player.StepUntil(() => _server.Hits.ContainsKey("/held/0.png")));

        // At this point one load runs and one waits, so disposing has to silence the first and
        // keep the second from starting when the slot falls free.
        loader.Dispose();
        _server.Open();
        _player.StepFor(0.3);

        Assert.Empty(_results);
        Assert.False(_server.Hits.ContainsKey("/img/waiting.png"));
        Assert.Throws<ObjectDisposedException>(() => loader.AddTask($"{_server.BaseUrl}/img/late.png", 2));
    }

    /// <summary>
    /// The test puts the image server's address in place of {0}. The rows cover an error status,
    /// contents that are no image, a damaged image, a foreign scheme and a refused connection.
    /// </summary>
    public static TheoryData<string, string> FailingUrls => new()
    {
        { "{0}/missing.png?token=abc", "status 404" },
        { "{0}/text.png", "not an image the engine decodes" },
        { "{0}/truncated.png", "Texture \"truncated.png\" could not be decoded" },
        { "ftp://127.0.0.1/a.png", "not an http or https address" },
        { LoopbackHttpServer.ClosedAddress() + "/a.png", string.Empty },
    };

    [Theory]
    [MemberData(nameof(FailingUrls))]
    public void A_failing_url_delivers_no_image_but_a_failure_with_its_index(string url, string reason)
    {
        url = string.Format(url, _server.BaseUrl);
        using QueuedImageLoader loader = Loader();
        loader.AddTask(url, 5);

        Assert.True(_player.StepUntil(() => !_failures.IsEmpty));
        ImageLoadFailure failure = Assert.Single(_failures);
        Assert.Equal((5, url), (failure.Index, failure.Url));
        Assert.Contains(reason, failure.Message);
        Assert.Empty(_results);
        Assert.False(Directory.EnumerateFiles(_cacheFolder).Any());
        (string text, LogType type) = Assert.Single(_player.Log);
        Assert.Equal(LogType.Log, type);
        // The first row gives this check its weight: its address carries a token in the query,
        // which must stay out of the log although the failure itself reports the full URL.
        Assert.DoesNotContain("token", text);
    }

    /// <summary>
    /// Each row holds a path, the download limit and the end of the expected message. They are
    /// caught by different means: the pixel count in the header (30000 x 30000 = 900,000,000), the
    /// announced length, and the count of bytes as they come in.
    /// </summary>
    public static TheoryData<string, long, string> OversizedImages => new()
    {
        // A few bytes whose header claims 3.6 GB of texels, under the default limits.
        { "/claims-huge.png", ImageLoaderOptions.DefaultMaxDownloadBytes, "its header claims 30000x30000 pixels, more than the 16777216 allowed" },
        { "/announced.png", 1000, "its 4000 bytes are more than the 1000 allowed" },
        { "/unannounced.png", 1000, "it brings more than the 1000 bytes allowed" },
    };

    [Theory]
    [MemberData(nameof(OversizedImages))]
    public async Task An_image_above_the_limits_is_refused_as_a_failed_image_and_not_cached(string path, long maxDownloadBytes, string reason)
    {
        // Fills a decodable PNG up to exactly 4000 bytes, which also splits evenly into the eight
        // pieces of 500 below.
        byte[] padded = [.. ImageServer.Png, .. new byte[4000 - ImageServer.Png.Length]];
        await using LoopbackHttpServer server = await LoopbackHttpServer.StartAsync(async context =>
        {
            switch (context.Request.Path.Value)
            {
                case "/claims-huge.png":
                    await context.Response.Body.WriteAsync(TestMedia.PngClaiming(30000, 30000));
                    break;
                case "/announced.png":
                    context.Response.ContentLength = padded.Length;
                    await context.Response.Body.WriteAsync(padded);
                    break;
                default:
                    // No length announced: the body comes in pieces, and only its size tells.
                    for (int offset = 0; offset < padded.Length; offset += 500)
                    {
                        await context.Response.Body.WriteAsync(padded.AsMemory(offset, 500));
                        // Flushing after each piece sends the headers off before the total is
                        // known. The limit of 1000 bytes is passed with the third piece.
                        await context.Response.Body.FlushAsync();
                    }

                    break;
            }
        });
        using QueuedImageLoader loader = Loader(maxDownloadBytes: maxDownloadBytes);
        loader.AddTask(server.BaseUrl + path, 3);

        Assert.True(_player.StepUntil(() => !_failures.IsEmpty));
        ImageLoadFailure failure = Assert.Single(_failures);
        Assert.Equal(3, failure.Index);
        Assert.EndsWith(reason, failure.Message);
        Assert.Empty(_results);
        Assert.False(Directory.EnumerateFiles(_cacheFolder).Any());
    }

    /// <summary>
    /// A maxWaiting of 0 sets no limit: the test with six tasks and two slots uses this default and
    /// still has four of them waiting.
    /// </summary>
    private QueuedImageLoader Loader(int maxRunning = 4, int maxWaiting = 0, long maxDownloadBytes = ImageLoaderOptions.DefaultMaxDownloadBytes) =>
        new(
            new ImageLoaderOptions(_cacheFolder) { MaxRunning = maxRunning, MaxWaiting = maxWaiting, MaxDownloadBytes = maxDownloadBytes },
            result =>
            {
                _deliveredOnMainThread &= MainThread.IsMainThread;
                _results.Enqueue(result);
            },
            _failures.Enqueue);
}
