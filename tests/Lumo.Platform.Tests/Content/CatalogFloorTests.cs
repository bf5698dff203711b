/*
 * Checks that a cache which has accepted a signed catalog refuses an older one, or different bytes
 * under the same version, and that a failed update leaves the top of the cache as it was. The
 * tests share one pattern: Ready fills the cache through one delivery, the test then alters the
 * served folder or the cache behind its back, and a second delivery is started on the same cache.
 * What carries over between deliveries is on disk, in catalog.json, its signature and
 * catalog.version, so the order in which deliveries start and files change decides each result.
 */
using System.Text;
using Lumo.ContentBuild;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Media;
using Lumo.Platform.Content;

namespace Lumo.Platform.Tests.Content;

/// <summary>What a cache accepted is on disk, shared by every program on it, and an update changes the disk whole or not at all.</summary>
public sealed class CatalogFloorTests : IDisposable
{
    private readonly ContentFixture _content = new();

    /// <summary>
    /// Each name selects a branch in the theory below, by its exact text or its start, so a renamed
    /// entry must be renamed there too.
    /// </summary>
    public static TheoryData<string> SetAsideWays => ["deleted", "damaged", "floor of an older client, then deleted"];

    public static TheoryData<string> UnwritablePaths => ["catalog.version", "catalog.json"];

    private string CachedCatalog => Path.Combine(_content.Cache, "catalog.json");

    /// <summary>
    /// Fields parted by spaces, the signer first and the version second. It outlives a deleted or
    /// damaged catalog.json, which is why a lost catalog does not lower the floor.
    /// </summary>
    private string FloorFile => Path.Combine(_content.Cache, "catalog.version");

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_program_started_before_another_took_a_newer_catalog_refuses_an_older_one_and_the_floor_on_disk_stays()
    {
        // Taken before the next build, so it holds version 1 with its valid signature.
        string first = Snapshot();
        PublishHello("alpha v2");
        using ContentDelivery early = _content.Delivery();
        // A second delivery stores version 2 while the first is still running, so the first has to
        // consult the disk rather than what it knew at its own start.
        _content.Ready().Dispose();
        byte[] accepted = File.ReadAllBytes(CachedCatalog);
        string floor = File.ReadAllText(FloorFile);
        // The server now goes back to version 1. Its signature is valid, which leaves the version
        // as the only ground for refusal.
        ContentFixture.CopyFolder(first, _content.Served);

        ContentHandle<IReadOnlyList<string>> update = early.UpdateCatalogs(ContentFixture.Succeed(early.CheckForCatalogUpdates()));
        update.WaitForCompletion();

        Assert.Equal(ContentStatus.Failed, update.Status);
        Assert.Contains("has version 1, older than version 2 this cache accepted before", update.ErrorText);
        // The refusal must leave both files byte for byte alone, or a later start could accept
        // version 1.
        Assert.Equal(accepted, File.ReadAllBytes(CachedCatalog));
        Assert.Equal(floor, File.ReadAllText(FloorFile));
        using ContentDelivery later = _content.Delivery();
        Assert.Equal("alpha v2", ContentFixture.Succeed(later.LoadAsset<TextAsset>("sample/hello"))!.Text);
    }

    [Theory]
    [MemberData(nameof(SetAsideWays))]
    public void The_same_version_with_other_bytes_stays_refused_when_the_cached_catalog_was_set_aside(string way)
    {
        _content.Ready().Dispose();
        if (way.StartsWith("floor of an older client", StringComparison.Ordinal))
        {
            // It wrote the signer and the version, no digest: the next start on the intact cache records the digest.
            string[] parts = File.ReadAllText(FloorFile).Split(' ');
            File.WriteAllText(FloorFile, parts[0] + " " + parts[1]);
            // Starting and disposing a delivery is enough here; no update is needed for the digest
            // to be recorded.
            _content.Delivery().Dispose();
        }

        if (way == "damaged")
        {
            File.WriteAllText(CachedCatalog, "{ damaged");
        }
        else
        {
            File.Delete(CachedCatalog);
        }

        File.WriteAllText(Path.Combine(_content.Source, "hello.txt"), "other bytes");
        // The version is forced to 1, since the point is a catalog with the accepted number, a
        // valid signature and other contents.
        ContentBuilder.Build([_content.Source], _content.Served, _content.PrivateKey, version: 1);
        using ContentDelivery delivery = _content.Delivery();
        // With the cached catalog gone there is nothing in use to compare with, so the refusal
        // below can only rest on the floor file.
        Assert.False(delivery.HasCatalog);
        ContentHandle<IReadOnlyList<string>> update = delivery.UpdateCatalogs();
        update.WaitForCompletion();

        Assert.Equal(ContentStatus.Failed, update.Status);
        Assert.Contains("has version 1 like the catalog this cache accepted before at that version but other bytes", update.ErrorText);
        Assert.False(delivery.HasCatalog);
    }

    [Fact]
    public void An_older_signed_pair_placed_in_the_cache_is_set_aside_at_start()
    {
        string first = Snapshot();
        PublishHello("alpha v2");
        _content.Ready().Dispose();
        // Catalog and signature are copied as a pair. With one of them alone the signature check
        // would refuse it and the version floor would go untested.
        File.Copy(Path.Combine(first, "catalog.json"), CachedCatalog, overwrite: true);
        File.Copy(Path.Combine(first, "catalog.json.sig"), CachedCatalog + ".sig", overwrite: true);

        using ContentDelivery delivery = _content.Delivery();

        Assert.False(delivery.HasCatalog);
        // Log lines are delivered on the main thread, so frames are stepped until the warning
        // shows up.
        Assert.True(_content.Pump(() => _content.Log.Any(l => l.Type == LogType.Warning && l.Text.StartsWith("content: the cached catalog is set aside", StringComparison.Ordinal)
            && l.Text.Contains("has version 1, older than version 2 this cache accepted before"))));
        // Setting the pair aside is not final: the served version 2 equals the floor and can be
        // taken again.
        ContentFixture.Succeed(delivery.UpdateCatalogs(ContentFixture.Succeed(delivery.CheckForCatalogUpdates())));
        Assert.Equal("alpha v2", ContentFixture.Succeed(delivery.LoadAsset<TextAsset>("sample/hello"))!.Text);
    }

    [Theory]
    [MemberData(nameof(UnwritablePaths))]
    public void An_update_that_cannot_be_stored_whole_leaves_the_cache_as_it_was(string path)
    {
        _content.Ready().Dispose();

        // A folder in a file's place makes its move fail, as a read-only file system or a full disk would.
        string blocked = Path.Combine(_content.Cache, path);
        // The file has to go first, because a folder cannot be created under a name that a file
        // holds.
        File.Delete(blocked);
        Directory.CreateDirectory(Path.Combine(blocked, "in the way"));
        PublishHello("alpha v2");
        using ContentDelivery delivery = _content.Delivery();
        // Taken after the delivery has started, so the comparison covers the update alone and not
        // what the start did.
        Dictionary<string, string> before = CacheRoot();

        ContentHandle<IReadOnlyList<string>> update = delivery.UpdateCatalogs(ContentFixture.Succeed(delivery.CheckForCatalogUpdates()));
        update.WaitForCompletion();

        Assert.Equal(ContentStatus.Failed, update.Status);
        Assert.Contains("could not be stored in the cache", update.ErrorText);
        Assert.Equal(before, CacheRoot());
        Assert.Empty(_content.TempFiles());
    }

    /// <summary>The files at the top of the cache, each with its bytes in hex, and its folders.</summary>
    private Dictionary<string, string> CacheRoot() =>
        Directory.GetFileSystemEntries(_content.Cache).ToDictionary(
            entry => Path.GetFileName(entry)!,
            entry => Directory.Exists(entry) ? "folder" : Convert.ToHexString(File.ReadAllBytes(entry)));

    /// <summary>A copy of what the server serves now, to serve again later.</summary>
    private string Snapshot()
    {
        string copy = Path.Combine(_content.Root, "snapshot-" + Guid.NewGuid().ToString("N"));
        ContentFixture.CopyFolder(_content.Served, copy);
        return copy;
    }

    /// <summary>
    /// Writes new text and builds again without giving a version; the tests above count on the
    /// second build being version 2.
    /// </summary>
    private void PublishHello(string text)
    {
        File.WriteAllText(Path.Combine(_content.Source, "hello.txt"), text, Encoding.UTF8);
        _content.Build(signed: true);
    }
}
