/*
 * Runs QueneImageLoader against a local ImageServer. A test queues URLs with an index, steps the
 * headless player's frames until the results have come in through Collect, then releases the
 * loader. Collect gathers the results and whether they arrived on the main thread. xUnit makes a
 * new instance per test and awaits InitializeAsync before the body, so server and results are not
 * shared between tests.
 */
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Platform.Net;
using Lumo.TestSupport;

namespace Lumo.Module.Tests.services;

public sealed class QueneImageLoaderTests : ServicesTest, IAsyncLifetime
{
    private readonly List<ImageLoadResult> _results = [];
    /// <summary>
    /// Starts true and is only ANDed in Collect, so one callback off the main thread leaves it
    /// false for the rest of the test.
    /// </summary>
    private bool _onMainThread = true;
    private ImageServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await ImageServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
    }

    [Fact]
    public void At_most_the_given_number_of_loads_run_at_once_and_each_image_comes_back_with_its_index()
    {
        var loader = new QueneImageLoader(Collect, 2);
        for (int i = 0; i < 6; i++)
        {
            loader.addTask($"{_server.BaseUrl}/slow/{i}.png", 40 + i);
        }

        // Read before a frame is stepped: 2 of the 6 have started and 4 wait.
        Assert.Equal((2, 4), (loader.getLoader().RunningCount, loader.getLoader().WaitingCount));
        Assert.True(StepUntil(() => _results.Count == 6));
        loader.release();

        Assert.Equal(2, _server.MostRunning);
        Assert.True(_onMainThread);
        // Sorted, because parallel loads may finish in another order. The index is 40 + i, so 43
        // must belong to /slow/3.png.
        Assert.Equal(Enumerable.Range(40, 6), _results.Select(r => r.Index).Order());
        Assert.All(_results, r => Assert.Equal($"{_server.BaseUrl}/slow/{r.Index - 40}.png", r.Url));
        ImageLoadResult first = _results[0];
        Assert.Equal((3, 2, "image/png", ".png", 1f), (first.Texture.Width, first.Texture.Height, first.MimeType, first.FileExtension, first.Progress));
        Assert.Equal(ImageServer.Png, first.Bytes);
    }

    [Fact]
    public void Another_loader_takes_a_url_from_the_cache_under_the_persistent_data_folder()
    {
        string url = $"{_server.BaseUrl}/avatar.png?size=64";
        var first = new QueneImageLoader(Collect, 4);
        first.addTask(url, 1);
        Assert.True(StepUntil(() => _results.Count == 1));
        first.release();

        var second = new QueneImageLoader(Collect, 4);
        second.addTask(url, 2);
        Assert.True(StepUntil(() => _results.Count == 2));
        second.release();

        string cacheFolder = Path.Combine(Application.PersistentDataPath, QueneImageLoader.CacheFolderName);
        // Still one request after two loads: the second loader did not ask the server again. Hits
        // are keyed by path, while the cache file name comes from the whole URL with its query.
        Assert.Equal(1, _server.Hits["/avatar.png"]);
        Assert.Equal([QueuedImageLoader.CacheFileNameFor(url)], Directory.GetFiles(cacheFolder).Select(Path.GetFileName));
        Assert.Equal(Path.Combine(cacheFolder, QueuedImageLoader.CacheFileNameFor(url)), _results[1].CacheFilePath);
        Assert.Equal(ImageServer.Png, _results[1].Bytes);
    }

    [Fact]
    public void Release_cancels_the_running_and_the_waiting_loads_so_none_is_delivered()
    {
        var loader = new QueneImageLoader(Collect, 1);
        loader.addTask($"{_server.BaseUrl}/held/0.png", 0);
        loader.addTask($"{_server.BaseUrl}/held/1.png", 1);
        loader.addTask($"{_server.BaseUrl}/waiting.png", 2);
        // Waits until the request has reached the server, so that the release meets a load in
        // flight and not one still to be sent.
        Assert.True(StepUntil(() => _server.Hits.ContainsKey("/held/0.png")));

        loader.release();
        // Opened after the release and followed by 0.3 s of frames, so a load that had survived
        // would have time to be delivered.
        _server.Open();
        StepFor(0.3);

        Assert.Empty(_results);
        Assert.Equal(["/held/0.png"], _server.Hits.Keys);
        Assert.Equal((0, 0), (loader.getLoader().RunningCount, loader.getLoader().WaitingCount));
        Assert.Throws<ObjectDisposedException>(() => loader.addTask($"{_server.BaseUrl}/late.png", 3));
    }

    [Fact]
    public void A_failing_url_is_dropped_without_a_callback_or_a_host_action_and_the_queue_goes_on()
    {
        new GameObject(nameof(LogMessageRece)).AddComponent<LogMessageRece>();
        var loader = new QueneImageLoader(Collect, 1);
        loader.addTask($"{_server.BaseUrl}/missing.png", 7);
        loader.addTask($"{_server.BaseUrl}/after.png", 8);

        Assert.True(StepUntil(() => _results.Count == 1));
        // Steps on after the success, so that a late callback or a second request for missing.png
        // would show in the counts below.
        StepFor(0.2);
        loader.release();

        Assert.Equal(8, Assert.Single(_results).Index);
        Assert.Equal(1, _server.Hits["/missing.png"]);
        (string text, LogType type) = Assert.Single(Lines);
        Assert.Equal(LogType.Log, type);
        Assert.Contains("missing.png not loaded", text);
    }

    [Fact]
    public void An_image_larger_than_the_image_settings_allow_is_dropped_like_a_failing_one()
    {
        // Current is static, so it is put back in the finally block; otherwise the small limit
        // would reach other tests.
        ServiceSettings before = ServiceSettings.Current;
        try
        {
            // The served image has 3 x 2 pixels.
            ServiceSettings.Current = new ServiceSettings { ImageMaxPixels = 5 };
            var small = new QueneImageLoader(Collect, 1);
            ServiceSettings.Current = new ServiceSettings { ImageMaxPixels = 6 };
            var enough = new QueneImageLoader(Collect, 1);
            // The limit is already 6 here, yet this loader refuses 3 x 2 = 6 pixels as more than
            // 5: it keeps the limit from its construction. The other one takes the image, since 6
            // is not more than 6.
            small.addTask($"{_server.BaseUrl}/refused.png", 1);
            Assert.True(StepUntil(() => Lines.Any(line => line.Text.Contains("refused.png not loaded", StringComparison.Ordinal))));
            enough.addTask($"{_server.BaseUrl}/taken.png", 2);

            Assert.True(StepUntil(() => _results.Count == 1));
            small.release();
            enough.release();
        }
        finally
        {
            ServiceSettings.Current = before;
        }

        Assert.Equal(2, Assert.Single(_results).Index);
        Assert.Contains(Lines, line => line.Text.EndsWith("refused.png\" could not be decoded: its header claims 3x2 pixels, more than the 5 allowed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_loader_needs_room_for_at_least_one_load()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new QueneImageLoader(Collect, 0));
    }

    private void Collect(ImageLoadResult result)
    {
        _onMainThread &= MainThread.IsMainThread;
        _results.Add(result);
    }
}
