/*
 * Loads text assets by key through one ContentDelivery that Setup prepares and both benchmarks
 * share. LoadShared asks for the key whose handle Setup keeps in _held, while LoadFromPackage asks
 * for a key nobody holds. Each benchmark releases the handle it took, so every call starts from
 * the same state.
 */
using BenchmarkDotNet.Attributes;
using Lumo.Engine.Media;
using Lumo.Platform.Content;

namespace Lumo.Bench.Content;

/// <summary>Time per load by key of a cached item: shared with a live handle, and read and decoded from its package again.</summary>
[MemoryDiagnoser]
public class ContentLoadBench
{
    private ContentBenchContent? _content;
    private ContentDelivery? _delivery;
    private ContentHandle<TextAsset>? _held;

    [GlobalSetup]
    public void Setup()
    {
        _content = new ContentBenchContent(1024);
        _delivery = new ContentDelivery(
            new ContentDeliveryOptions { ServerAddress = _content.Served, CacheFolder = Path.Combine(_content.Root, "cache"), PublicKeyPem = _content.PublicKey },
            _ => { });
        _delivery.UpdateCatalogs().WaitForCompletion();
        _delivery.DownloadDependencies("small").WaitForCompletion();
        // Kept unreleased for the whole run; without it, LoadShared would release the last handle
        // on its asset each time.
        _held = _delivery.LoadAsset<TextAsset>(ContentBenchContent.TextKey);
        _held.WaitForCompletion();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _delivery?.Dispose();
        _content?.Dispose();
    }

    [Benchmark]
    public TextAsset? LoadShared()
    {
        ContentHandle<TextAsset> handle = _delivery!.LoadAsset<TextAsset>(ContentBenchContent.TextKey);
        TextAsset? asset = handle.WaitForCompletion();
        handle.Release();
        return asset;
    }

    [Benchmark]
    public TextAsset? LoadFromPackage()
    {
        ContentHandle<TextAsset> handle = _delivery!.LoadAsset<TextAsset>("bench/blob0");
        TextAsset? asset = handle.WaitForCompletion();
        // Gives up the only handle on this asset, so the next call cannot share it.
        handle.Release();
        return asset;
    }
}
